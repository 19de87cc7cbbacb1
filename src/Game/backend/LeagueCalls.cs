using System.Globalization;
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;

namespace Tallowick.Game.Backend;

/// <summary>The league calls: the league list, a group's table, a league's details and past weeks, and the league popups' own requests.</summary>
public sealed class LeagueCalls
{
    private readonly LeagueCenter center;

    internal LeagueCalls(LeagueCenter center) => this.center = center;

    private const string GroupLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>The leagues of the last league list reply, in reply order; empty while a list request is out.</summary>
    public List<LeagueInfo> leagues { get; } = [];

    /// <summary>Every league record known since sign-in, one per league id.</summary>
    public List<LeagueInfo> leagueInfos { get; } = [];

    /// <summary>The group of the last group reply.</summary>
    public LeagueGroupInfo? leagueGroupInfo { get; internal set; }

    /// <summary>The league the league screen shows.</summary>
    public LeagueInfo? selectedLeague { get; private set; }

    public event Action<List<LeagueInfo>>? OnGetLeagueInfoSucceeded;
    public event Action? OnGetLeagueInfoFailed;
    public event Action<LeagueGroupInfo>? OnGetLeagueGroupSucceeded;
    public event Action? OnGetLeagueGroupFailed;
    public event Action? OnGetLeagueInfoExtraStarted;
    public event Action<LeagueInfoExtra>? OnGetLeagueInfoExtraSucceeded;
    public event Action? OnGetLeagueInfoExtraFailed;
    public event Action<JsonObject>? OnGetHistoricInfoSucceeded;
    public event Action<JsonObject>? OnJoinLeagueSucceeded;
    public event Action<JsonObject>? OnResignLeagueSucceeded;

    /// <summary>The known record of a league, or null (none is made).</summary>
    public LeagueInfo? GetLeagueInfoInstance(string league_id) => leagueInfos.FirstOrDefault(l => l.league_id == league_id);

    /// <summary>Selects a league of the last list (the last one if it is listed twice); an unknown id changes nothing.</summary>
    public void SelectLeague(string leagueID)
    {
        var found = leagues.LastOrDefault(l => l.league_id == leagueID);
        if (found is not null) selectedLeague = found;
    }


    internal void ClearLeagueState()
    {
        leagues.Clear();
        leagueInfos.Clear();
        leagueGroupInfo = null;
        selectedLeague = null;
    }

    // ---- the league list ----

    public void GetLeagueInfo()
    {
        if (center.me.user_id.Length == 0) return;
        leagues.Clear();
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("language", center.OwnScene.WordListManager?.selectedLanguageCode ?? "en");
        form.AddField("app_id", center.appID);
        center.PostToBackend("get_league_info.php", form, GetLeagueInfoSucceeded);
    }

    private void GetLeagueInfoSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        if (reply.GetInt("error") != 0)
        {
            OnGetLeagueInfoFailed?.Invoke();
            return;
        }
        var list = reply.GetObject("leagues");
        if (list.Count == 0)
        {
            OnGetLeagueInfoSucceeded?.Invoke(leagues);
            return;
        }
        foreach (var (_, value) in list)
        {
            var league_id = value.GetString("league_id");
            var league = GetLeagueInfoInstance(league_id);
            if (league is null)
            {
                league = new LeagueInfo(league_id);
                leagueInfos.Add(league);
            }
            league.title = value.GetString("title");
            league.language = value.GetString("language");
            league.minutes_left = value.GetInt("minutes_left");
            league.props = value.GetString("props");
            league.week = value.GetInt("week");
            league.judgement_day = value.GetString("judgement_day");
            league.groupsize = value.GetString("groupsize");
            league.group_id = value.GetInt("group_id");
            league.moves = value.GetInt("moves");
            league.unread = value.GetInt("unread");
            league.status = value.GetString("status");
            leagues.Add(league);
        }
        TakeUnreadChat(reply);
        OnGetLeagueInfoSucceeded?.Invoke(leagues);
    }

    private void TakeUnreadChat(JsonObject reply)
    {
        foreach (var (game_id, value) in reply.GetObject("unread_chat"))
            center.Games.GetGameInfoInstance(game_id).unread = JsonReplyExtensions.AsInt(value);
    }

    // ---- a group ----

    public void GetLeagueGroup(string league_id, int group_id)
    {
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("league_id", league_id);
        form.AddField("group_id", group_id);
        form.AddField("app_id", center.appID);
        center.PostToBackend("get_league_group.php", form, GetLeagueGroupSucceeded);
    }

    private void GetLeagueGroupSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        if (reply.GetInt("error") != 0)
        {
            OnGetLeagueGroupFailed?.Invoke();
            return;
        }
        var group = new LeagueGroupInfo
        {
            league_id = reply.GetString("league_id"),
            week = reply.GetInt("week"),
            last_group = reply.GetInt("last_group"),
            // The screen asked for this group (-1: the player's own), whatever the reply names.
            group_id = form.GetFieldIntValue("group_id"),
        };
        leagueGroupInfo = group;
        TakeUnreadChat(reply);
        foreach (var element in reply.GetArray("users"))
        {
            var member = new LeagueGroupUser
            {
                user_id = element.GetString("user_id"),
                username = element.GetString("username"),
                won = element.GetInt("won"),
                lost = element.GetInt("lost"),
                tie = element.GetInt("tie"),
                score = element.GetInt("score"),
                score_diff = element.GetInt("score_diff"),
                last_active = element.GetInt("last_active"),
                left_league = element.GetInt("left_league"),
            };
            if (element?["game"] is JsonObject game)
            {
                var info = center.Games.GetGameInfoInstance(game.GetString("game_id"));
                info.status = game.GetInt("status");
                info.player1_id = game.GetString("player1_id");
                info.player1_score = game.GetInt("player1_score");
                info.player2_id = game.GetString("player2_id");
                info.player2_score = game.GetInt("player2_score");
                info.players_turn = game.GetString("players_turn");
                info.winner_id = game.GetString("winner_id");
                info.state = GameInfo.State.idle;
                // Its chat counts towards this league before the game's own details have been read.
                if (info.league_id.Length == 0) info.league_id = group.league_id;
                member.gameInfo = info;
            }
            group.users.Add(member);
        }
        OnGetLeagueGroupSucceeded?.Invoke(group);
        center.GetUserInfo(string.Join(",", group.users.Select(u => u.user_id)), "0");
    }

    // ---- details and history ----

    public void GetLeagueInfoExtra(string league_id)
    {
        OnGetLeagueInfoExtraStarted?.Invoke();
        var form = LeagueCenter.NewForm();
        form.AddField("league_id", league_id);
        form.AddField("app_id", center.appID);
        form.AddField("user_id", center.me.user_id);
        center.PostToBackend("get_league_info_extra.php", form, (reply, _, _) =>
        {
            if (reply.GetInt("error") != 0)
            {
                OnGetLeagueInfoExtraFailed?.Invoke();
                return;
            }
            OnGetLeagueInfoExtraSucceeded?.Invoke(new LeagueInfoExtra
            {
                usercount = reply.GetInt("usercount"),
                league_id = reply.GetInt("league_id"),
                week = reply.GetInt("week"),
                weekday = reply.GetInt("weekday"),
                hour = reply.GetInt("hour"),
                title = reply.GetString("title"),
                props = reply.GetString("props"),
                start_date = reply.GetString("start_date"),
                elo_rated = reply.GetInt("elo_rated"),
                official = reply.GetInt("official"),
                language = reply.GetString("language"),
                groupsize = reply.GetInt("groupsize"),
                weeklength = reply.GetInt("weeklength"),
                last_winner_username = reply.GetString("last_winner_username"),
                last_winner_id = reply.GetString("last_winner_id"),
            });
        });
    }

    /// <summary>A past or the current week of a group (-1: the player's own; week 0 the current, -1 the last).</summary>
    public void GetHistoricInfo(string league_id, int group_id, int week_id)
    {
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("league_id", league_id);
        form.AddField("group_id", group_id);
        form.AddField("week_id", week_id);
        form.AddField("app_id", center.appID);
        center.PostToBackend("get_historic_info.php", form, (reply, _, _) =>
        {
            Log.Info("LeagueCenter->GetHistoricInfoSucceeded");
            OnGetHistoricInfoSucceeded?.Invoke(reply);
        });
    }

    // ---- joining and leaving (the league popups' requests) ----

    /// <summary>Joins a league; on success the league list is read again. Error -2 (not yet) carries delay_time_left.</summary>
    public void JoinLeague(string league_id)
    {
        if (center.me.user_id.Length == 0) return;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("league_id", league_id);
        form.AddField("app_id", center.appID);
        center.PostToBackend("join_league.php", form, (reply, _, _) =>
        {
            var error = reply.GetInt("error");
            Log.Info("LeagueCenter->JoinLeagueSucceeded, errorCode: " + error);
            if (error == 0) GetLeagueInfo();
            OnJoinLeagueSucceeded?.Invoke(reply);
        });
    }

    public void ResignLeague(string league_id)
    {
        if (center.me.user_id.Length == 0) return;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("league_id", league_id);
        form.AddField("app_id", center.appID);
        center.PostToBackend("resign_league.php", form, (reply, _, _) =>
        {
            Log.Info("LeagueCenter->ResignLeagueSucceeded");
            OnResignLeagueSucceeded?.Invoke(reply);
            center.Games.GetUserGames();
        });
    }

    // ---- group names ----

    /// <summary>"The Elite"/"Elite" for group 0, else the division and letter ("Div 2A" or "2A"); empty for no group.</summary>
    public static string GetGroupName(SceneContext scene, int group_id, bool longFormat)
    {
        if (group_id < 0) return string.Empty;
        if (group_id == 0) return scene.Localize(longFormat ? "The Elite" : "Elite");
        var division = 1;
        while (group_id > (1L << (division + 1)) - 2) division++;
        var letter = GroupLetters[(int)((group_id - (1L << division) + 1) % 8)];
        return (longFormat ? "Div %i%C" : "%i%C")
            .Replace("%i", division.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("%C", letter.ToString(), StringComparison.Ordinal);
    }

    /// <summary>Asks for a league's details and hands the whole reply on (its delay_time_left is what the join popup reads).</summary>
    public void GetLeagueJoinDelay(string league_id, Action<JsonObject> reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var form = LeagueCenter.NewForm();
        form.AddField("league_id", league_id);
        form.AddField("app_id", center.appID);
        form.AddField("user_id", center.me.user_id);
        center.PostToBackend("get_league_info_extra.php", form, (json, _, _) => reply(json));
    }

    /// <summary>
    /// <see cref="GetHistoricInfo"/> whose reply also goes to the one caller that asked: the two standings
    /// tables ask at once, and an error reply does not say which week it was for.
    /// </summary>
    public void GetHistoricInfo(string league_id, int group_id, int week_id, Action<JsonObject> reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("league_id", league_id);
        form.AddField("group_id", group_id);
        form.AddField("week_id", week_id);
        form.AddField("app_id", center.appID);
        center.PostToBackend("get_historic_info.php", form, (json, _, _) =>
        {
            Tallowick.Engine.Logging.Log.Info("LeagueCenter->GetHistoricInfoSucceeded");
            reply(json);
            OnGetHistoricInfoSucceeded?.Invoke(json);
        });
    }
}
