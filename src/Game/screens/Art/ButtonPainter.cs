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
        yield return ("marker-gold", Coin());
        yield return ("marker-bonus", Badge());
    }

    private static ArtCanvas Button(Color top, Color bottom, Color edge)
    {
        var c = new ArtCanvas(ButtonWidth, ButtonHeight);
        c.Fill(ArtCanvas.RoundedRect(2, 4, ButtonWidth - 4, ButtonHeight - 6, 30), edge);
        c.Fill(ArtCanvas.RoundedRect(2, 2, ButtonWidth - 4, ButtonHeight - 12, 30), ArtCanvas.VerticalGradient(2, ButtonHeight - 10, top, bottom));
        c.Fill(ArtCanvas.RoundedRect(24, 8, ButtonWidth - 48, 12, 6), new Color(255, 255, 255, 70));
        return c;
    }

    private static ArtCanvas Coin()
    {
        var c = new ArtCanvas(40, 40);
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
