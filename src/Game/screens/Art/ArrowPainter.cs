/*
 * Draws one outlined white arrow for each Arrow.Direction value by turning a single right-pointing
 * shape through the angle Arrow.DirectionAngle gives.
 */
using System.Numerics;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens.Art;

/// <summary>Paints one arrow frame per tracing direction, named after the direction.</summary>
public static class ArrowPainter
{
    public const int Size = 56;

    public static IEnumerable<(string Name, ArtCanvas Canvas)> PaintAll()
    {
        foreach (var direction in Enum.GetValues<Arrow.Direction>())
            yield return (direction.ToString(), Paint(Arrow.DirectionAngle(direction)));
    }

    /// <param name="degrees">Counter-clockwise from "right", in the board's y-up sense.</param>
    private static ArtCanvas Paint(float degrees)
    {
        var c = new ArtCanvas(Size, Size);
        var a = -degrees * MathF.PI / 180f; // image rows run downward
        var rot = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var centre = new Vector2(Size / 2f, Size / 2f);
        // Turns a point about the centre: at 90 degrees rot is (0, -1), so the tip P(20, 0) lands
        // at (28, 8), pointing up.
        Vector2 P(float x, float y) => centre + new Vector2(x * rot.X - y * rot.Y, x * rot.Y + y * rot.X);
        var head = ArtCanvas.Polygon(P(20, 0), P(2, -15), P(2, 15));
        var shaft = ArtCanvas.Capsule(P(-18, 0), P(6, 0), 5.5f);
        var shape = ArtCanvas.Union(head, shaft);
        // Subtracting 3 grows the shape by 3 pixels all round. It has to be painted before the
        // white fill, which it would otherwise cover.
        c.Fill(q => shape(q) - 3f, Color.FromHex(0x1F5E3A, 230));
        c.Fill(shape, Color.FromHex(0xFFFFFF));
        return c;
    }
}
