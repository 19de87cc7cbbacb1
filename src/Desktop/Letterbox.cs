using System.Numerics;

namespace Tallowick.Desktop;

/// <summary>The canvas's place in the window, and the mapping from window pixels to world units (y up).</summary>
public readonly record struct Letterbox(Vector2 Offset, float Scale, Vector2 Canvas)
{
    public static Letterbox Fit(Vector2 window, Vector2 canvas)
    {
        var scale = MathF.Max(1e-3f, MathF.Min(window.X / canvas.X, window.Y / canvas.Y));
        var offset = (window - canvas * scale) / 2;
        return new Letterbox(offset, scale, canvas);
    }

    /// <summary>A window point (pixels, y down) in world units (origin bottom-left, y up).</summary>
    public Vector2 ToWorld(Vector2 window)
    {
        var p = (window - Offset) / Scale;
        return new Vector2(p.X, Canvas.Y - p.Y);
    }
}
