/*
 * Pairs the id that PuzzleScoreCell.Fill compares with the signed-in user's and the name it draws.
 */
namespace Tallowick.Game.Modes;

public sealed class PuzzleScoreCellUser
{
    public string user_id = "";
    public string username = "";
}
