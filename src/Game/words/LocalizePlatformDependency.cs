using Tallowick.Engine.Core;

namespace Tallowick.Game.Words;

/// <summary>A label whose text differs per platform: on creation its binding takes the Android key.</summary>
public sealed class LocalizePlatformDependency : Node
{
    public LocalizePlatformDependency(LocalizeBinding localize, string ios, string google) : base(nameof(LocalizePlatformDependency))
    {
        ArgumentNullException.ThrowIfNull(localize);
        this.localize = localize;
        this.ios = ios ?? string.Empty;
        this.google = google ?? string.Empty;
        localize.key = this.google;
    }

    public LocalizeBinding localize { get; }

    /// <summary>The key used on the other phone platform; kept so both variants stay in the scene data.</summary>
    public string ios { get; }

    public string google { get; }
}
