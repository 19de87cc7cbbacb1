/*
 * Draws the frames of two birds that differ only in palette and name prefix, 22 for each. PaintAll
 * turns its tables into look vectors and wing angles, and a single Paint routine handles every
 * pose. Paint layers its shapes from back to front, so the order of the fills decides what hides
 * what. The frames are made lazily: each enumeration of PaintAll paints them again.
 */
using System.Numerics;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens.Art;

/// <summary>
/// Paints the bird frames of both colours: "Bbird" (the local player's, blue) and "Ybird" (the
/// opponent's, yellow) followed by A1/A2 (sitting, eyes shut), B1-B5 (wing beats) and C1-E5
/// (looking: the head turns from straight down toward the traced word).
/// </summary>
public static class BirdPainter
{
    public const int Size = 112;

    private readonly record struct Colours(Color Body, Color BodyDark, Color Belly, Color Wing);

    private static readonly Colours Blue = new(Color.FromHex(0x4A9BE8), Color.FromHex(0x2A6FC0), Color.FromHex(0xD8ECFF), Color.FromHex(0x2F78CC));
    private static readonly Colours Yellow = new(Color.FromHex(0xFFD23F), Color.FromHex(0xE8A317), Color.FromHex(0xFFF5CC), Color.FromHex(0xE9A81C));
    private static readonly Color Beak = Color.FromHex(0xFF8C2A);
    private static readonly Color Ink = Color.FromHex(0x2B2B3A);

    /// <summary>The eye direction of each look frame: degrees (0 right, 90 down, 180 left) and how far the eyes turn.</summary>
    private static readonly (string Frame, float Angle, float Amount)[] LookFrames =
    [
        ("C1", 90, 0.25f), ("C2", 90, 0.5f), ("C3", 90, 0.75f), ("C4", 90, 0.9f), ("C5", 90, 1f),
        ("D1", 105, 1f), ("D2", 120, 1f), ("D3", 140, 1f), ("D4", 160, 1f), ("D5", 180, 1f),
        ("E1", 75, 1f), ("E2", 60, 1f), ("E3", 40, 1f), ("E4", 20, 1f), ("E5", 0, 1f),
    ];

    /// <summary>
    /// Wing angles in degrees for B1 to B5; the index plus one becomes the frame number, so the
    /// order matters.
    /// </summary>
    private static readonly float[] WingBeats = [-70f, -35f, 0f, 30f, 55f];

    public static IEnumerable<(string Name, ArtCanvas Canvas)> PaintAll()
    {
        foreach (var (prefix, colours) in new[] { ("Bbird", Blue), ("Ybird", Yellow) })
        {
            yield return (prefix + "A1", Paint(colours, Vector2.Zero, eyesShut: false, wing: null));
            yield return (prefix + "A2", Paint(colours, Vector2.Zero, eyesShut: true, wing: null));
            for (var i = 0; i < WingBeats.Length; i++)
                yield return (prefix + "B" + (i + 1), Paint(colours, Vector2.Zero, eyesShut: false, wing: WingBeats[i]));
            foreach (var (frame, angle, amount) in LookFrames)
            {
                // Image y grows downward, so 90 degrees gives (0, 1), straight down; C2 scales
                // that by 0.5 to (0, 0.5).
                var a = angle * MathF.PI / 180f;
                yield return (prefix + frame, Paint(colours, new Vector2(MathF.Cos(a), MathF.Sin(a)) * amount, eyesShut: false, wing: null));
            }
        }
    }

    /// <summary>
    /// A null wing means a sitting or looking bird, with feet and wings held at 10 degrees; a
    /// value, even 0, draws a wing beat without feet.
    /// </summary>
    private static ArtCanvas Paint(Colours k, Vector2 look, bool eyesShut, float? wing)
    {
        var c = new ArtCanvas(Size, Size);
        const float cx = Size / 2f;
        // The head leans a little toward where the bird looks.
        var lean = look * 4.5f;

        // Feet first so the body covers their tops.
        if (wing is null)
        {
            c.Fill(ArtCanvas.Capsule(new(cx - 10, 98), new(cx - 12, 108), 3.2f), Beak);
            c.Fill(ArtCanvas.Capsule(new(cx + 10, 98), new(cx + 12, 108), 3.2f), Beak);
        }

        var wingAngle = wing ?? 10f;
        // The minus sign moves the wings' centre against the angle: -70 gives 10.5, lowering it
        // from y 74 to 84.5, while 55 gives -8.25 and raises it to 65.75.
        var wingLift = wing is null ? 0f : -wing.Value * 0.15f;
        c.Fill(ArtCanvas.Ellipse(cx - 34, 74 + wingLift, 11, 21, wingAngle), k.Wing);
        c.Fill(ArtCanvas.Ellipse(cx + 34, 74 + wingLift, 11, 21, -wingAngle), k.Wing);

        // Covers the inner parts of the wings, and must come before the tufts, belly and face that
        // lie on it.
        c.Fill(ArtCanvas.Ellipse(cx, 70, 38, 35), ArtCanvas.VerticalGradient(35, 105, k.Body, k.BodyDark));
        c.Fill(ArtCanvas.Ellipse(cx - 4 + lean.X * 0.5f, 33, 5, 10, -20), k.BodyDark);
        c.Fill(ArtCanvas.Ellipse(cx + 5 + lean.X * 0.5f, 34, 4, 8, 25), k.BodyDark);
        c.Fill(ArtCanvas.Ellipse(cx, 84, 24, 19), k.Belly);

        foreach (var ex in new[] { cx - 13f, cx + 13f })
        {
            var centre = new Vector2(ex, 57) + lean;
            if (eyesShut)
            {
                c.Fill(ArtCanvas.Capsule(centre + new Vector2(-8, 1), centre + new Vector2(8, 1), 2.2f), Ink);
                continue;
            }
            c.Fill(ArtCanvas.Ellipse(centre.X, centre.Y, 10.5f, 12.5f), Color.White);
            // The pupil moves on top of the lean: looking fully right shifts the white of the eye
            // by 4.5 and the pupil by 10.7 in all.
            var pupil = centre + look * 6.2f;
            c.Fill(ArtCanvas.Circle(pupil.X, pupil.Y + 1, 5.6f), Ink);
            c.Fill(ArtCanvas.Circle(pupil.X + 1.8f, pupil.Y - 1.2f, 1.7f), Color.White);
        }

        var b = new Vector2(cx, 72) + lean;
        c.Fill(ArtCanvas.Polygon(b + new Vector2(-7, -2), b + new Vector2(7, -2), b + new Vector2(0, 9)), Beak);
        return c;
    }
}
