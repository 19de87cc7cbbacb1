/*
 * Passes game and league members straight through to the Games and Leagues objects that the
 * LeagueCenter constructor creates, and keeps no state of its own. Requests go out through the
 * methods, and their outcomes come back through the events, whose accessors hand each handler over
 * to Games. A handler can therefore be added through one object and removed through the other,
 * because it is held in one place.
 */
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Backend;

/// <summary>
/// The game and league calls the match screen and the bot driver still make on the backend client itself; they go to Games and Leagues.
/// </summary>
public sealed partial class LeagueCenter
{
    public void AcceptGame(string game_id, int accept, string message) => Games.AcceptGame(game_id, accept, message);
    public void CreateGame(string friend_id, int elo_rated, string language, int friend_type, string message) => Games.CreateGame(friend_id, elo_rated, language, friend_type, message);
    /// <summary>
    /// The two EndGame overloads differ in how the game state is given, as a GameData or as JSON
    /// text; EndTurn and UpdateGameData follow the same pattern.
    /// </summary>
    public void EndGame(string game_id, string next_user_id, GameData gameData, int player1_score, int player2_score, string winner_id, string message) => Games.EndGame(game_id, next_user_id, gameData, player1_score, player2_score, winner_id, message);
    public void EndGame(string game_id, string next_user_id, string json_data, int player1_score, int player2_score, string winner_id, string message) => Games.EndGame(game_id, next_user_id, json_data, player1_score, player2_score, winner_id, message);
    public void EndTurn(string game_id, string next_user_id, GameData gameData, int player1_score, int player2_score, string message, string ndata) => Games.EndTurn(game_id, next_user_id, gameData, player1_score, player2_score, message, ndata);
    public void EndTurn(string game_id, string next_user_id, string json_data, int player1_score, int player2_score, string message, string ndata) => Games.EndTurn(game_id, next_user_id, json_data, player1_score, player2_score, message, ndata);
    public void GetGameInfo(string game_id) => Games.GetGameInfo(game_id);
    /// <summary>
    /// Returns its result directly, while GetGameInfo returns nothing and reports through the
    /// OnGetGameInfo events.
    /// </summary>
    public GameInfo GetGameInfoInstance(string game_id) => Games.GetGameInfoInstance(game_id);
    public void GetRandomOpponent(string language) => Games.GetRandomOpponent(language);
    /// <summary>
    /// With explicit accessors there is no delegate field behind this event, so LeagueCenter cannot
    /// raise it; a handler added here runs when Games raises its own event. The same holds for the
    /// forwarded events below.
    /// </summary>
    public event Action? OnAcceptGameFailed { add => Games.OnAcceptGameFailed += value; remove => Games.OnAcceptGameFailed -= value; }
    public event Action<JsonObject>? OnAcceptGameSucceeded { add => Games.OnAcceptGameSucceeded += value; remove => Games.OnAcceptGameSucceeded -= value; }
    public event Action? OnCreateGameFailed { add => Games.OnCreateGameFailed += value; remove => Games.OnCreateGameFailed -= value; }
    public event Action<JsonObject>? OnCreateGameSucceeded { add => Games.OnCreateGameSucceeded += value; remove => Games.OnCreateGameSucceeded -= value; }
    public event Action? OnEndGameFailed { add => Games.OnEndGameFailed += value; remove => Games.OnEndGameFailed -= value; }
    public event Action<JsonObject>? OnEndGameSucceeded { add => Games.OnEndGameSucceeded += value; remove => Games.OnEndGameSucceeded -= value; }
    public event Action? OnEndTurnFailed { add => Games.OnEndTurnFailed += value; remove => Games.OnEndTurnFailed -= value; }
    public event Action<JsonObject>? OnEndTurnSucceeded { add => Games.OnEndTurnSucceeded += value; remove => Games.OnEndTurnSucceeded -= value; }
    /// <summary>
    /// Unlike the other failure events here, this one carries an argument, the GameInfo.
    /// </summary>
    public event Action<GameInfo>? OnGetGameInfoFailed { add => Games.OnGetGameInfoFailed += value; remove => Games.OnGetGameInfoFailed -= value; }
    public event Action<GameInfo>? OnGetGameInfoSucceeded { add => Games.OnGetGameInfoSucceeded += value; remove => Games.OnGetGameInfoSucceeded -= value; }
    public void ResignGame(string game_id) => Games.ResignGame(game_id);
    public void SetGameFinished(string game_id) => Games.SetGameFinished(game_id);
    public bool ShouldShowRematchButton(string opponent_id, string game_id) => Games.ShouldShowRematchButton(opponent_id, game_id);
    public void UpdateGameData(string game_id, GameData gameData) => Games.UpdateGameData(game_id, gameData);
    public void UpdateGameData(string game_id, string json_data) => Games.UpdateGameData(game_id, json_data);
    /// <summary>
    /// EveryMinuteHandler collects opponents from this list, and Logout empties it.
    /// </summary>
    public List<GameInfo> gamesOutsideLeague => Games.gamesOutsideLeague;
    /// <summary>
    /// Callers can read this, but the private setter keeps writes through it inside LeagueCenter;
    /// the value is stored in Leagues.
    /// </summary>
    public LeagueGroupInfo? leagueGroupInfo { get => Leagues.leagueGroupInfo; private set => Leagues.leagueGroupInfo = value; }
    public List<LeagueInfo> leagues => Leagues.leagues;
    public void GetLeagueGroup(string league_id, int group_id) => Leagues.GetLeagueGroup(league_id, group_id);
}
