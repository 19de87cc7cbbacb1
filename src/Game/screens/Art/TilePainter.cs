/*
 * Paints six tile faces and a shadow on canvases of one size. PaintAll pairs each name with a
 * palette and a set of flags; Paint then layers glow, edge, face, highlight and gold marks, later
 * fills covering earlier ones. The palette sets most colours and the flags set the shapes, so the
 * two must be kept in agreement for each state. Star also serves ButtonPainter's coin.
 */
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens.Art;

/// <summary>Paints the letter tile faces: plain and gold, at rest, pressed and glowing.</summary>
public static class TilePainter
{
    public const int Size = 96;

    /// <summary>
    /// Top and Bottom are the ends of the face's gradient, Edge the strip showing beneath it, and
    /// Rim the highlight, drawn at half its alpha.
    /// </summary>
    private readonly record struct Palette(Color Top, Color Bottom, Color Edge, Color Rim);

    private static readonly Palette Plain = new(Color.FromHex(0xFFF6E0), Color.FromHex(0xF1DDB0), Color.FromHex(0xC9A46A), Color.FromHex(0xFFFFFF, 200));
    private static readonly Palette PlainPressed = new(Color.FromHex(0xCFE9C6), Color.FromHex(0xB3DCA6), Color.FromHex(0x7FB56F), Color.FromHex(0xFFFFFF, 90));
    private static readonly Palette PlainGlow = new(Color.FromHex(0xFFFFFF), Color.FromHex(0xFFF3A8), Color.FromHex(0xF2C94C), Color.FromHex(0xFFFFFF, 255));
    private static readonly Palette Gold = new(Color.FromHex(0xFFE27A), Color.FromHex(0xF0B429), Color.FromHex(0xB7791F), Color.FromHex(0xFFF8D6, 220));
    private static readonly Palette GoldPressed = new(Color.FromHex(0xE9C95A), Color.FromHex(0xD69E2E), Color.FromHex(0x975A16), Color.FromHex(0xFFF8D6, 100));
    private static readonly Palette GoldGlow = new(Color.FromHex(0xFFF9D8), Color.FromHex(0xFFD85A), Color.FromHex(0xD69E2E), Color.FromHex(0xFFFFFF, 255));

    public static IEnumerable<(string Name, ArtCanvas Canvas)> PaintAll()
    {
        yield return ("box-default", Paint(Plain, pressed: false, glow: false, gold: false));
        yield return ("box-selected", Paint(PlainPressed, pressed: true, glow: false, gold: false));
        yield return ("box-selectednew", Paint(PlainGlow, pressed: false, glow: true, gold: false));
        yield return ("boxgold-default", Paint(Gold, pressed: false, glow: false, gold: true));
        yield return ("boxgold-selected", Paint(GoldPressed, pressed: true, glow: false, gold: true));
        yield return ("boxgold-selectednew", Paint(GoldGlow, pressed: false, glow: true, gold: true));
        yield return ("box-shadow", PaintShadow());
    }

    private static ArtCanvas Paint(Palette p, bool pressed, bool glow, bool gold)
    {
        var c = new ArtCanvas(Size, Size);
        const float m = 4f;
        const float r = 16f;
        // Fills the whole canvas, while the tile is inset by 4 pixels, so a 4 pixel halo stays
        // visible around it.
        if (glow) c.Fill(ArtCanvas.RoundedRect(0, 0, Size, Size, r + 4), Color.FromHex(0xFFE066, 150));
        // The edge below the face makes a resting tile look raised; a pressed tile has almost none.
        var lift = pressed ? 2f : 7f;
        c.Fill(ArtCanvas.RoundedRect(m, m, Size - 2 * m, Size - 2 * m, r), p.Edge);
        // Shorter than the edge by lift: at rest it ends at y 85 and the edge at 92, so 7 pixels
        // show; pressed, 2.
        c.Fill(ArtCanvas.RoundedRect(m, m, Size - 2 * m, Size - 2 * m - lift, r), ArtCanvas.VerticalGradient(m, Size - m - lift, p.Top, p.Bottom));
        // A soft highlight along the top of the face.
        c.Fill(ArtCanvas.RoundedRect(m + 8, m + 5, Size - 2 * m - 16, 8, 4), p.Rim with { A = (byte)(p.Rim.A / 2) });
        if (gold)
        {
            // Gold tiles carry a small star in the corner so they read even without colour.
            var star = Star(Size - m - 16, m + 16, 9f, 4f);
            c.Fill(star, Color.FromHex(0xFFFFFF, 230));
            var face = ArtCanvas.RoundedRect(m + 2, m + 2, Size - 2 * m - 4, Size - 2 * m - lift - 4, r - 2);
            c.Fill(q => MathF.Abs(face(q)) - 1.2f, Color.FromHex(0xFFF3B0, 200));
        }
        return c;
    }

    private static ArtCanvas PaintShadow()
    {
        var c = new ArtCanvas(Size, Size);
        // Four nested layers, each 2 pixels further in, build a soft border: alpha is 28 at the
        // rim and about 95 where all four overlap.
        for (var i = 0; i < 4; i++)
            c.Fill(ArtCanvas.RoundedRect(2 + i * 2, 2 + i * 2, Size - 4 - i * 4, Size - 4 - i * 4, 18), new Color(60, 40, 20, 28));
        return c;
    }

    internal static Func<System.Numerics.Vector2, float> Star(float cx, float cy, float outer, float inner)
    {
        var points = new System.Numerics.Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at the top and steps by 36 degrees; even points take the outer radius and odd
            // ones the inner, so tips and notches alternate.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rad = i % 2 == 0 ? outer : inner;
            points[i] = new(cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad);
        }
        // A star is not convex: union of five triangles from the centre.
        var parts = new Func<System.Numerics.Vector2, float>[5];
        // The corners are notch, tip, notch and centre, a convex outline as Polygon needs. For k =
        // 0 the remainder picks point 9, the notch before the first tip.
        for (var k = 0; k < 5; k++)
            parts[k] = ArtCanvas.Polygon(points[(2 * k + 9) % 10], points[2 * k], points[(2 * k + 1) % 10], new(cx, cy));
        return ArtCanvas.Union(parts);
    }
}
