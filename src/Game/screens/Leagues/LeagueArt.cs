/*
 * Draws the league screens' small pictures from simple shapes and registers them in a sprite atlas
 * by name, with RoundButton building the round buttons' names both here and in LeagueButton so
 * that the two agree.
 */
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens;

/// <summary>The league screens' painted frames: the round go buttons of the league cells and the place arrows.</summary>
public static class LeagueArt
{
    public const string UpArrow = "league_arrow_up";
    public const string DownArrow = "league_arrow_down";
    public const string Chevron = "league_chevron_left";

    /// <summary>
    /// For green and pressed true this gives button_round_green_pressed; Register draws green and
    /// yellow only, so another colour names a frame not made here.
    /// </summary>
    public static string RoundButton(string colour, bool pressed) => "button_round_" + colour + (pressed ? "_pressed" : "_normal");

    public static void Register(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var white = Color.FromHex(0xFFFFFF);
        foreach (var (colour, rgb) in new[] { ("green", 0x4CAF50u), ("yellow", 0xF2B705u) })
        {
            foreach (var pressed in new[] { false, true })
            {
                // Two colours times two states make four frames; foreach variables are new on each
                // pass, so each drawing callback keeps its own fill and pressed.
                var fill = Color.FromHex(rgb);
                atlas.Register(RoundButton(colour, pressed), 64, 64, c =>
                {
                    c.FillCircle(32, 32, 30, pressed ? PixelCanvas.Lerp(fill, Color.FromHex(0x000000), 0.25f) : fill);
                    c.FillPolygon([new(26, 18), new(26, 46), new(46, 32)], white);
                });
            }
        }
        atlas.Register(Chevron, 48, 48, c =>
        {
            c.DrawLine(32, 8, 14, 24, 7, white);
            c.DrawLine(14, 24, 32, 40, 7, white);
        });
        atlas.Register(UpArrow, 32, 32, c => c.FillPolygon([new(16, 4), new(30, 26), new(2, 26)], Color.FromHex(0x4CAF50)));
        atlas.Register(DownArrow, 32, 32, c => c.FillPolygon([new(2, 6), new(30, 6), new(16, 28)], Color.FromHex(0xC96B5C)));
    }
}
