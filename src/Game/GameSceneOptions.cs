namespace Tallowick.Game;

/// <summary>What the composition root tells the scene: the profile in use and the options it did not recognise itself.</summary>
public sealed record GameSceneOptions
{
    /// <summary>The player profile (its own preferences and data folder); null is the default profile.</summary>
    public string? Profile { get; init; }

    /// <summary>Command-line options passed through to the scene, in order.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Where push messages come from; null reads the backend's event stream.</summary>
    public Services.IPushService? Push { get; init; }
}
