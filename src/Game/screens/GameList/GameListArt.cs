/*
 * Chooses the icon that stands for a game's status and paints the icons into a sprite atlas. The
 * two halves are joined by the name constants: IconsFor returns them, Register uses them as atlas
 * keys, and GameButton assigns them as sprite frames. A new icon therefore needs a constant, a
 * painting and a case in IconsFor.
 */
using System.Numerics;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens;

/// <summary>The state icons of the game list's cells, painted at start-up.</summary>
public static class GameListArt
{
    public const string Play = "icon_play";
    public const string Invited = "icon_invited";
    public const string Invite = "icon_invite";
    public const string WhoWon = "icon_who_won";
    public const string Win = "icon_win";
    public const string Lose = "icon_lose";
    public const string Tie = "icon_tie";

    /// <summary>What a game's cell shows for its status: a state icon, a play button's icon, or the
    /// wait button; null for a status the cell does not know (it keeps what it showed).</summary>
    public static (string? State, string? Play, bool Wait)? IconsFor(Backend.GameInfo game, string me)
    {
        // Without a user id it is never the player's turn, even if players_turn is empty too.
        bool myTurn = me.Length > 0 && game.players_turn == me;
        // For a finished game the turn is checked before the winner: with status 3 and my turn the
        // cell shows WhoWon, whoever won. Otherwise winner "0" gives Tie, my id gives Win and any
        // other id gives Lose.
        return game.status switch
        {
            -1 => (Invite, null, false),
            0 => myTurn ? (null, Invited, false) : (Invite, null, false),
            1 or 2 => myTurn ? (null, Play, false) : (null, null, true),
            3 or 4 => myTurn ? (null, WhoWon, false)
                : (game.winner_id == "0" ? Tie : game.winner_id == me ? Win : Lose, null, false),
            _ => null,
        };
    }

    /// <summary>
    /// Each painting is 64 by 64 around (32, 32), with y growing downwards, and later shapes cover
    /// earlier ones.
    /// </summary>
    public static void Register(SpriteAtlas atlas)
    {
        var green = Color.FromHex(0x4CAF50);
        var white = Color.FromHex(0xFFFFFF);
        atlas.Register(Play, 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, green);
            // The corners average to x 32.7 and y 32, so the triangle looks centred although its
            // width, 25 to 48, lies to the right.
            c.FillPolygon([new Vector2(25, 18), new Vector2(25, 46), new Vector2(48, 32)], white);
        });
        atlas.Register(Invited, 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, Color.FromHex(0xF2A900));
            c.FillRect(16, 22, 32, 22, white);
            // Drawn after the white rectangle and in the circle's colour, these lines cut an
            // envelope's flap into it.
            c.DrawLine(16, 22, 32, 36, 3, Color.FromHex(0xF2A900));
            c.DrawLine(48, 22, 32, 36, 3, Color.FromHex(0xF2A900));
        });
        atlas.Register(Invite, 64, 64, c =>
        {
            c.StrokeCircle(32, 32, 28, 4, Color.FromHex(0x9AA7B4));
            c.FillCircle(20, 32, 5, Color.FromHex(0x9AA7B4));
            c.FillCircle(32, 32, 5, Color.FromHex(0x9AA7B4));
            c.FillCircle(44, 32, 5, Color.FromHex(0x9AA7B4));
        });
        atlas.Register(WhoWon, 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, Color.FromHex(0x3C83D6));
            c.FillRect(29, 14, 7, 24, white);
            c.FillRect(29, 44, 7, 7, white);
        });
        atlas.Register(Win, 64, 64, c =>
        {
            c.FillRadialGradient(32, 32, 30, Color.FromHex(0xFFE27A), Color.FromHex(0xF2A900));
            c.DrawLine(18, 33, 28, 43, 6, white);
            c.DrawLine(28, 43, 47, 21, 6, white);
        });
        atlas.Register(Lose, 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, Color.FromHex(0xC96B5C));
            c.DrawLine(20, 20, 44, 44, 6, white);
            c.DrawLine(44, 20, 20, 44, 6, white);
        });
        atlas.Register(Tie, 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, Color.FromHex(0x9AA7B4));
            c.FillRect(18, 24, 28, 5, white);
            c.FillRect(18, 36, 28, 5, white);
        });
    }
}
