namespace Tallowick.Game.Services;

/// <summary>Fire-and-forget sound effects by name ("knockdown", "knockup", "wings", "landing", "float", "score1", "score2").</summary>
public interface ISoundEffects
{
    void Play(string name);
}
