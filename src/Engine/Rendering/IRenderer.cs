using System.Numerics;

namespace Tallowick.Engine.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// What a node may draw. Coordinates are world units on the 720×1280 canvas, y up; the
/// implementation converts to its own screen space.
/// </summary>
public interface IRenderer
{
    /// <summary>Draws a named sprite frame filling a rectangle of <paramref name="size"/> centred on the transform's origin.</summary>
    void DrawSprite(string frame, in Matrix3x2 world, Vector2 size, Color tint);

    /// <summary>Fills a rectangle of <paramref name="size"/> centred on the transform's origin, corners rounded by the radius.</summary>
    void DrawRect(in Matrix3x2 world, Vector2 size, Color color, float cornerRadius = 0);

    /// <summary>Draws text whose baseline box is centred vertically on the transform's origin.</summary>
    void DrawText(string text, in Matrix3x2 world, float fontSize, Color color, TextAlign align);

    /// <summary>As <see cref="DrawText(string, in Matrix3x2, float, Color, TextAlign)"/>, in the bold face where the renderer has one.</summary>
    void DrawText(string text, in Matrix3x2 world, float fontSize, Color color, TextAlign align, bool bold) =>
        DrawText(text, world, fontSize, color, align);

    /// <summary>Width in world units of a line of text at the font size.</summary>
    float MeasureText(string text, float fontSize);

    /// <summary>As <see cref="MeasureText(string, float)"/>, in the bold face where the renderer has one.</summary>
    float MeasureText(string text, float fontSize, bool bold) => MeasureText(text, fontSize);

    /// <summary>Whether a sprite frame of this name is known (painted or loaded).</summary>
    bool HasFrame(string frame);

    /// <summary>Limits drawing to a world rectangle (intersected with any clip already pushed) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF worldRect) { }

    void PopClip() { }
}

/// <summary>Draws nothing; measures text with the faces' own advance widths when it is given
/// them (as the window does), else with a fixed advance, so that layout code still runs.</summary>
public sealed class NullRenderer : IRenderer
{
    private readonly TrueTypeMetrics? _regular, _bold;

    public NullRenderer() { }

    public NullRenderer(TrueTypeMetrics regular, TrueTypeMetrics bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>Measures with the shipped faces in <paramref name="fontDirectory"/> (the window's "Fonts" folder).</summary>
    public static NullRenderer WithFonts(string fontDirectory) =>
        new(TrueTypeMetrics.Load(Path.Combine(fontDirectory, "DejaVuSans.ttf")), TrueTypeMetrics.Load(Path.Combine(fontDirectory, "DejaVuSans-Bold.ttf")));

    public int DrawCalls { get; private set; }
    public int ClipDepth { get; private set; }
    public void DrawSprite(string frame, in Matrix3x2 world, Vector2 size, Color tint) => DrawCalls++;
    public void DrawRect(in Matrix3x2 world, Vector2 size, Color color, float cornerRadius = 0) => DrawCalls++;
    public void DrawText(string text, in Matrix3x2 world, float fontSize, Color color, TextAlign align) => DrawCalls++;
    public float MeasureText(string text, float fontSize) => MeasureText(text, fontSize, false);
    public float MeasureText(string text, float fontSize, bool bold) =>
        (bold ? _bold : _regular)?.Measure(text, fontSize) ?? text.Length * fontSize * 0.55f;
    public bool HasFrame(string frame) => true;
    public void PushClip(RectF worldRect) => ClipDepth++;
    public void PopClip() => ClipDepth--;
    public void ResetCounters() => DrawCalls = 0;
}
