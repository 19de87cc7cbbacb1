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
    public static List<string> RegisterArt(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var names = new List<string>();
        foreach (var (name, canvas) in PaintAll())
        {
            atlas.Register(name, canvas.Width, canvas.Height, canvas.ToRgba());
            names.Add(name);
        }
        return names;
    }
}

/// <summary>
/// Draws every match frame once, invisibly, on the first frame it is active, so the renderer has
/// them all on the graphics card before play starts; uploading a frame mid-game costs a frame.
/// </summary>
public sealed class MatchArtWarmUp : Tallowick.Engine.Core.Node
{
    private readonly Task<List<string>> _names;
    private bool _done;

    public MatchArtWarmUp(IEnumerable<string> names) : this(Task.FromResult(names.ToList())) { }

    /// <summary>Warms up once the frames painted in the background are all there.</summary>
    public MatchArtWarmUp(Task<List<string>> names) : base("MatchArtWarmUp") => _names = names;

    protected override void Draw(IRenderer renderer, in System.Numerics.Matrix3x2 world, float alpha)
    {
        if (_done || !_names.IsCompleted) return;
        _done = true;
        var offscreen = System.Numerics.Matrix3x2.CreateTranslation(-500, -500);
        foreach (var name in _names.Result) renderer.DrawSprite(name, offscreen, System.Numerics.Vector2.One, Color.Clear);
    }
}
