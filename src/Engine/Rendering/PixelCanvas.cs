using System.Numerics;

namespace Tallowick.Engine.Rendering;

/// <summary>
/// An RGBA image painted in memory with anti-aliased shapes, for the sprite frames nobody ships.
/// Coordinates are pixels, x to the right and y downwards from the top-left corner, as in image
/// files. Shapes are blended over what is already there.
/// </summary>
public sealed class PixelCanvas
{
    private const int Samples = 4; // per axis: 16 coverage samples per pixel
    private readonly byte[] _rgba;

    public PixelCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Straight (not premultiplied) RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels => _rgba;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        _rgba[i] = c.R; _rgba[i + 1] = c.G; _rgba[i + 2] = c.B; _rgba[i + 3] = c.A;
    }

    /// <summary>Sets every pixel (no blending).</summary>
    public void Clear(Color c)
    {
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            _rgba[i] = c.R; _rgba[i + 1] = c.G; _rgba[i + 2] = c.B; _rgba[i + 3] = c.A;
        }
    }

    public void FillRect(float x, float y, float w, float h, Color c) =>
        FillShape(x, y, w, h, (px, py) => px >= x && px < x + w && py >= y && py < y + h, (_, _) => c);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color c) =>
        FillShape(x, y, w, h, RoundedRectTest(x, y, w, h, radius), (_, _) => c);

    /// <summary>A rounded rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillRoundedRectGradient(float x, float y, float w, float h, float radius, Color top, Color bottom) =>
        FillShape(x, y, w, h, RoundedRectTest(x, y, w, h, radius), (_, py) => Lerp(top, bottom, (py - y) / h));

    /// <summary>A rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillGradient(float x, float y, float w, float h, Color top, Color bottom) =>
        FillShape(x, y, w, h, (px, py) => px >= x && px < x + w && py >= y && py < y + h, (_, py) => Lerp(top, bottom, (py - y) / h));

    /// <summary>A circle shaded from the centre colour to the rim colour.</summary>
    public void FillRadialGradient(float cx, float cy, float r, Color centre, Color rim) =>
        FillShape(cx - r, cy - r, 2 * r, 2 * r,
            (px, py) => (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r,
            (px, py) => Lerp(centre, rim, MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) / r));

    public void FillCircle(float cx, float cy, float r, Color c) => FillEllipse(cx, cy, r, r, c);

    public void FillEllipse(float cx, float cy, float rx, float ry, Color c) =>
        FillShape(cx - rx, cy - ry, 2 * rx, 2 * ry,
            (px, py) => Sq((px - cx) / rx) + Sq((py - cy) / ry) <= 1f, (_, _) => c);

    /// <summary>A ring: the circle's outline of the given thickness, centred on the radius.</summary>
    public void StrokeCircle(float cx, float cy, float r, float thickness, Color c)
    {
        var outer = r + thickness / 2;
        var inner = MathF.Max(0, r - thickness / 2);
        FillShape(cx - outer, cy - outer, 2 * outer, 2 * outer, (px, py) =>
        {
            var d = Sq(px - cx) + Sq(py - cy);
            return d <= outer * outer && d >= inner * inner;
        }, (_, _) => c);
    }

    /// <summary>The outline of a rounded rectangle, drawn inside its edge.</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color c)
    {
        var outer = RoundedRectTest(x, y, w, h, radius);
        var inner = RoundedRectTest(x + thickness, y + thickness, w - 2 * thickness, h - 2 * thickness, MathF.Max(0, radius - thickness));
        FillShape(x, y, w, h, (px, py) => outer(px, py) && !inner(px, py), (_, _) => c);
    }

    /// <summary>A straight line with round ends.</summary>
    public void DrawLine(float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        var a = new Vector2(x0, y0);
        var ab = new Vector2(x1, y1) - a;
        var len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        var half = thickness / 2;
        FillShape(MathF.Min(x0, x1) - half, MathF.Min(y0, y1) - half, MathF.Abs(x1 - x0) + thickness, MathF.Abs(y1 - y0) + thickness,
            (px, py) =>
            {
                var ap = new Vector2(px, py) - a;
                var t = Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f);
                return (ap - ab * t).LengthSquared() <= half * half;
            }, (_, _) => c);
    }

    /// <summary>A filled polygon (even-odd rule), points in order around it.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3) return;
        var pts = points.ToArray();
        var bounds = RectF.Bounding(points);
        FillShape(bounds.X, bounds.Y, bounds.Width, bounds.Height, (px, py) =>
        {
            var inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                if ((pts[i].Y > py) != (pts[j].Y > py) &&
                    px < (pts[j].X - pts[i].X) * (py - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            }
            return inside;
        }, (_, _) => c);
    }

    /// <summary>
    /// Puts a border of the given thickness around everything already painted (pixels whose alpha is
    /// at least half), behind it: letters and shapes get a clean outline.
    /// </summary>
    public void Outline(float thickness, Color c)
    {
        var r = (int)MathF.Ceiling(thickness);
        var solid = new bool[Width * Height];
        for (var i = 0; i < solid.Length; i++) solid[i] = _rgba[i * 4 + 3] >= 128;
        var copy = (byte[])_rgba.Clone();
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var best = float.PositiveInfinity;
            for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
            {
                int sx = x + dx, sy = y + dy;
                if ((uint)sx >= (uint)Width || (uint)sy >= (uint)Height || !solid[sy * Width + sx]) continue;
                best = MathF.Min(best, MathF.Sqrt(dx * dx + dy * dy));
            }
            var coverage = Math.Clamp(thickness + 0.5f - best, 0f, 1f);
            if (coverage <= 0f) continue;
            // The border goes under the existing pixel.
            var i = (y * Width + x) * 4;
            var under = c.WithAlpha(c.A / 255f * coverage);
            var over = new Color(copy[i], copy[i + 1], copy[i + 2], copy[i + 3]);
            var mixed = Over(over, under);
            _rgba[i] = mixed.R; _rgba[i + 1] = mixed.G; _rgba[i + 2] = mixed.B; _rgba[i + 3] = mixed.A;
        }
    }

    /// <summary>
    /// Paints a shape given by an inside test, with a colour per point, over the pixels of its
    /// bounding box; edge pixels get partial coverage from 4×4 samples.
    /// </summary>
    public void FillShape(float x, float y, float w, float h, Func<float, float, bool> inside, Func<float, float, Color> colour)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(x) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(y) - 1);
        var x1 = Math.Min(Width, (int)MathF.Ceiling(x + w) + 1);
        var y1 = Math.Min(Height, (int)MathF.Ceiling(y + h) + 1);
        const float step = 1f / Samples;
        for (var py = y0; py < y1; py++)
        for (var px = x0; px < x1; px++)
        {
            var hits = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
                if (inside(px + (sx + 0.5f) * step, py + (sy + 0.5f) * step)) hits++;
            if (hits == 0) continue;
            var c = colour(px + 0.5f, py + 0.5f);
            Blend(px, py, c, hits / (float)(Samples * Samples));
        }
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        var i = (y * Width + x) * 4;
        var dst = new Color(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        var mixed = Over(c.WithAlpha(c.A / 255f * coverage), dst);
        _rgba[i] = mixed.R; _rgba[i + 1] = mixed.G; _rgba[i + 2] = mixed.B; _rgba[i + 3] = mixed.A;
    }

    /// <summary>Source-over compositing of straight-alpha colours.</summary>
    private static Color Over(Color src, Color dst)
    {
        var sa = src.A / 255f;
        var da = dst.A / 255f;
        var oa = sa + da * (1 - sa);
        if (oa <= 0f) return Color.Clear;
        byte Mix(byte s, byte d) => (byte)Math.Clamp(MathF.Round((s * sa + d * da * (1 - sa)) / oa), 0f, 255f);
        return new Color(Mix(src.R, dst.R), Mix(src.G, dst.G), Mix(src.B, dst.B), (byte)Math.Clamp(MathF.Round(oa * 255f), 0f, 255f));
    }

    private static float Sq(float v) => v * v;

    private static Func<float, float, bool> RoundedRectTest(float x, float y, float w, float h, float radius)
    {
        var r = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2);
        return (px, py) =>
        {
            if (px < x || py < y || px >= x + w || py >= y + h) return false;
            var cx = Math.Clamp(px, x + r, x + w - r);
            var cy = Math.Clamp(py, y + r, y + h - r);
            return Sq(px - cx) + Sq(py - cy) <= r * r;
        };
    }
}
