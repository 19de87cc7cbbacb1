/*
 * Paints the pictures of the settings screens in code and hands them to the sprite atlas. Register
 * is the way in: it pairs each frame name with a pixel size and a painter that gets a canvas. The
 * flags share PaintFlag, which picks the design by name and leaves crosses and three-band flags to
 * helpers. Painters work in layers from the top left corner, so a later shape covers an earlier
 * one and the order of calls matters.
 */
using System.Numerics;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens;

/// <summary>
/// The painted frames of the settings screens: a flag for every frame name the language table can
/// give, the two looks of a switch, and the head-to-head bar's fill.
/// </summary>
public static class SettingsArt
{
    /// <summary>
    /// These texts are atlas keys: a sprite gets its picture by naming the same text, so both sides
    /// must change together.
    /// </summary>
    public const string SwitchOn = "switch-on";
    public const string SwitchOff = "switch-off";
    public const string SwitchOnPressed = "switch-on-hi";
    public const string SwitchOffPressed = "switch-off-hi";
    public const string BadgeTaken = "achievement-badge";
    public const string BadgeMissing = "achievement-badge-missing";
    public const string SettingsIcon = "icon_settings";
    public const string CloseIcon = "icon_close";

    /// <summary>
    /// The bands scale with these numbers, but the cross bars, discs and star dots are in plain
    /// pixels, so a new size means going over those too.
    /// </summary>
    public const int FlagWidth = 72, FlagHeight = 48;

    private static readonly Color Red = Color.FromHex(0xC8102E);
    private static readonly Color White = Color.FromHex(0xFFFFFF);
    private static readonly Color Blue = Color.FromHex(0x012169);

    /// <summary>Every flag frame <c>LanguageManager.GetFlag</c> can name, whatever the device's region.</summary>
    public static readonly string[] FlagFrames =
    [
        "flag-da_DK", "flag-de_DE", "flag-en_UK", "flag-en_IE", "flag-en_US", "flag-en-US", "flag-es_ES", "flag-fr_FR",
        "flag-it_IT", "flag-nb_NO", "flag-nl_NL", "flag-pt_BR", "flag-pt_PT", "flag-sv_SE",
    ];

    /// <summary>
    /// The size given with each name is the canvas its painter draws on, so the numbers inside a
    /// painter hold only for that size.
    /// </summary>
    public static void Register(SpriteAtlas atlas)
    {
        foreach (var frame in FlagFrames)
        {
            var name = frame;
            // The captured name tells the shared painter which flag to draw. A name in FlagFrames
            // without its own case in PaintFlag comes out as the American flag.
            atlas.Register(name, FlagWidth, FlagHeight, c => PaintFlag(c, name));
        }
        atlas.Register(SwitchOn, 112, 60, c => PaintSwitch(c, true, false));
        atlas.Register(SwitchOff, 112, 60, c => PaintSwitch(c, false, false));
        atlas.Register(SwitchOnPressed, 112, 60, c => PaintSwitch(c, true, true));
        atlas.Register(SwitchOffPressed, 112, 60, c => PaintSwitch(c, false, true));
        atlas.Register(SettingsIcon, 64, 64, PaintGear);
        atlas.Register(CloseIcon, 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, Color.FromHex(0x35503F));
            c.DrawLine(21, 21, 43, 43, 6, White);
            c.DrawLine(43, 21, 21, 43, 6, White);
        });
        atlas.Register(BadgeTaken, 96, 96, c => PaintBadge(c, true));
        atlas.Register(BadgeMissing, 96, 96, c => PaintBadge(c, false));
    }

    /// <summary>
    /// The corner radius 26 is half the track's height of 52, which rounds the ends fully. The
    /// knob's centre keeps 28 pixels from the nearer end in both states: 30 - 2 when off, 110 - 82
    /// when on.
    /// </summary>
    private static void PaintSwitch(PixelCanvas c, bool on, bool pressed)
    {
        var track = on ? Color.FromHex(0x4CAF50) : Color.FromHex(0xB9C3BC);
        if (pressed) track = PixelCanvas.Lerp(track, Color.Black, 0.15f);
        c.FillRoundedRect(2, 4, 108, 52, 26, track);
        c.FillCircle(on ? 82 : 30, 30, 22, White);
    }

    private static void PaintGear(PixelCanvas c)
    {
        for (var i = 0; i < 8; i++)
        {
            // Eight teeth stand 45 degrees apart, each a thick line from 14 to 28 pixels out. The
            // disc of radius 21 painted afterwards hides their inner ends.
            var angle = i * MathF.PI / 4;
            var (sin, cos) = MathF.SinCos(angle);
            c.DrawLine(32 + cos * 14, 32 + sin * 14, 32 + cos * 28, 32 + sin * 28, 10, White);
        }
        c.FillCircle(32, 32, 21, White);
        c.FillCircle(32, 32, 9, Color.FromHex(0x3E8E5A));
    }

    private static void PaintBadge(PixelCanvas c, bool taken)
    {
        if (taken)
        {
            c.FillRadialGradient(48, 48, 44, Color.FromHex(0xFFE27A), Color.FromHex(0xE09A00));
            c.FillPolygon(Star(48, 50, 26, 11), White);
        }
        else
        {
            c.FillCircle(48, 48, 44, Color.FromHex(0xD5DDD7));
            c.FillPolygon(Star(48, 50, 26, 11), Color.FromHex(0xF3F6F4));
        }
    }

    /// <summary>
    /// Ten corners alternate between the two radii in steps of 36 degrees. Starting at -90 degrees
    /// puts the first tip straight up: Star(48, 50, 26, 11) begins at (48, 24), then goes to about
    /// (54.5, 41.1).
    /// </summary>
    private static Vector2[] Star(float cx, float cy, float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = new Vector2(cx + MathF.Cos(angle) * r, cy + MathF.Sin(angle) * r);
        }
        return points;
    }

    private static void PaintFlag(PixelCanvas c, string frame)
    {
        const int w = FlagWidth, h = FlagHeight;
        switch (frame)
        {
            case "flag-da_DK":
                NordicCross(c, Red, White, null);
                break;
            case "flag-nb_NO":
                NordicCross(c, Red, White, Blue);
                break;
            case "flag-sv_SE":
                NordicCross(c, Color.FromHex(0x006AA7), Color.FromHex(0xFECC02), null);
                break;
            case "flag-de_DE":
                Horizontal(c, Color.FromHex(0x000000), Color.FromHex(0xDD0000), Color.FromHex(0xFFCE00));
                break;
            case "flag-nl_NL":
                Horizontal(c, Color.FromHex(0xAE1C28), White, Color.FromHex(0x21468B));
                break;
            case "flag-fr_FR":
                Vertical(c, Color.FromHex(0x0055A4), White, Color.FromHex(0xEF4135));
                break;
            case "flag-it_IT":
                Vertical(c, Color.FromHex(0x009246), White, Color.FromHex(0xCE2B37));
                break;
            case "flag-en_IE":
                Vertical(c, Color.FromHex(0x169B62), White, Color.FromHex(0xFF883E));
                break;
            case "flag-es_ES":
                c.FillRect(0, 0, w, h, Color.FromHex(0xAA151B));
                c.FillRect(0, h / 4f, w, h / 2f, Color.FromHex(0xF1BF00));
                break;
            case "flag-pt_PT":
                c.FillRect(0, 0, w, h, Color.FromHex(0xFF0000));
                c.FillRect(0, 0, w * 0.4f, h, Color.FromHex(0x006600));
                c.FillCircle(w * 0.4f, h / 2f, 9, Color.FromHex(0xFFE000));
                break;
            case "flag-pt_BR":
                c.FillRect(0, 0, w, h, Color.FromHex(0x009C3B));
                c.FillPolygon([new Vector2(6, h / 2f), new Vector2(w / 2f, 5), new Vector2(w - 6, h / 2f), new Vector2(w / 2f, h - 5)], Color.FromHex(0xFFDF00));
                c.FillCircle(w / 2f, h / 2f, 11, Color.FromHex(0x002776));
                break;
            case "flag-en_UK":
                c.FillRect(0, 0, w, h, Blue);
                // The diagonals go first and the upright cross over them; another order would bury
                // the cross. Each red bar is 6 pixels narrower than the white one below it, which
                // leaves 3 pixels of white on either side.
                c.DrawLine(0, 0, w, h, 9, White);
                c.DrawLine(w, 0, 0, h, 9, White);
                c.DrawLine(0, 0, w, h, 3, Red);
                c.DrawLine(w, 0, 0, h, 3, Red);
                c.FillRect(w / 2f - 8, 0, 16, h, White);
                c.FillRect(0, h / 2f - 8, w, 16, White);
                c.FillRect(w / 2f - 5, 0, 10, h, Red);
                c.FillRect(0, h / 2f - 5, w, 10, Red);
                break;
            default: // "flag-en_US" and the fallback "flag-en-US"
                // A stripe is 48 / 13, about 3.7 pixels, so its edges fall between pixels. Each is
                // made half a pixel taller and the next covers the excess, which leaves no seam.
                for (var i = 0; i < 13; i++) c.FillRect(0, i * h / 13f, w, h / 13f + 0.5f, i % 2 == 0 ? Color.FromHex(0xB22234) : White);
                c.FillRect(0, 0, w * 0.42f, h * 7 / 13f, Color.FromHex(0x3C3B6E));
                for (var row = 0; row < 4; row++)
                    for (var col = 0; col < 5; col++)
                        c.FillCircle(4 + col * 5.6f, 3.5f + row * 6f, 1.2f, White);
                break;
        }
        // Drawn last, over whichever flag was painted, so that a white band keeps a visible edge
        // on a light row.
        c.StrokeRoundedRect(0, 0, w, h, 2, 1, Color.FromHex(0x000000, 60));
    }

    /// <summary>
    /// The upright bar covers x 20 to 32 of 72, left of the middle, and the level bar y 18 to 30.
    /// With a null inner the flag has two colours; otherwise a 6 pixel cross goes on top, leaving 3
    /// pixels of the wider one on each side.
    /// </summary>
    private static void NordicCross(PixelCanvas c, Color field, Color cross, Color? inner)
    {
        const int w = FlagWidth, h = FlagHeight;
        c.FillRect(0, 0, w, h, field);
        c.FillRect(20, 0, 12, h, cross);
        c.FillRect(0, h / 2f - 6, w, 12, cross);
        if (inner is { } i)
        {
            c.FillRect(23, 0, 6, h, i);
            c.FillRect(0, h / 2f - 3, w, 6, i);
        }
    }

    /// <summary>
    /// The first two bands are half a pixel taller than a third and the next band covers the
    /// excess, so they must be painted from top to bottom. At 48 pixels a third is exactly 16; the
    /// overlap matters for heights that 3 does not divide.
    /// </summary>
    private static void Horizontal(PixelCanvas c, Color top, Color middle, Color bottom)
    {
        const int w = FlagWidth, h = FlagHeight;
        c.FillRect(0, 0, w, h / 3f + 0.5f, top);
        c.FillRect(0, h / 3f, w, h / 3f + 0.5f, middle);
        c.FillRect(0, 2 * h / 3f, w, h / 3f, bottom);
    }

    private static void Vertical(PixelCanvas c, Color left, Color middle, Color right)
    {
        const int w = FlagWidth, h = FlagHeight;
        c.FillRect(0, 0, w / 3f + 0.5f, h, left);
        c.FillRect(w / 3f, 0, w / 3f + 0.5f, h, middle);
        c.FillRect(2 * w / 3f, 0, w / 3f, h, right);
    }
}
