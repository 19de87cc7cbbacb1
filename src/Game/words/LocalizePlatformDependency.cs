using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Words;

/// <summary>A label whose text differs per platform: on creation its localisation key becomes the Android one.</summary>
public sealed class LocalizePlatformDependency : Node
{
    public LocalizePlatformDependency(Label localize, string ios, string google) : base(nameof(LocalizePlatformDependency))
    {
        ArgumentNullException.ThrowIfNull(localize);
        this.localize = localize;
        this.ios = ios ?? string.Empty;
        this.google = google ?? string.Empty;
        localize.Key = this.google;
    }

    /// <summary>The label whose localisation key is set.</summary>
    public Label localize { get; }

    /// <summary>The key used on the other phone platform; kept so both variants stay in the scene data.</summary>
    public string ios { get; }

    public string google { get; }
}
