namespace Tallowick.Game.Services;

/// <summary>Fire-and-forget sound effects by name ("knockdown", "knockup", "wings", "landing", "float" — with "2" appended for the second bird — "score1", "score2", "hint", "winner", "loser").</summary>
public interface ISoundEffects
{
    void Play(string name);
}
