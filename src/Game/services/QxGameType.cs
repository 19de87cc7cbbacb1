namespace Tallowick.Game.Services;

/// <summary>The kind of game an attribution event is about, sent by name as "gameType".</summary>
public enum QxGameType
{
    dailyPuzzle = 0,
    leagueGame = 1,
    friendGame = 2,
    randomGame = 3,
    matchedGame = 4,
    rematchGame = 5,
}
