namespace Tallowick.Game.Modes;

/// <summary>One step of a tutorial level: a text, a word for the player, or a word the computer plays.</summary>
public sealed class TutorialMove
{
    public string action = "";
    public string text = "";

    /// <summary>The word, then its tiles as two digits each (column, row), separated by ",".</summary>
    public string worddata = "";

    /// <summary>Seconds, scaled by the driver into ticks.</summary>
    public float duration;
}
