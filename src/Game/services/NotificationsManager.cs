using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Services;

/// <summary>
/// Registers for push messages after sign-in and turns every arriving message into one event of
/// its scene (<see cref="SceneContext.OnGetNotification"/>) that the match screen and the game list listen to. A
/// message that arrives just after registering or coming back to the front counts as the one
/// that brought the player in, and opens its game.
/// </summary>
public sealed class NotificationsManager : Node
{
    public enum State { onInit = 0, onApplicationPause = 1, live = 2 }

    public delegate void NotificationHandler(string alertBody, IReadOnlyDictionary<string, string> dict, State state);

    private LeagueCenter? _center;
    private Routine? _checkingDone;

    public NotificationsManager(IPushService? service) : base("NotificationsManager")
    {
        this.service = service;
    }

    public IPushService? service { get; }
    public State state = State.live;
    public string user_id = "";
    public DateTime lastUpdate = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public int device_type = LeagueCenter.DEVICE_TYPE;

    protected override void OnStart()
    {
        base.OnStart();
        _center = this.Scene.LeagueCenter;
        if (_center is null) return;
        _center.OnLoginSucceeded += _ => HandleOnLoginSucceeded();
        _center.OnLoggedOut += HandleOnLoggedOut;
    }

    private void HandleOnLoginSucceeded()
    {
        Log.Info("NotificationsController->HandleOnLoginSucceeded");
        this.Scene.OnGetNotification -= HandleOnGetNotification;
        this.Scene.OnGetNotification += HandleOnGetNotification;
        Init(_center?.me.user_id ?? "");
    }

    private void HandleOnLoggedOut()
    {
        this.Scene.OnGetNotification -= HandleOnGetNotification;
        Unregister();
    }

    /// <summary>Starts receiving the user's messages.</summary>
    public void Init(string user_id)
    {
        this.user_id = user_id;
        if (service is null || _center is null || _center.sessionToken.Length == 0) return;
        service.Start(_center.serverURL, _center.sessionToken, Receive, Reconnected);
        CheckLocalNotificationsManually(State.onInit);
    }

    public void Unregister()
    {
        service?.Stop();
        user_id = "";
    }

    /// <summary>One message from the push service (also the tests' way in).</summary>
    public void Receive(string alertBody, Dictionary<string, string> fields)
    {
        Log.Info("Received a new message from: backend RawData: " + string.Join(", ", fields.Select(p => p.Key + "=" + p.Value)));
        this.Scene.RaiseNotification(alertBody, fields, state);
    }

    private void Reconnected()
    {
        // Messages sent while the stream was down are not replayed.
        MainView.NeedsToRefresh(this.Scene);
        var scene = this.Scene;
        if (scene.GameBoard is { ActiveInHierarchy: true } board && scene.GameMode == Match.GameBoard.GameMode.MULTIPLAYER)
            board.online.CheckIfGameChanged();
    }

    public void CheckLocalNotificationsManually(State newState)
    {
        Log.Info("NotificationsManager->state = " + newState);
        state = newState;
        _checkingDone?.Stop();
        _checkingDone = StartRoutine(CheckingDoneAfter());
    }

    private System.Collections.IEnumerator CheckingDoneAfter()
    {
        yield return new WaitForSeconds(0.5f);
        CheckingDone();
    }

    public void CheckingDone()
    {
        state = State.live;
        Log.Info("NotificationsManager->state = live");
    }

    /// <summary>The app came back to the front: at most once in 30 seconds, refresh and treat the next message as the way in.</summary>
    public void ApplicationResumed(DateTime utcNow)
    {
        if (lastUpdate.Year > 1900 && (utcNow - lastUpdate).TotalSeconds < 30) return;
        lastUpdate = utcNow;
        CheckLocalNotificationsManually(State.onApplicationPause);
        MainView.NeedsToRefresh(this.Scene);
    }

    private void HandleOnGetNotification(string alertBody, IReadOnlyDictionary<string, string> dict, State deliveredIn)
    {
        Log.Info("NotificationsController->HandleOnGetRemoteNotification");
        string Field(string key) => dict.TryGetValue(key, out var v) ? v : "";
        if (_center is null || Field("uid") != _center.me.user_id) return;
        var gameID = Field("gameID");
        var type = Field("type");
        _ = int.TryParse(Field("status"), out var status);
        if (gameID is { Length: > 0 } && gameID != "0" && type == "chat") _center.Social.AddOneToUnread(gameID, Field("leagueID") is { Length: > 0 } league ? league : "0");
        Log.Info("NotificationsController->state: " + deliveredIn);
        if (deliveredIn is State.onInit or State.onApplicationPause && gameID is { Length: > 0 } && gameID != "0")
        {
            if (type == "move" && status > 0) OpenGame(gameID, openChat: false);
            else if (type == "chat") OpenGame(gameID, openChat: true);
        }
        if (type == "joinleague") JoinLeague(Field("leagueID"));
    }

    /// <summary>
    /// Asks for a game, then slides the match screen in with it (and, for a chat, opens its chat
    /// over it) and marks the game list for refresh. The banner opens its game this way too.
    /// </summary>
    public void OpenGame(string gameID, bool openChat)
    {
        if (_center is null) return;
        Log.Info("NotificationsController->OpenGame: " + gameID + (openChat ? " and its chat" : ""));
        var center = _center;
        void Arrived(GameInfo info)
        {
            if (info.game_id != gameID) return;
            center.Games.OnGetGameInfoSucceeded -= Arrived;
            var menus = this.Scene.Menus;
            if (menus is { gameView: { } view }) menus.ShowSlidingLeft(view);
            this.Scene.MatchScreen?.gameBoard.Init(Match.GameBoard.GameMode.MULTIPLAYER, info);
            if (openChat && menus is { chatView: ChatView chat })
            {
                chat.Init(info);
                menus.ShowSlidingLeft(chat);
            }
            MainView.NeedsToRefresh(this.Scene);
        }
        center.Games.OnGetGameInfoSucceeded += Arrived;
        center.Games.GetGameInfo(gameID);
    }

    /// <summary>The backend placed the player in a league game: join it here too if this device still counts the player as outside every group.</summary>
    private void JoinLeague(string leagueID)
    {
        if (_center is not { } center || leagueID.Length == 0 || leagueID == "0") return;
        if (center.Leagues.GetLeagueInfoInstance(leagueID) is not { group_id: -1 }) return;
        Log.Info("NotificationsController->JoinLeague: " + leagueID);
        void Joined(System.Text.Json.Nodes.JsonObject reply)
        {
            center.Leagues.OnJoinLeagueSucceeded -= Joined;
            if (reply.GetInt("error") == 0) MainView.NeedsToRefresh(this.Scene);
        }
        center.Leagues.OnJoinLeagueSucceeded += Joined;
        center.Leagues.JoinLeague(leagueID);
    }

    /// <summary>True when a message about a game tells nothing the shown state does not already hold:
    /// it was sent at a move the game has reached (or passed) and with a status no later than the
    /// one shown. Messages reach the device late and out of order, and reloading on a stale one
    /// would throw away the turn the player is making. A message without a move number is news.</summary>
    public static bool IsStale(IReadOnlyDictionary<string, string> dict, GameInfo shown)
    {
        if (!dict.TryGetValue("move_number", out var text) || !int.TryParse(text, out var move)) return false;
        _ = int.TryParse(dict.TryGetValue("status", out var s) ? s : "", out var status);
        return move < shown.move_number || (move == shown.move_number && status <= shown.status);
    }
}
