using System.Numerics;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens.Art;

/// <summary>
/// A small RGBA image painted with anti-aliased shapes (signed distances), for the frames the
/// match screen paints at start-up. Pixel rows run top to bottom, as image files do.
/// </summary>
public sealed class ArtCanvas
{
    private readonly float[] _px; // premultiplied RGBA, 0..1

    public ArtCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Straight (not premultiplied) RGBA bytes, row by row from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_px.Length];
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = _px[i + 3];
            if (a <= 0f) continue;
            bytes[i] = ToByte(_px[i] / a);
            bytes[i + 1] = ToByte(_px[i + 1] / a);
            bytes[i + 2] = ToByte(_px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var a = _px[i + 3];
        return a <= 0f ? Color.Clear : new Color(ToByte(_px[i] / a), ToByte(_px[i + 1] / a), ToByte(_px[i + 2] / a), ToByte(a));
    }

    /// <summary>Paints every pixel whose shape coverage the function gives, with a colour per pixel.</summary>
    public void Fill(Func<Vector2, float> signedDistance, Func<Vector2, Color> colour)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var d = signedDistance(p);
            var coverage = Math.Clamp(0.5f - d, 0f, 1f);
            if (coverage <= 0f) continue;
            Blend(x, y, colour(p), coverage);
        }
    }

    public void Fill(Func<Vector2, float> signedDistance, Color colour) => Fill(signedDistance, _ => colour);

    private void Blend(int x, int y, Color c, float coverage)
    {
        var i = (y * Width + x) * 4;
        var a = c.A / 255f * coverage;
        var keep = 1f - a;
        _px[i] = c.R / 255f * a + _px[i] * keep;
        _px[i + 1] = c.G / 255f * a + _px[i + 1] * keep;
        _px[i + 2] = c.B / 255f * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    // Signed distance helpers: negative inside, in pixels.

    public static Func<Vector2, float> RoundedRect(float x, float y, float w, float h, float radius) => p =>
    {
        var c = new Vector2(x + w / 2, y + h / 2);
        var q = Vector2.Abs(p - c) - new Vector2(w / 2 - radius, h / 2 - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    public static Func<Vector2, float> Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>An ellipse (approximate distance, good enough for edges of a pixel or two).</summary>
    public static Func<Vector2, float> Ellipse(float cx, float cy, float rx, float ry, float angleDegrees = 0f) => p =>
    {
        var a = angleDegrees * MathF.PI / 180f;
        var d = p - new Vector2(cx, cy);
        var local = new Vector2(d.X * MathF.Cos(a) + d.Y * MathF.Sin(a), -d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        var k = new Vector2(local.X / rx, local.Y / ry).Length();
        if (k < 1e-4f) return -MathF.Min(rx, ry);
        return (k - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>A convex polygon given clockwise or counter-clockwise.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] points) => p =>
    {
        var inside = true;
        var best = float.MaxValue;
        var sign = 0;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var e = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + e * t));
            var cross = e.X * (p.Y - a.Y) - e.Y * (p.X - a.X);
            var s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) inside = false;
        }
        return inside ? -best : best;
    };

    /// <summary>A thick line with round ends.</summary>
    public static Func<Vector2, float> Capsule(Vector2 a, Vector2 b, float radius) => p =>
    {
        var e = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + e * t) - radius;
    };

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    /// <summary>A vertical gradient between two colours over [y0, y1].</summary>
    public static Func<Vector2, Color> VerticalGradient(float y0, float y1, Color top, Color bottom) => p =>
    {
        var t = Math.Clamp((p.Y - y0) / (y1 - y0), 0f, 1f);
        return Lerp(top, bottom, t);
    };

    public static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
