using Raylib_cs;
using Tallowick.Engine.Core;

namespace Tallowick.Desktop;

/// <summary>
/// The host inside the window: each frame draws the tree into the canvas texture, when it changed.
/// The texture has the pixels the canvas covers in the window (at most 720×1280): pixels drawn
/// only to be scaled away cost the software renderer as much as the ones that show.
/// </summary>
internal sealed class WindowHost(HostOptions options, RaylibRenderer renderer) : GameHost(options)
{
    // GL blend constants: colour blends as usual, alpha accumulates so the canvas stays opaque.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public static readonly Color Backdrop = new(30, 34, 40, 255);

    private bool _hasCanvas;

    /// <summary>The texture the canvas is drawn into.</summary>
    public RenderTexture2D Canvas { get; private set; }

    /// <summary>Texture pixels per canvas unit.</summary>
    public float CanvasScale { get; private set; } = 1f;

    /// <summary>Whether the last frame drew the canvas anew (false: it showed the same as before).</summary>
    public bool CanvasRedrawn { get; private set; }

    /// <summary>Sizes the canvas texture for the window's letterbox; full size when <paramref name="fullSize"/>.</summary>
    public void FitCanvas(Letterbox view, bool fullSize)
    {
        var scale = fullSize ? 1f : Math.Clamp(view.Scale, 0.1f, 1f);
        var w = (int)MathF.Round(CanvasSize.X * scale);
        var h = (int)MathF.Round(CanvasSize.Y * scale);
        if (_hasCanvas && Canvas.Texture.Width == w && Canvas.Texture.Height == h) return;
        if (_hasCanvas) Raylib.UnloadRenderTexture(Canvas);
        Canvas = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(Canvas.Texture, TextureFilter.Bilinear);
        CanvasScale = w / CanvasSize.X;
        _hasCanvas = true;
        renderer.Invalidate();
    }

    protected override void BeginDraw() => renderer.BeginFrame();

    protected override void EndDraw()
    {
        CanvasRedrawn = renderer.FrameChanged;
        if (!CanvasRedrawn) return;
        Begin(Canvas);
        renderer.Replay(CanvasScale);
        End();
    }

    /// <summary>The canvas as it shows now, at the full 720×1280 (drawn again when the texture is smaller); the caller unloads it.</summary>
    public Image CanvasImage()
    {
        if (CanvasScale == 1f) return Raylib.LoadImageFromTexture(Canvas.Texture);
        var full = Raylib.LoadRenderTexture((int)CanvasSize.X, (int)CanvasSize.Y);
        Begin(full);
        renderer.RedrawShown(1f);
        End();
        var image = Raylib.LoadImageFromTexture(full.Texture);
        Raylib.UnloadRenderTexture(full);
        return image;
    }

    private static void Begin(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Backdrop);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static void End()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_hasCanvas) Raylib.UnloadRenderTexture(Canvas);
        _hasCanvas = false;
    }
}
