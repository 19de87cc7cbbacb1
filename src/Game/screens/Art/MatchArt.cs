using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens.Art;

/// <summary>Every frame the match screen draws, painted in memory.</summary>
public static class MatchArt
{
    private static readonly Func<IEnumerable<(string Name, ArtCanvas Canvas)>>[] Painters =
        [TilePainter.PaintAll, BirdPainter.PaintAll, ArrowPainter.PaintAll, ButtonPainter.PaintAll];

    public static IEnumerable<(string Name, ArtCanvas Canvas)> PaintAll() => Painters.SelectMany(p => p());

    /// <summary>
    /// Registers every frame with the atlas. The frames are painted here, once, at start-up
    /// (about 70 small images, a few tens of milliseconds) and handed over as ready pixels.
    /// </summary>
    public static void RegisterArt(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        foreach (var (name, canvas) in PaintAll()) atlas.Register(name, canvas.Width, canvas.Height, canvas.ToRgba());
    }
}
