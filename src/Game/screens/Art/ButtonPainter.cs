/*
 * Composes the button, coin and badge frames from fills laid one over the other. PaintAll yields
 * each frame with its name; Button makes the blank body, and WithIcon paints a symbol onto that
 * same canvas and hands it back. Check, Cross and Magnifier are distance functions placed around
 * IconCentre, the middle of the button's face. The coin takes its star from TilePainter.
 */
using System.Numerics;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens.Art;

/// <summary>Paints the match screen's buttons, markers and panels (their texts are drawn on top).</summary>
public static class ButtonPainter
{
    public const int ButtonWidth = 240;
    public const int ButtonHeight = 96;

    public static IEnumerable<(string Name, ArtCanvas Canvas)> PaintAll()
    {
        yield return ("button-green", Button(Color.FromHex(0x5CCB6A), Color.FromHex(0x2F9E44), Color.FromHex(0x237A34)));
        yield return ("button-red", Button(Color.FromHex(0xFF8A7A), Color.FromHex(0xE8594A), Color.FromHex(0xB23C30)));
        yield return ("button-blue", Button(Color.FromHex(0x6FB3F2), Color.FromHex(0x3C83D6), Color.FromHex(0x2A63A8)));
        yield return ("button-grey", Button(Color.FromHex(0xD5D8DC), Color.FromHex(0xAEB4BA), Color.FromHex(0x878D93)));
        yield return ("button-submit", WithIcon(Button(Color.FromHex(0x5CCB6A), Color.FromHex(0x2F9E44), Color.FromHex(0x237A34)), Check));
        yield return ("button-clear", WithIcon(Button(Color.FromHex(0xFF8A7A), Color.FromHex(0xE8594A), Color.FromHex(0xB23C30)), Cross));
        yield return ("button-wordcheck", WithIcon(Button(Color.FromHex(0x6FB3F2), Color.FromHex(0x3C83D6), Color.FromHex(0x2A63A8)), Magnifier));
        // Disabled twins: grey, icon kept, so a disabled button still says what it does.
        var grey = (Color.FromHex(0xFAFBFC), Color.FromHex(0xE6E8EB), Color.FromHex(0xC9CDD2)); // dimmed further by the disabled button
        // These use the same icon functions as the coloured buttons, so a change to an icon
        // reaches both states; the name is the coloured one plus "-off".
        yield return ("button-submit-off", WithIcon(Button(grey.Item1, grey.Item2, grey.Item3), Check));
        yield return ("button-clear-off", WithIcon(Button(grey.Item1, grey.Item2, grey.Item3), Cross));
        yield return ("button-wordcheck-off", WithIcon(Button(grey.Item1, grey.Item2, grey.Item3), Magnifier));
        yield return ("marker-gold", Coin());
        yield return ("marker-bonus", Badge());
    }

    private static ArtCanvas Button(Color top, Color bottom, Color edge)
    {
        var c = new ArtCanvas(ButtonWidth, ButtonHeight);
        // The edge spans y 4 to 94 and the face painted over it 2 to 86, which leaves 8 pixels of
        // edge showing below as thickness.
        c.Fill(ArtCanvas.RoundedRect(2, 4, ButtonWidth - 4, ButtonHeight - 6, 30), edge);
        c.Fill(ArtCanvas.RoundedRect(2, 2, ButtonWidth - 4, ButtonHeight - 12, 30), ArtCanvas.VerticalGradient(2, ButtonHeight - 10, top, bottom));
        c.Fill(ArtCanvas.RoundedRect(24, 8, ButtonWidth - 48, 12, 6), new Color(255, 255, 255, 70));
        return c;
    }

    // Icons instead of captions: the buttons read the same in every language.
    private static ArtCanvas WithIcon(ArtCanvas c, Func<Vector2, float> icon)
    {
        // Sampling the icon 3 pixels higher puts its shadow 3 pixels lower; it goes first so the
        // white icon lies on top.
        c.Fill(p => icon(p - new Vector2(0, 3)), new Color(0, 0, 0, 60));
        c.Fill(icon, Color.White);
        return c;
    }

    /// <summary>
    /// Middle of the face rather than of the canvas: the face is 84 high from y 2, so its centre is
    /// at y 44, not 48.
    /// </summary>
    private static readonly Vector2 IconCentre = new(ButtonWidth / 2f, (ButtonHeight - 12) / 2f + 2);

    /// <summary>
    /// The two strokes share the point (-7, 18), where the tick bends; y grows downward, so that is
    /// its lowest joint.
    /// </summary>
    private static float Check(Vector2 p) => ArtCanvas.Union(
        ArtCanvas.Capsule(IconCentre + new Vector2(-24, 2), IconCentre + new Vector2(-7, 18), 7f),
        ArtCanvas.Capsule(IconCentre + new Vector2(-7, 18), IconCentre + new Vector2(26, -18), 7f))(p);

    private static float Cross(Vector2 p) => ArtCanvas.Union(
        ArtCanvas.Capsule(IconCentre + new Vector2(-19, -19), IconCentre + new Vector2(19, 19), 7f),
        ArtCanvas.Capsule(IconCentre + new Vector2(-19, 19), IconCentre + new Vector2(19, -19), 7f))(p);

    private static float Magnifier(Vector2 p)
    {
        var lens = ArtCanvas.Circle(IconCentre.X - 6, IconCentre.Y - 6, 17f);
        // The absolute value of a circle's distance is the distance to its outline, so this leaves
        // a ring from radius 12.5 to 21.5.
        var ring = MathF.Abs(lens(p)) - 4.5f;
        var handle = ArtCanvas.Capsule(IconCentre + new Vector2(7, 7), IconCentre + new Vector2(22, 22), 6.5f)(p);
        return MathF.Min(ring, handle);
    }

    private static ArtCanvas Coin()
    {
        var c = new ArtCanvas(40, 40);
        // Centred 2 pixels lower and 1 larger in radius than the face, so it shows as a 3 pixel
        // rim at the bottom and none at the top.
        c.Fill(ArtCanvas.Circle(20, 21, 18), Color.FromHex(0xB7791F));
        c.Fill(ArtCanvas.Circle(20, 19, 17), ArtCanvas.VerticalGradient(2, 36, Color.FromHex(0xFFE27A), Color.FromHex(0xF0B429)));
        c.Fill(TilePainter.Star(20, 20, 9f, 4f), Color.FromHex(0xFFFFFF, 230));
        return c;
    }

    private static ArtCanvas Badge()
    {
        var c = new ArtCanvas(72, 44);
        c.Fill(ArtCanvas.RoundedRect(1, 2, 70, 41, 20), Color.FromHex(0x2F78CC));
        c.Fill(ArtCanvas.RoundedRect(1, 1, 70, 38, 19), ArtCanvas.VerticalGradient(1, 40, Color.FromHex(0x8CC8FF), Color.FromHex(0x4A9BE8)));
        return c;
    }
}
