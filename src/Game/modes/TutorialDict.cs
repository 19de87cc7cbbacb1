namespace Tallowick.Game.Modes;

/// <summary>A tutorial script: its levels in order.</summary>
public sealed class TutorialDict
{
    public List<TutorialLevel> levels = [];
}
