using Raylib_cs;
using Tallowick.Engine.Core;

namespace Tallowick.Desktop;

/// <summary>The host inside the window: each frame draws the tree into the canvas texture.</summary>
internal sealed class WindowHost(HostOptions options, RaylibRenderer renderer, RenderTexture2D canvas) : GameHost(options)
{
    // GL blend constants: colour blends as usual, alpha accumulates so the canvas stays opaque.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public static readonly Color Backdrop = new(30, 34, 40, 255);

    protected override void BeginDraw()
    {
        renderer.BeginFrame();
        Raylib.BeginTextureMode(canvas);
        Raylib.ClearBackground(Backdrop);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    protected override void EndDraw()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }
}
