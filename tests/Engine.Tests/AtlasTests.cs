/*
 * Checks the sprite atlas and the pixel canvas that paints its frames. The atlas test follows one
 * name from registration through first use to replacement, and the canvas tests draw shapes and
 * read single pixels back. Blended and edge pixels are checked against ranges, so small rounding
 * differences do not fail them.
 */
using System.Numerics;
using Tallowick.Engine.Rendering;

namespace Tallowick.Engine.Tests;

public sealed class AtlasTests
{
    [Fact]
    public void FramesArePaintedOnFirstUseOnlyAndReplacedByANewRegistration()
    {
        var atlas = new SpriteAtlas();
        var paints = 0;
        atlas.Register("dot", 8, 8, c => { paints++; c.FillCircle(4, 4, 3, Color.White); });
        Assert.Equal(0, paints);
        Assert.True(atlas.Contains("dot"));
        Assert.True(atlas.TryGet("dot", out var first));
        Assert.True(atlas.TryGet("dot", out _));
        Assert.Equal(1, paints);

        // Raw pixels take four bytes each, so 2 x 1 needs 8. Reusing the name must raise the
        // revision, which lets a holder of the old frame see that it is stale.
        atlas.Register("dot", 2, 1, [255, 0, 0, 255, 0, 255, 0, 255]);
        Assert.True(atlas.TryGet("dot", out var second));
        Assert.True(second.Revision > first.Revision);
        Assert.Equal((2, 1), (second.Width, second.Height));
        Assert.False(atlas.TryGet("nothing", out _));
        // A 2 x 2 frame needs 16 bytes, so 3 are refused at registration and not at first use.
        Assert.Throws<ArgumentException>(() => atlas.Register("bad", 2, 2, new byte[3]));
    }

    [Fact]
    public void ShapesCoverTheirInsideFullyTheirEdgePartlyAndNothingElse()
    {
        var c = new PixelCanvas(40, 40);
        // The centre is the middle of pixel (20, 20), so the rim lies at 20.5 + 9 = 29.5, the
        // middle of pixel 29.
        c.FillCircle(20.5f, 20.5f, 9, Color.FromHex(0xFF0000));
        Assert.Equal(new Color(255, 0, 0), c.GetPixel(20, 20));
        Assert.Equal(Color.Clear, c.GetPixel(2, 2));
        var edge = c.GetPixel(29, 20); // the rim runs through this pixel's middle
        Assert.InRange(edge.A, 60, 200);

        c.FillRoundedRect(0, 0, 40, 10, 5, Color.FromHex(0x00FF00));
        Assert.Equal(0, c.GetPixel(0, 0).A); // the corner is cut away
        Assert.Equal(new Color(0, 255, 0), c.GetPixel(20, 5));
    }

    [Fact]
    public void HalfTransparentPaintBlendsOverWhatIsThere()
    {
        var c = new PixelCanvas(4, 4);
        c.Clear(Color.FromHex(0x0000FF));
        c.FillRect(0, 0, 4, 4, new Color(255, 0, 0, 128));
        var p = c.GetPixel(1, 1);
        Assert.Equal(255, p.A);
        // Alpha 128 of 255 is about 0.502, which gives red near 128 and leaves blue near 127.
        Assert.InRange(p.R, 126, 130);
        Assert.InRange(p.B, 125, 129);
    }

    [Fact]
    public void PolygonGradientAndOutline()
    {
        var c = new PixelCanvas(30, 30);
        c.FillPolygon([new Vector2(5, 5), new Vector2(25, 5), new Vector2(15, 25)], Color.White);
        Assert.Equal(255, c.GetPixel(15, 10).A);
        // This pixel is inside the triangle's bounding box but outside its slanted side.
        Assert.Equal(0, c.GetPixel(5, 24).A);
        c.Outline(2, Color.Black);
        Assert.Equal(Color.White, c.GetPixel(15, 10)); // the outline goes behind
        Assert.Equal(new Color(0, 0, 0), c.GetPixel(15, 4));
        // The top side lies at y = 5, so an outline of 2 reaches rows 3 and 4 but not row 1.
        Assert.Equal(0, c.GetPixel(15, 1).A);

        var g = new PixelCanvas(1, 11);
        g.FillGradient(0, 0, 1, 11, Color.Black, Color.White);
        Assert.True(g.GetPixel(0, 0).R < 20 && g.GetPixel(0, 10).R > 235 && g.GetPixel(0, 5).R is > 100 and < 155);
    }
}
