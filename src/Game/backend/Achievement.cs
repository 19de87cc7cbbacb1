namespace Tallowick.Game.Backend;

/// <summary>One achievement as the game server lists it; <see cref="earned"/> is kept locally.</summary>
public sealed class Achievement
{
    /// <summary>A decimal number as text.</summary>
    public string id = string.Empty;

    public string googleplay_id = string.Empty;
    public string gamecircle_id = string.Empty;

    /// <summary>Shown as it stands (the server sends it in the player's language).</summary>
    public string title = string.Empty;

    public int visible;

    /// <summary>Hints granted when it is earned.</summary>
    public int hints;

    public bool earned;

    public override string ToString() => RecordJson.Encode(this);
}
