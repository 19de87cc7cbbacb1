using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Services;

/// <summary>
/// The attribution events. No attribution service exists on the desktop, so each event is written
/// to the log by name with its parameter — never its token, which belongs to the maker's account —
/// and the manager says once that nothing is sent. Tokens are settings: the configuration's
/// "adjust event tokens" object, keyed by event name.
/// </summary>
public sealed class QxAdjustManager : Node
{
    public const string TokensConfigKey = "adjust event tokens";

    private LeagueCenter? _center;

    public QxAdjustManager() : base("QxAdjustManager") { }

    protected override void OnStart() => Log.Info("QxAdjust: no attribution service on this device, events are logged only");

    protected override void OnActivated()
    {
        _center = this.Scene.LeagueCenter;
        if (_center is null) return;
        WhileActive(() => _center.Games.OnGetRandomOpponentSucceeded += RandomOpponentFound, () => _center.Games.OnGetRandomOpponentSucceeded -= RandomOpponentFound);
        WhileActive(() => _center.Games.OnGetMatchedOpponentSucceeded += MatchedOpponentFound, () => _center.Games.OnGetMatchedOpponentSucceeded -= MatchedOpponentFound);
        WhileActive(() => _center.Leagues.OnJoinLeagueSucceeded += LeagueJoined, () => _center.Leagues.OnJoinLeagueSucceeded -= LeagueJoined);
    }

    protected override void OnDeactivated()
    {
        _center = null;
    }

    private void RandomOpponentFound(JsonObject reply) => TrackGameEvent(QxAdjustEvent.startGame, QxGameType.randomGame);

    private void MatchedOpponentFound(JsonObject reply) => TrackGameEvent(QxAdjustEvent.startGame, QxGameType.matchedGame);

    private void LeagueJoined(JsonObject reply)
    {
        if (reply.GetInt("error") != 0) return;
        // The league's language, when the reply names it.
        TrackEvent(QxAdjustEvent.joinLeague, reply["language"] is JsonValue v && v.TryGetValue(out string? code) ? code : "");
    }

    /// <summary>The event's token (empty for a value the app does not send, or one not configured).</summary>
    public string GetToken(QxAdjustEvent eventType)
    {
        if ((int)eventType is < 0 or > 7) return string.Empty;
        var tokens = (_center ?? this.Scene.LeagueCenter)?.config[TokensConfigKey] as JsonObject;
        return tokens?[eventType.ToString()] is JsonValue value && value.TryGetValue(out string? token) ? token : string.Empty;
    }

    public void TrackEvent(QxAdjustEvent eventType, string param = "")
    {
        var token = GetToken(eventType);
        Send(eventType, token, param.Length > 0 ? "param=" + param : string.Empty);
    }

    public void TrackGameEvent(QxAdjustEvent eventType, QxGameType gameType) =>
        Send(eventType, GetToken(eventType), "gameType=" + gameType);

    /// <summary>What a submitted word counts as: the puzzle, a league game, a rated (random) game or a friend game.</summary>
    public static QxGameType GameTypeOfWord(bool puzzle, bool leagueGame, bool eloRated) =>
        puzzle ? QxGameType.dailyPuzzle : leagueGame ? QxGameType.leagueGame : eloRated ? QxGameType.randomGame : QxGameType.friendGame;

    // With no service to send to, the event is only logged; the token is deliberately left out.
    private static void Send(QxAdjustEvent eventType, string token, string parameters) =>
        Log.Info("QxAdjust TrackEvent: " + eventType + (parameters.Length > 0 ? " " + parameters : "") + (token.Length == 0 ? " (no token)" : ""));
}
