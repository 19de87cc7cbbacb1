/*
 * Posts the player's game requests to the backend through LeagueCenter and keeps the client's
 * records of those games up to date from the replies. A request fills a form, PostToBackend sends
 * it, and the reply handler usually checks the "error" field, updates the records and raises an
 * event for the screens. gameInfos and gamesOutsideLeague hold the same GameInfo objects, so a
 * change made by one reply shows wherever that game is held. A move marks its game as loading, and
 * its successful reply asks for the game list again, which rebuilds gamesOutsideLeague. The rules
 * for new games, open searches and rematches read that list, so they know only what the last list
 * reply said.
 */
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Backend;

/// <summary>The game calls: create, list, open, play and close two-player games, in the backend client's session.</summary>
public sealed class GameCalls
{
    /// <summary>
    /// Supplies the signed-in user, the app id, the transport and the scene used for texts and
    /// alerts, so the calls here need its session to be set up first.
    /// </summary>
    private readonly LeagueCenter center;

    internal GameCalls(LeagueCenter center) => this.center = center;

    /// <summary>Every game record known since sign-in, league games included; one per game id.</summary>
    public List<GameInfo> gameInfos { get; } = [];

    /// <summary>The player's own game list as the last game list reply gave it, in display order.</summary>
    public List<GameInfo> gamesOutsideLeague { get; } = [];

    /// <summary>The opponent of each game of the last game list reply, in reply order.</summary>
    public List<string> opponent_ids { get; } = [];

    /// <summary>The game of the latest game info request.</summary>
    public string selectedGameID { get; private set; } = string.Empty;

    /// <summary>
    /// Raised once the listed games are marked loading and before the request is sent; not raised
    /// when no user is signed in.
    /// </summary>
    public event Action? OnGetUserGamesStarted;
    /// <summary>
    /// Hands over gamesOutsideLeague itself, not a copy. The next list reply clears and refills it,
    /// so a subscriber that needs the old contents must copy them.
    /// </summary>
    public event Action<List<GameInfo>>? OnGetUserGamesSucceeded;
    public event Action<GameInfo>? OnGetGameInfoStarted;
    public event Action<GameInfo>? OnGetGameInfoSucceeded;
    public event Action<JsonObject>? OnCreateGameSucceeded;
    public event Action<JsonObject>? OnGetRandomOpponentSucceeded;
    public event Action<JsonObject>? OnGetMatchedOpponentSucceeded;
    /// <summary>
    /// Raised for any reply to AcceptGame, whether it accepted or declined and whatever its "error"
    /// field holds, so a handler has to read "error" itself. The resign and claim events below work
    /// the same way.
    /// </summary>
    public event Action<JsonObject>? OnAcceptGameSucceeded;
    public event Action<JsonObject>? OnResignGameSucceeded;
    public event Action<JsonObject>? OnClaimVictorySucceeded;
    public event Action<JsonObject>? OnEndTurnSucceeded;
    public event Action<JsonObject>? OnEndGameSucceeded;
    public event Action? OnCreateGameFailed;
    public event Action? OnGetRandomOpponentFailed;
    public event Action? OnGetMatchedOpponentFailed;
    /// <summary>
    /// Raised in place of a request when a search of the same kind is already open; the matching
    /// failed event is not raised then.
    /// </summary>
    public event Action? OnTooManySearches;
    public event Action<MatchInfo>? OnGetMatchInfoSucceeded;

    // Subscribers may listen to these, but the requests use the network alert, so no transport
    // failure ever reaches them.
#pragma warning disable CS0067
    public event Action? OnGetUserGamesFailed;
    /// <summary>
    /// Raised when the backend answers with a non-zero "error", after the record is set back to
    /// idle.
    /// </summary>
    public event Action<GameInfo>? OnGetGameInfoFailed;
    public event Action? OnAcceptGameFailed;
    public event Action? OnResignGameFailed;
    public event Action? OnClaimVictoryFailed;
    /// <summary>
    /// Raised when the backend refuses a move with a non-zero "error"; the game is idle again by
    /// then. OnEndGameFailed follows the same rule for a last move.
    /// </summary>
    public event Action? OnEndTurnFailed;
    public event Action? OnEndGameFailed;
    public event Action? OnGetMatchInfoFailed;
#pragma warning restore CS0067

    /// <summary>
    /// Returns the record with this id, or adds a new one that carries only the id. Callers
    /// therefore never get null, but asking for an unknown id makes gameInfos longer. Go through
    /// this method rather than building a GameInfo, or two objects could stand for one game and
    /// drift apart.
    /// </summary>
    public GameInfo GetGameInfoInstance(string game_id)
    {
        foreach (var g in gameInfos)
            if (g.game_id == game_id) return g;
        var game = new GameInfo(game_id);
        gameInfos.Add(game);
        return game;
    }

    // ---- the game list ----

    public void GetUserGames()
    {
        // Without a signed-in user there is no list to ask for, so nothing is marked loading and
        // no event is raised.
        if (center.me.user_id.Length == 0) return;
        foreach (var g in gamesOutsideLeague) g.state = GameInfo.State.loading;
        OnGetUserGamesStarted?.Invoke();
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("app_id", center.appID);
        center.PostToBackend("get_user_games.php", form, GetUserGamesSucceeded);
    }

    /// <summary>
    /// Rebuilds the list from the reply, then sorts it, then tells the bot manager and last the
    /// subscribers, so both receive it in display order.
    /// </summary>
    private void GetUserGamesSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        var error = reply.GetInt("error");
        if (error != 0)
        {
            Log.Info("LeagueCenter->GetUserGamesSucceeded returned error code: " + error);
            return;
        }
        // Cleared only after the error check, so a refused request leaves the previous list and
        // opponents in place.
        gamesOutsideLeague.Clear();
        opponent_ids.Clear();
        // Read once, so all games of one reply carry the same local time. The centre must have a
        // host at this point.
        var now = center.Host!.Time.GetLocalNow().DateTime;
        foreach (var (key, value) in reply.GetObject("gamelist"))
        {
            // The key of each entry is the game id. Because the existing record is reused, fields
            // this reply does not set here, such as league_id, move_number and json_data, keep
            // what an earlier game info reply stored.
            var game = GetGameInfoInstance(key);
            game.status = value.GetInt("status");
            game.elo_rated = value.GetInt("elo_rated");
            game.language = value.GetString("language");
            game.player1_id = value.GetString("player1_id");
            game.player2_id = value.GetString("player2_id");
            game.player1_score = value.GetInt("player1_score");
            game.player2_score = value.GetInt("player2_score");
            game.players_turn = value.GetString("players_turn");
            game.winner_id = value.GetString("winner_id");
            game.last_active = value.GetInt("last_active");
            game.last_move = value.GetInt("last_move");
            game.last_recieved = now;
            game.state = GameInfo.State.idle;
            var opponent_id = value.GetString("opponent_id");
            var opponent_name = value.GetString("opponent_name");
            // The list names only the opponent, so the name goes to whichever side has that id and
            // the other side's name stays as it was. If neither side matches, no name is stored.
            if (game.player1_id == opponent_id) game.player1_name = opponent_name;
            else if (game.player2_id == opponent_id) game.player2_name = opponent_name;
            gamesOutsideLeague.Add(game);
            // One entry per game, so an opponent met in two games appears twice. SortMyGames does
            // not reorder this list, so after sorting its positions no longer match those of
            // gamesOutsideLeague.
            opponent_ids.Add(opponent_id);
        }
        center.GetUserInfo(string.Join(",", opponent_ids), "0");
        SortMyGames();
        center.botManager?.DidGetUserGames(gamesOutsideLeague);
        OnGetUserGamesSucceeded?.Invoke(gamesOutsideLeague);
    }

    /// <summary>Searches first, then games where it is my turn, then by the most recent move.</summary>
    public void SortMyGames()
    {
        // A stable sort: equal games keep their order.
        var sorted = gamesOutsideLeague.Select((g, i) => (g, i)).ToList();
        // List.Sort may swap items that compare as equal, so the starting position breaks ties.
        // Two open searches at positions 0 and 1 compare as 0, and 0 against 1 then keeps the
        // first in front.
        sorted.Sort((a, b) =>
        {
            var c = CompareGames(a.g, b.g);
            return c != 0 ? c : a.i.CompareTo(b.i);
        });
        // The same list object is refilled, so anyone already holding it sees the new order.
        gamesOutsideLeague.Clear();
        gamesOutsideLeague.AddRange(sorted.Select(p => p.g));
    }

    /// <summary>
    /// Negative puts a first. The tests run from the strongest rule to the weakest, and each one
    /// returns as soon as the two games differ, so moving a test changes the display order.
    /// </summary>
    internal int CompareGames(GameInfo a, GameInfo b)
    {
        var aSearch = a.status == -1;
        var bSearch = b.status == -1;
        if (aSearch != bSearch) return aSearch ? -1 : 1;
        // Both are searches here, so they count as equal and SortMyGames keeps their present
        // order.
        if (aSearch) return 0;

        // The length check matters when nobody is signed in: an empty user id would otherwise
        // match a game whose players_turn is empty and count it as my turn.
        var aMine = center.me.user_id.Length > 0 && a.players_turn == center.me.user_id;
        var bMine = center.me.user_id.Length > 0 && b.players_turn == center.me.user_id;
        if (aMine != bMine) return aMine ? -1 : 1;
        // Status matters only among games where it is not my turn: status 3 goes last, status 0
        // just before it, and the rest come first. Three such games with status 3, 0 and 1 end up
        // as 1, 0, 3.
        if (!aMine)
        {
            var aOver = a.status == 3;
            var bOver = b.status == 3;
            if (aOver != bOver) return aOver ? 1 : -1;
            var aInvite = a.status == 0;
            var bInvite = b.status == 0;
            if (aInvite != bInvite) return aInvite ? 1 : -1;
        }
        // The lower last_move comes first: 40 is placed before 90.
        return a.last_move.CompareTo(b.last_move);
    }

    // ---- one game ----

    public void GetGameInfo(string game_id)
    {
        var game = GetGameInfoInstance(game_id);
        game.state = GameInfo.State.loading;
        OnGetGameInfoStarted?.Invoke(game);
        // Marks whose reply is wanted. If game A and then game B are asked for, a successful reply
        // for A that arrives afterwards no longer matches and is dropped. It is set after the
        // started event, so a subscriber to that event still reads the previous id.
        selectedGameID = game_id;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("game_id", game_id);
        form.AddField("app_id", center.appID);
        center.PostToBackend("get_game_info.php", form, GetGameInfoSucceeded);
    }

    private void GetGameInfoSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        SortMyGames();
        if (reply.GetInt("error") is var failure and not 0)
        {
            // Left loading, the record would hold whoever waits for it (the match set-up) for good.
            var asked = GetGameInfoInstance(form.GetFieldStringValue("game_id") ?? string.Empty);
            // The game is found through the id in the form that was sent, since selectedGameID may
            // already belong to a later request.
            asked.state = GameInfo.State.idle;
            Log.Info("LeagueCenter->GetGameInfoSucceeded returned error code: " + failure);
            OnGetGameInfoFailed?.Invoke(asked);
            return;
        }
        var game_id = reply.GetString("game_id");
        if (game_id != selectedGameID)
        {
            Log.Info("Got game info for wrong gameID!!");
            return;
        }
        // Unlike the list reply, this one gives both names, the league and the match state. It
        // does not touch last_recieved, which only the list reply stamps.
        var game = GetGameInfoInstance(game_id);
        game.status = reply.GetInt("status");
        game.elo_rated = reply.GetInt("elo_rated");
        game.league_id = reply.GetString("league_id");
        game.player1_id = reply.GetString("player1_id");
        game.player1_score = reply.GetInt("player1_score");
        game.player1_name = reply.GetString("player1_name");
        game.player2_id = reply.GetString("player2_id");
        game.player2_score = reply.GetInt("player2_score");
        game.player2_name = reply.GetString("player2_name");
        game.players_turn = reply.GetString("players_turn");
        game.winner_id = reply.GetString("winner_id");
        game.walkover = reply.GetInt("walkover");
        game.start_player_id = reply.GetString("start_player_id");
        game.move_number = reply.GetInt("move_number");
        game.language = reply.GetString("language");
        game.random = reply.GetString("random");
        game.unread = reply.GetInt("unread");
        // Brings the state to one text form: a missing or null value becomes an empty string, a
        // JSON string is taken as its plain content, and an object is written out as JSON text.
        game.json_data = reply["json_data"] switch
        {
            null => string.Empty,
            // Tolerate a server that stores the state as a string rather than an object.
            JsonValue v when v.TryGetValue<string>(out var text) => text,
            var node => node.ToJsonString(RecordJson.Options),
        };
        game.state = GameInfo.State.idle;
        OnGetGameInfoSucceeded?.Invoke(game);
    }

    // ---- starting games ----

    public void CreateGame(string friend_id, int elo_rated, string language, int friend_type, string message)
    {
        // A listed game against this friend with a status below 2, such as 0 or 1, stops the
        // request; status 2 and above allow a new game. When stopped, the player sees an alert and
        // neither the succeeded nor the failed event is raised.
        foreach (var g in gamesOutsideLeague)
        {
            if (g.GetOpponentID(center.me.user_id) == friend_id && g.status < 2)
            {
                AlertPanel.Show(center.OwnScene, new AlertModel(center.OwnScene.Localize(string.Empty), center.OwnScene.Localize("Already created game"), center.OwnScene.Localize("OK")));
                return;
            }
        }
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("friend_id", friend_id);
        form.AddField("elo_rated", elo_rated);
        form.AddField("language", language);
        form.AddField("friend_type", friend_type);
        form.AddField("message", message);
        form.AddField("device_type", LeagueCenter.DEVICE_TYPE);
        form.AddField("app_id", center.appID);
        center.PostToBackend("create_game.php", form, (reply, _, _) =>
        {
            var error = reply.GetInt("error");
            if (error == 0)
            {
                Log.Info("LeagueCenter->CreateGame succeeded!");
                OnCreateGameSucceeded?.Invoke(reply);
            }
            else
            {
                Log.Info("LeagueCenter->CreateGame failed with errorCode: " + error);
                OnCreateGameFailed?.Invoke();
            }
        });
    }

    /// <summary>One open search of each kind at a time.</summary>
    public bool CanGetAnotherRandomOpponent(int elo_rated)
    {
        // The kinds are kept apart by elo_rated, so an open search with 0 does not block one with
        // 1. Only status -1 counts as an open search.
        if (gamesOutsideLeague.Any(g => g.status == -1 && g.elo_rated == elo_rated))
        {
            // The check has a side effect: a false answer has already notified the subscribers, so
            // call it only when a search is really about to start.
            OnTooManySearches?.Invoke();
            return false;
        }
        return true;
    }

    /// <summary>Opponents of games in play, then the blocked users and those who blocked me.</summary>
    public string GetExcludeList()
    {
        // Builds a comma-separated id list. Duplicates are removed only among the opponents; the
        // two block lists are added as they are. Two games with status 1 against "7" and a block
        // list of "7" and "9" give "7,7,9".
        var list = new List<string>();
        foreach (var g in gamesOutsideLeague)
        {
            if (g.status != 1) continue;
            var id = g.GetOpponentID(center.me.user_id);
            if (!list.Contains(id)) list.Add(id);
        }
        list.AddRange(center.me.blockList);
        list.AddRange(center.me.reverseBlockList);
        return string.Join(",", list);
    }

    public void GetRandomOpponent(string language)
    {
        if (!CanGetAnotherRandomOpponent(0)) return;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("language", language);
        form.AddField("excludelist", GetExcludeList());
        form.AddField("app_id", center.appID);
        form.AddField("elo_rated", 1);
        center.PostToBackend("get_random_opponent.php", form, (reply, _, _) =>
        {
            var error = reply.GetInt("error");
            if (error == 0)
            {
                Log.Info("LeagueCenter->GetRandomOpponent succeeded!");
                OnGetRandomOpponentSucceeded?.Invoke(reply);
            }
            else
            {
                Log.Info("LeagueCenter->GetRandomOpponent failed with errorCode: " + error);
                OnGetRandomOpponentFailed?.Invoke();
            }
            // Told after either outcome, once the subscribers have run.
            center.botManager?.DidGetRandomOpponent();
        });
    }

    public void GetMatchedOpponent(string language)
    {
        // Looks for an open search with elo_rated 1. If there is one, the method ends with
        // OnTooManySearches and sends nothing.
        if (!CanGetAnotherRandomOpponent(1)) return;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("language", language);
        form.AddField("excludelist", GetExcludeList());
        form.AddField("app_id", center.appID);
        center.PostToBackend("get_matched_opponent.php", form, (reply, _, _) =>
        {
            var error = reply.GetInt("error");
            if (error == 0)
            {
                Log.Info("LeagueCenter->GetMatchedOpponent succeeded!");
                OnGetMatchedOpponentSucceeded?.Invoke(reply);
            }
            else
            {
                Log.Info("LeagueCenter->GetMatchedOpponent failed with errorCode: " + error);
                OnGetMatchedOpponentFailed?.Invoke();
            }
        });
    }

    /// <summary>Answers an invitation with the localised note the inviter sees; <paramref name="accepted"/>
    /// runs once the backend took an acceptance (a cell then opens the game).</summary>
    public void AnswerInvitation(string game_id, bool accept, Action accepted)
    {
        if (!accept)
        {
            // The name is put in after the text is localised, so each translation decides where it
            // stands. A refusal returns right after sending, and the accepted callback is never
            // run for it.
            AcceptGame(game_id, 0, center.OwnScene.Localize("%@ declined your invitation").Replace("%@", center.me.user_name, StringComparison.Ordinal));
            return;
        }
        // Listens for a single reply. It takes both handlers off before calling accepted, so an
        // acceptance started from inside that callback does not run this one again. The error
        // check is needed because the event is also raised for refused requests.
        void Succeeded(JsonObject reply)
        {
            OnAcceptGameSucceeded -= Succeeded;
            OnAcceptGameFailed -= Failed;
            if (reply.GetInt("error") == 0) accepted();
        }
        void Failed()
        {
            OnAcceptGameSucceeded -= Succeeded;
            OnAcceptGameFailed -= Failed;
        }
        // Subscribed before the request is sent, so the reply cannot arrive ahead of the handler.
        OnAcceptGameSucceeded += Succeeded;
        OnAcceptGameFailed += Failed;
        AcceptGame(game_id, 1, center.OwnScene.Localize("%@ accepted your invitation").Replace("%@", center.me.user_name, StringComparison.Ordinal));
    }

    /// <summary>
    /// Sends both answers to an invitation: accept is 1 to take it and 0 to decline. The game's
    /// record is not changed here; new values come with a later list or info reply.
    /// </summary>
    public void AcceptGame(string game_id, int accept, string message)
    {
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("game_id", game_id);
        form.AddField("accept", accept);
        form.AddField("message", message);
        form.AddField("device_type", LeagueCenter.DEVICE_TYPE);
        form.AddField("app_id", center.appID);
        center.PostToBackend("accept_game.php", form, (reply, _, _) => OnAcceptGameSucceeded?.Invoke(reply));
    }

    public void ResignGame(string game_id)
    {
        // Does nothing, and raises no event, without a signed-in user or a game id.
        if (center.me.user_id.Length == 0 || string.IsNullOrEmpty(game_id)) return;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("game_id", game_id);
        form.AddField("app_id", center.appID);
        center.PostToBackend("resign_game.php", form, (reply, _, _) => OnResignGameSucceeded?.Invoke(reply));
    }

    /// <summary>
    /// Uses the same endpoint as EndGame, but names the player as winner and sends an empty state
    /// and zero scores. It does not go through MoveForm, so the game is not marked loading when the
    /// claim is sent.
    /// </summary>
    public void ClaimVictory(string game_id)
    {
        var form = LeagueCenter.NewForm();
        form.AddField("game_id", game_id);
        form.AddField("user_id", center.me.user_id);
        form.AddField("next_user_id", "-1");
        form.AddField("json_data", string.Empty);
        form.AddField("player1_score", 0);
        form.AddField("player2_score", 0);
        form.AddField("winner_id", center.me.user_id);
        form.AddField("message", string.Empty);
        form.AddField("app_id", center.appID);
        center.PostToBackend("end_game.php", form, (reply, _, _) =>
        {
            OnClaimVictorySucceeded?.Invoke(reply);
            // The list is asked for again whatever the reply said, and only after the subscribers
            // have run. EndTurn and EndGame do this the other way round.
            GetUserGames();
        });
    }

    // ---- playing ----

    /// <summary>Sends a finished move with the match state as it stood at the start of the turn plus the move.</summary>
    public void EndTurn(string game_id, string next_user_id, GameData gameData, int player1_score, int player2_score, string message, string ndata) =>
        EndTurn(game_id, next_user_id, gameData.ToString(), player1_score, player2_score, message, ndata);

    /// <summary>Sends the last move of a game.</summary>
    public void EndGame(string game_id, string next_user_id, GameData gameData, int player1_score, int player2_score, string winner_id, string message) =>
        EndGame(game_id, next_user_id, gameData.ToString(), player1_score, player2_score, winner_id, message);

    public void UpdateGameData(string game_id, GameData gameData) => UpdateGameData(game_id, gameData.ToString());

    /// <summary>The fields a turn and a game's last move share, in their wire order; the game is marked loading until the reply.</summary>
    private WWWFormWithChecksum MoveForm(string game_id, string next_user_id, string json_data, int player1_score, int player2_score)
    {
        // Building the form already changes the record, so call this only when the move is about
        // to be sent. A refused move is set back to idle by the caller's reply handler; an
        // accepted one by the list reply that follows, if the game is in it.
        GetGameInfoInstance(game_id).state = GameInfo.State.loading;
        var form = LeagueCenter.NewForm();
        form.AddField("game_id", game_id);
        form.AddField("user_id", center.me.user_id);
        form.AddField("next_user_id", next_user_id);
        form.AddField("json_data", json_data);
        form.AddField("player1_score", player1_score);
        form.AddField("player2_score", player2_score);
        return form;
    }

    /// <summary>Sends a finished move; <paramref name="json_data"/> is the match state's JSON text.</summary>
    public void EndTurn(string game_id, string next_user_id, string json_data, int player1_score, int player2_score, string message, string ndata)
    {
        var form = MoveForm(game_id, next_user_id, json_data, player1_score, player2_score);
        form.AddField("message", message);
        form.AddField("ndata", ndata);
        form.AddField("device_type", LeagueCenter.DEVICE_TYPE);
        form.AddField("app_id", center.appID);
        center.PostToBackend("end_turn.php", form, (reply, _, _) =>
        {
            var error = reply.GetInt("error");
            if (error != 0)
            {
                Log.Info("LeagueCenter->endTurn returned error code: " + error);
                // No list request follows a refusal, so the record has to be set back to idle here
                // or it would go on showing as loading.
                GetGameInfoInstance(game_id).state = GameInfo.State.idle;
                OnEndTurnFailed?.Invoke();
                return;
            }
            // The fresh list and league data are requested before the subscribers are told.
            // GetUserGames marks the listed games as loading, so a subscriber may find them in
            // that state.
            GetUserGames();
            center.Leagues.GetLeagueInfo();
            OnEndTurnSucceeded?.Invoke(reply);
        });
    }

    /// <summary>Sends the last move of a game; <paramref name="winner_id"/> "0" is a tie.</summary>
    public void EndGame(string game_id, string next_user_id, string json_data, int player1_score, int player2_score, string winner_id, string message)
    {
        var form = MoveForm(game_id, next_user_id, json_data, player1_score, player2_score);
        form.AddField("winner_id", winner_id);
        form.AddField("message", message);
        form.AddField("device_type", LeagueCenter.DEVICE_TYPE);
        form.AddField("app_id", center.appID);
        center.PostToBackend("end_game.php", form, (reply, _, _) =>
        {
            var error = reply.GetInt("error");
            if (error != 0)
            {
                Log.Info("LeagueCenter->EndGame failed with error code: " + error);
                GetGameInfoInstance(game_id).state = GameInfo.State.idle;
                OnEndGameFailed?.Invoke();
                return;
            }
            GetUserGames();
            center.Leagues.GetLeagueInfo();
            // The end of a game, unlike an ordinary turn, also asks for the player's own
            // statistics again.
            center.GetUserStats(center.me.user_id);
            OnEndGameSucceeded?.Invoke(reply);
        });
    }

    /// <summary>
    /// The outcome is only logged: no event is raised and the local status stays as it is until a
    /// list or info reply brings a new one.
    /// </summary>
    public void SetGameFinished(string game_id)
    {
        var form = LeagueCenter.NewForm();
        form.AddField("game_id", game_id);
        form.AddField("user_id", center.me.user_id);
        form.AddField("app_id", center.appID);
        center.PostToBackend("set_game_finished.php", form, (reply, _, _) =>
        {
            var error = reply.GetInt("error");
            Log.Info(error == 0 ? "LeagueCenter->SetGameFinishedSucceeded" : "LeagueCenter->SetGameFinishedFailed errorCode: " + error);
        });
    }

    /// <summary>Stores a mid-move state (a hint was used); no reply is read.</summary>
    public void UpdateGameData(string game_id, string json_data)
    {
        // The record is not marked loading here, as no reply handler would set it back to idle.
        Log.Info("LeagueCenter->UpdateGameData: json_data: " + json_data);
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("game_id", game_id);
        form.AddField("json_data", json_data);
        form.AddField("app_id", center.appID);
        center.PostToBackend("update_game_data.php", form, null);
    }

    /// <summary>Asks whether the rematch button of a finished game's result should show.</summary>
    public bool ShouldShowRematchButton(string opponent_id, string game_id)
    {
        // A game missing from the list never gets the button. Otherwise the first other game with
        // this opponent that settles the matter decides, in display order, and games with status 2
        // or above are passed over. With none left the answer is true: an opponent whose other
        // games all have status 3 can be offered a rematch.
        if (!gamesOutsideLeague.Any(g => g.game_id == game_id)) return false;
        foreach (var g in gamesOutsideLeague)
        {
            if (g.game_id == game_id) continue;
            if (opponent_id != g.player1_id && opponent_id != g.player2_id) continue;
            // Must stand before the next test, as status 0 is also below 2. A game with status 0
            // where it is my turn keeps the button, while one with status 0 on the opponent's
            // turn, or with status 1, hides it.
            if (g.status == 0 && g.players_turn == center.me.user_id) return true;
            if (g.status < 2) return false;
        }
        return true;
    }

    /// <summary>
    /// Loads a game's moves into a new MatchInfo and leaves the GameInfo record unchanged. If the
    /// reply has no claim_time it counts as 0, and if it has no game_id the id that was asked for
    /// is used.
    /// </summary>
    public void GetMatchInfo(GameInfo gameInfo)
    {
        var form = LeagueCenter.NewForm();
        form.AddField("game_id", gameInfo.game_id);
        center.PostToBackend("get_game_moves.php", form, (reply, _, _) =>
        {
            Log.Info("LeagueCenter->GetMatchInfoSucceeded");
            if (reply.GetInt("error") != 0) return;
            var info = new MatchInfo
            {
                player1TimeSpent = reply.GetInt("player1_time_spent"),
                player2TimeSpent = reply.GetInt("player2_time_spent"),
                timeSinceLastMove = reply.GetInt("time_since_last_move"),
                expireTime = reply.GetInt("expire_time"),
                claimTime = reply.Has("claim_time") ? reply.GetInt("claim_time") : 0,
                game_id = reply.Has("game_id") ? reply.GetString("game_id") : gameInfo.game_id,
            };
            foreach (var move in reply.GetArray("game_moves"))
            {
                // A move may hold its state as an object or as a JSON string, and both end up as
                // text that GameData.FromJson can be given. A move without a state gives an empty
                // string.
                var json = move?["json_data"] switch
                {
                    null => string.Empty,
                    JsonValue v when v.TryGetValue<string>(out var text) => text,
                    var node => node.ToJsonString(RecordJson.Options),
                };
                // The text is kept for every move, but only readable moves reach gameMoves, so the
                // two lists can differ in length. If the third of five moves is unreadable, there
                // are five texts and four parsed moves, and gameMoves[2] is the fourth move. Do
                // not pair the lists by index.
                info.gameMovesJson.Add(json);
                if (GameData.FromJson(json) is { } data) info.gameMoves.Add(data);
                else Log.Warning("LeagueCenter->GetMatchInfoSucceeded: unreadable move in game " + gameInfo.game_id);
            }
            OnGetMatchInfoSucceeded?.Invoke(info);
        });
    }
}
