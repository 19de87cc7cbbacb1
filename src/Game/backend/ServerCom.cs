using System.Collections;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;

namespace Tallowick.Game.Backend;

/// <summary>
/// The client of the game server: hints, best words, achievements, words taken and the daily
/// puzzle. It signs and posts like <see cref="LeagueCenter"/> but to the configuration's
/// "game server" and without <c>app_id</c>. One per scene; reach it through <see cref="instance"/>.
/// </summary>
public sealed class ServerCom : Node, IAchievements, IWordReports
{
    protected override void OnAttached()
    {
        base.OnAttached();
        _scene = this.Scene;
    }

    public const int DEVICE_TYPE = 2;

    private SceneContext _scene = null!;
    private LeagueCenter? _center;
    private bool _achievementsMissing;

    public ServerCom() : base("ServerCom")
    {
    }

    /// <summary>Base URL of the game server; endpoint file names follow it directly.</summary>
    public string serverURL { get; set; } = string.Empty;

    /// <summary>The signed-in user's record; null until their user data has arrived.</summary>
    public UserInfo? me { get; private set; }

    /// <summary>The best word scores of this run, raised by the match as words are played.</summary>
    public int bestWordScore { get; set; }

    public int bestWordScoreB { get; set; }

    /// <summary>The achievement list of the last list reply.</summary>
    public List<Achievement> achievements { get; private set; } = [];

    /// <summary>The device's achievement keeper (popups, the sign-in service's mirror), when there is one.</summary>
    public IAchievementManager? achievementManager
    {
        get => _achievementManager;
        set
        {
            if (ReferenceEquals(value, _achievementManager)) return;
            var live = ActiveInHierarchy;
            if (live && _achievementManager is not null) _achievementManager.OnEarnedAchievement -= HandleEarnedAchievement;
            _achievementManager = value;
            if (live && value is not null) value.OnEarnedAchievement += HandleEarnedAchievement;
        }
    }

    private IAchievementManager? _achievementManager;

    /// <summary>Draws the chance for the 200-249 games achievement; tests fix it.</summary>
    public Random random { get; set; } = new();

    public event Action<UserInfo>? OnGetUserDataSucceeded;
    public event Action? OnGetUserDataFailed;
    public event Action<JsonObject, HttpResult, WWWFormWithChecksum>? OnAddHintsSucceeded;
    public event Action<JsonObject, HttpResult, WWWFormWithChecksum>? OnGetUserAchievementsSucceeded;
    public event Action<List<string>>? OnCheckAchievements;
    public event Action<JsonObject, HttpResult, WWWFormWithChecksum>? OnLoadPuzzleInfoSucceeded;
    public event Action<JsonObject, HttpResult, WWWFormWithChecksum>? OnSetPuzzleScoreSucceeded;
    public event Action<JsonObject, HttpResult, WWWFormWithChecksum>? OnGetPuzzleLevelScoresSucceeded;

    /// <summary>The achievement list arrived (after it was handed to the achievement keeper).</summary>
    public event Action<List<Achievement>>? OnGetAchievementsSucceeded;

    // The hint and puzzle requests use the network alert, so no transport failure reaches these.
#pragma warning disable CS0067
    public event Action<JsonObject?, HttpResult, WWWFormWithChecksum>? OnAddHintsFailed;
    public event Action<JsonObject?, HttpResult, WWWFormWithChecksum>? OnLoadPuzzleInfoFailed;
    public event Action<JsonObject?, HttpResult, WWWFormWithChecksum>? OnSetPuzzleScoreFailed;
#pragma warning restore CS0067

    private string SignedInUserId => (_center ?? this.Scene.LeagueCenter)?.me.user_id ?? string.Empty;

    protected override void OnActivated()
    {
        base.OnActivated();
        _center = this.Scene.LeagueCenter;
        if (_center is not null)
        {
            WhileActive(() => _center.Games.OnTooManySearches += TooManySearches, () => _center.Games.OnTooManySearches -= TooManySearches);
            WhileActive(() => _center.OnGetUserStatsSucceeded += GetUserStatsSucceeded, () => _center.OnGetUserStatsSucceeded -= GetUserStatsSucceeded);
            WhileActive(() => _center.OnLoginSucceeded += LoginSucceeded, () => _center.OnLoginSucceeded -= LoginSucceeded);
            WhileActive(() => _center.OnLoggedOut += LoggedOut, () => _center.OnLoggedOut -= LoggedOut);
        }
        if (_achievementManager is not null) WhileActive(() => _achievementManager.OnEarnedAchievement += HandleEarnedAchievement, () => _achievementManager.OnEarnedAchievement -= HandleEarnedAchievement);
    }

    protected override void OnStart()
    {
        base.OnStart();
        serverURL = (_center ?? this.Scene.LeagueCenter)?.config.GetString("game server") ?? string.Empty;
        if (serverURL.Length == 0) Log.Error("ServerCom->Start: the configuration has no \"game server\"");
        GetAchievements(showNetworkAlert: false);
    }

    /// <summary>Posts a signed form to a game server endpoint, on this client's host.</summary>
    private void PostToGameServer(string endpoint, WWWFormWithChecksum form,
        Action<JsonObject, HttpResult, WWWFormWithChecksum>? reply, Action<HttpResult, WWWFormWithChecksum?>? failed = null,
        bool showNetworkAlert = true)
    {
        QxPostServer.Post(_scene, serverURL + endpoint, form, reply, failed, showNetworkAlert);
    }

    // ---- user data and hints ----

    public void GetUserData(string user_id)
    {
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", user_id);
        PostToGameServer("get_userdata.php", form, GetUserDataSucceeded);
    }

    private void GetUserDataSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        if (reply.GetInt("error") != 0)
        {
            OnGetUserDataFailed?.Invoke();
            return;
        }
        var record = new UserInfo
        {
            user_id = reply.GetString("user_id"),
            hints = reply.GetInt("hints"),
            best_word = reply.GetString("best_word"),
            best_word_b = reply.GetString("best_word_b"),
            best_word_score = reply.GetInt("best_word_score"),
            best_word_b_score = reply.GetInt("best_word_b_score"),
            achievements = reply.GetStringArray("achievements"),
            advert_hints_left = reply.Has("advert_hints_left") ? reply.GetInt("advert_hints_left") : -1,
        };
        var signedIn = SignedInUserId;
        if (signedIn.Length > 0 && record.user_id == signedIn)
        {
            me = record;
            if (achievementManager is { } manager) manager.SetupEarnedAchievements(record.achievements);
            else MarkEarned(record.achievements);
        }
        OnGetUserDataSucceeded?.Invoke(record);
    }

    /// <summary>Uses one hint: the count drops at once, and the reply then sets the server's count.</summary>
    public void ConsumeHint()
    {
        if (me is null) return;
        // Never shown below nothing; the server refuses a hint it does not have anyway.
        me.hints = Math.Max(0, me.hints - 1);
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", me.user_id);
        PostToGameServer("consume_hint.php", form, (reply, result, sent) => HintsReply("ConsumeHintSucceeded", reply, result, sent));
    }

    /// <summary>Today's advert hints are used up, as the game server last said.</summary>
    public bool advertHintsUsedUp => me?.advert_hints_left == 0;

    public void AddRewardedHints(int amount)
    {
        if (me is null) return;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", me.user_id);
        form.AddField("amount", amount);
        PostToGameServer("add_rewarded_hints.php", form, (reply, result, sent) => HintsReply("AddHintsSucceeded", reply, result, sent));
    }

    private void HintsReply(string what, JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        Log.Info("ServerCom->" + what);
        if (reply.GetInt("error") == 0 && me is not null) me.hints = reply.GetInt("hints");
        if (me is not null && reply.Has("advert_hints_left")) me.advert_hints_left = reply.GetInt("advert_hints_left");
        OnAddHintsSucceeded?.Invoke(reply, result, form);
    }

    // ---- achievements ----

    /// <summary>
    /// Loads the achievement list. The load at start goes without the network alert, so that an
    /// offline start still reaches the tutorial; a failed one is made again after the next sign-in.
    /// </summary>
    public void GetAchievements(bool showNetworkAlert = true)
    {
        // A form with no fields would sign the salt alone.
        var form = LeagueCenter.NewForm();
        form.AddField("nothing", "nothing");
        PostToGameServer("get_achievements.php", form, GetAchievementsSucceeded, (_, _) =>
        {
            Log.Info("ServerCom->GetAchievementsFailed; loading again after sign-in");
            _achievementsMissing = true;
        }, showNetworkAlert);
    }

    /// <summary>The next player starts with no record and nothing earned on this device.</summary>
    private void LoggedOut()
    {
        me = null;
        foreach (var a in achievements) a.earned = false;
    }

    private void LoginSucceeded(JsonObject reply)
    {
        if (!_achievementsMissing) return;
        _achievementsMissing = false;
        GetAchievements(showNetworkAlert: false);
    }

    private void GetAchievementsSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        if (reply.GetInt("error") != 0) return;
        _achievementsMissing = false;
        var list = new List<Achievement>();
        foreach (var element in reply.GetArray("achievements"))
        {
            var id = element.GetString("id");
            list.Add(new Achievement
            {
                id = id,
                googleplay_id = element.GetString("googleplay_id"),
                title = element.GetString("title"),
                visible = element.GetInt("visible"),
                hints = element.GetInt("hints"),
                gamecircle_id = "a" + id,
            });
        }
        achievements = list;
        // Earned ids that arrived before the list still count.
        if (me is not null) MarkEarned(me.achievements);
        achievementManager?.SetupAchievements(list);
        OnGetAchievementsSucceeded?.Invoke(list);
    }

    /// <summary>The first achievement of the list with that id, or null.</summary>
    public Achievement? GetAchievement(string id) => achievements.FirstOrDefault(a => a.id == id);

    public void GetUserAchievements(string user_id)
    {
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", user_id);
        PostToGameServer("get_user_achievements.php", form, (reply, result, sent) =>
        {
            Log.Info("ServerCom->GetUserAchievementsSucceeded");
            if (reply.GetInt("error") == 0) OnGetUserAchievementsSucceeded?.Invoke(reply, result, sent);
        });
    }

    /// <summary>
    /// Earns an achievement: through the achievement keeper when there is one, else here (known and
    /// not yet earned ones only), which records it on the server.
    /// </summary>
    public void EarnAchievement(string id)
    {
        if (achievementManager is { } manager)
        {
            manager.EarnedAchievement(id);
            return;
        }
        var achievement = GetAchievement(id);
        if (achievement is null || achievement.earned) return;
        achievement.earned = true;
        HandleEarnedAchievement(achievement);
    }

    /// <summary>Earns after a delay (the match's checks); nobody waits for the outcome.</summary>
    public void Award(string id, float delaySeconds)
    {
        if (delaySeconds <= 0f) EarnAchievement(id);
        else _scene.Host.Scheduler.Start(AwardLater(id, delaySeconds), this);
    }

    private IEnumerator AwardLater(string id, float delaySeconds)
    {
        yield return new WaitForSeconds(delaySeconds);
        EarnAchievement(id);
    }

    /// <summary>An achievement was just earned on this device: record it on the game server.</summary>
    public void HandleEarnedAchievement(Achievement achievement) => AddUserAchievement(achievement.id);

    public void AddUserAchievement(string achievement_id)
    {
        var signedIn = SignedInUserId;
        if (signedIn.Length == 0) return;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", signedIn);
        form.AddField("achievement_id", achievement_id);
        form.AddField("device_type", DEVICE_TYPE);
        PostToGameServer("add_user_achievement.php", form, AddUserAchievementSucceeded);
    }

    private void AddUserAchievementSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        Log.Info("ServerCom->AddUserAchievementSucceeded");
        if (reply.GetInt("error") != 0) return;
        GetUserData(SignedInUserId);
        if ((_center ?? this.Scene.LeagueCenter)?.botManager is not null) return;
        var achievement = GetAchievement(form.GetFieldStringValue("achievement_id") ?? string.Empty);
        if (achievement is null) return;
        achievementManager?.ShowAchievementPopup(achievement, isNew: true);
        if (achievement.hints > 0) AddRewardedHints(achievement.hints);
    }

    /// <summary>Asks which of the server-decided achievements the user now holds; failures are only logged.</summary>
    public void CheckAchievements(string achievementIds)
    {
        if (me is null) return;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", me.user_id);
        form.AddField("achievement_list", achievementIds);
        PostToGameServer("check_achievements.php", form, (reply, _, _) =>
        {
            var error = reply.GetInt("error");
            if (error != 0)
            {
                Log.Info("LeagueCenter->CheckAchievementsSucceeded with error: " + error);
                return;
            }
            OnCheckAchievements?.Invoke(reply.GetStringArray("earned_achievements"));
        }, (_, _) => Log.Info("LeagueCenter->CheckAchievementsFailed"), showNetworkAlert: false);
    }

    private void MarkEarned(List<string> ids)
    {
        foreach (var a in achievements)
            if (ids.Contains(a.id)) a.earned = true;
    }

    private void GetUserStatsSucceeded(User user)
    {
        if (me is null || user.user_id != me.user_id) return;
        var games = user.won + user.lost + user.ties;
        if (games >= 100) EarnAchievement("22");
        // Certain from 250 games, possible from 200.
        var r = random.Next(0, 250);
        if (5 * games >= 1000 + r) EarnAchievement("23");
    }

    /// <summary>The league table's report of the player's place in last week's group.</summary>
    public void GotLeaguePlace(int group, int place, int score, int groupSize)
    {
        if (place != 0) return;
        EarnAchievement(group == 0 ? "8" : "7");
        var perfect = groupSize <= 2 ? 27 : groupSize * 3 - 3;
        if (score == perfect) EarnAchievement("36");
    }

    private void TooManySearches() =>
        AlertPanel.Show(_scene, new AlertModel(_scene.Localize("Already matching A"), _scene.Localize("Already matching B"), _scene.Localize("OK")));

    // ---- words ----

    public void TakeWord(string word, string language, int score, bool isPuzzle)
    {
        var signedIn = SignedInUserId;
        if (signedIn.Length == 0) return;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", signedIn);
        form.AddField("word", word);
        form.AddField("language", language);
        form.AddField("score", score);
        form.AddField("is_puzzle", isPuzzle ? 1 : 0);
        PostToGameServer("take_word.php", form, (reply, _, _) =>
        {
            Log.Info("DidTakeWord, errorCode: " + reply.GetInt("error"));
            if (reply.GetInt("word_count") == 1) EarnAchievement("42");
        });
    }

    /// <summary>A game word beat this run's best; nothing is sent (the server keeps best words from each word taken).</summary>
    public void UpdateBestWord(string word, int points) => bestWordScore = Math.Max(bestWordScore, points);

    /// <summary>A puzzle word beat this run's best; nothing is sent.</summary>
    public void UpdateBestWordB(string word, int points) => bestWordScoreB = Math.Max(bestWordScoreB, points);

    // ---- the daily puzzle ----

    public void LoadPuzzleInfo(string language)
    {
        if (me is null) return;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", me.user_id);
        form.AddField("language", language);
        PostToGameServer("get_puzzle_info.php", form, (reply, result, sent) =>
        {
            Log.Info("ServerCom->LoadPuzzleInfoSucceeded");
            OnLoadPuzzleInfoSucceeded?.Invoke(reply, result, sent);
        });
    }

    /// <summary>Sends a puzzle result with the moves that gave it (<paramref name="moves"/>, see <see cref="PuzzleRules.MovesJson"/>), which the server replays.</summary>
    public void SetPuzzleScore(int level, int score, bool solved, string randomSeed, string solution, string language, string moves)
    {
        if (me is null) return;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", me.user_id);
        form.AddField("level_id", level);
        form.AddField("language", language);
        form.AddField("score", score);
        form.AddField("solved", solved ? "1" : "0");
        form.AddField("random", randomSeed);
        form.AddField("string1", solution);
        form.AddField("moves", moves);
        PostToGameServer("set_puzzle_score.php", form, (reply, result, sent) =>
        {
            Log.Info("ServerCom->SetPuzzleScoreSucceeded");
            OnSetPuzzleScoreSucceeded?.Invoke(reply, result, sent);
        });
    }

    public void GetPuzzleLevelScores(int level, string language, string userlist)
    {
        if (me is null) return;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", me.user_id);
        form.AddField("level_id", level);
        form.AddField("language", language);
        form.AddField("userlist", userlist);
        PostToGameServer("get_puzzle_level_scores.php", form, (reply, result, sent) =>
        {
            Log.Info("ServerCom->GetPuzzleLevelScoresSucceeded");
            OnGetPuzzleLevelScoresSucceeded?.Invoke(reply, result, sent);
        });
    }
}
