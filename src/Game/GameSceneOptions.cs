namespace Tallowick.Game;

/// <summary>What the composition root tells the scene: the profile in use and the options it did not recognise itself.</summary>
public sealed record GameSceneOptions
{
    /// <summary>The player profile (its own preferences and data folder); null is the default profile.</summary>
    public string? Profile { get; init; }

    /// <summary>The scripted demos the scene runs for "--demo NAME".</summary>
    public static readonly IReadOnlyList<string> Demos =
        ["tutorial", "puzzle", "online", "hints", "hints-popup", "hints-advert", "extras", "settings", "languages", "player-info", "league", "league-info", "league-list"];

    /// <summary>The sample alerts of "--demo-alert KIND" (any other value shows the network alert).</summary>
    public static readonly IReadOnlyList<string> DemoAlerts = ["network", "yesno", "spinner"];

    /// <summary>Command-line options passed through to the scene, in order.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Where push messages come from; null reads the backend's event stream.</summary>
    public Services.IPushService? Push { get; init; }

    /// <summary>Saves the canvas as drawn at the end of the current frame to a PNG file; null where there is no window.</summary>
    public Action<string>? SaveScreenshot { get; init; }

    /// <summary>Ends the run after the current frame; null where nothing runs the loop.</summary>
    public Action? Quit { get; init; }

    /// <summary>Hands a web or mail address to the system's browser or mail program; null where there is none.</summary>
    public Action<string>? OpenUrl { get; init; }
}
