using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Modes;

/// <summary>
/// The day's puzzle as the game server hands it out (level, seed, layout, end of the day), the
/// player's stored result, the board in progress, and the two score tables. One per scene; reach it
/// through <see cref="instance"/>.
/// </summary>
public sealed class PuzzleManager : Node
{
    public const string FirstTimeEverKey = "firstTimeEver";
    public const string DailyPuzzleDateKey = "daily_puzzle_date";

    /// <summary>The text form of <see cref="endDate"/> as stored and as the server writes it.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    private ServerCom? _subscribed;
    private bool _waitingForUserData;

    public PuzzleManager() : base("PuzzleManager") => utcNow = () => (Host ?? throw new InvalidOperationException("PuzzleManager is not in a scene")).Time.GetUtcNow().UtcDateTime;

    /// <summary>Today's puzzle in progress, as saved after the last accepted word or hint; null starts the board fresh.</summary>
    public GameData? gameData;

    /// <summary>The moves of the puzzle in progress, each its [column, row] cells: the server replays them to check a result.</summary>
    public List<List<List<int>>> moves = [];

    public int randomSeed;
    public int layout;

    /// <summary>0 until a puzzle has been loaded.</summary>
    public int level;

    public int myScore;
    public int mySolvedPuzzles;
    public bool mySolved;
    public string userlist = "";
    public string languageCode = "";
    public DateTime endDate = DateTime.MinValue;
    public string endDateString = "";
    public string endTimeString = "";
    public string solvedPuzzlesString = "";
    public List<PuzzleScoreCellData> todaysUsers = [];
    public List<PuzzleScoreCellData> yesterdaysUsers = [];
    public List<PuzzleSolutionCellUser> yesterdaysSolutions = [];

    /// <summary>The current time in UTC: the scene's wall clock unless a test sets another.</summary>
    public Func<DateTime> utcNow;

    /// <summary>The puzzle information is current.</summary>
    public event Action? OnDidLoadPuzzleInfo;

    /// <summary>The server took a posted result (it replayed its moves).</summary>
    public event Action? OnPuzzleResultTaken;

    /// <summary>A score table arrived.</summary>
    public event Action? OnDidLoadScores;

    /// <summary>Whether the information popup has yet to be shown by itself (stored; 1 by default).</summary>
    public bool firstTimeEver
    {
        get => Prefs?.GetInt(FirstTimeEverKey, 1) == 1;
        set
        {
            if (Prefs is not { } prefs) return;
            prefs.SetInt(FirstTimeEverKey, value ? 1 : 0);
            prefs.Save();
        }
    }

    private Engine.Content.Prefs? Prefs => Host?.Prefs;

    private string SelectedLanguage => this.Scene.WordListManager?.selectedLanguageCode
        ?? LanguageManager.LanguageToCode(this.Scene.Device.Language);

    protected override void OnActivated()
    {
        base.OnActivated();
        // Registered once and kept: the replies must reach the manager whatever screen is showing.
        var com = this.Scene.ServerCom;
        if (com is null || ReferenceEquals(com, _subscribed)) return;
        _subscribed = com;
        com.OnLoadPuzzleInfoSucceeded += LoadPuzzleInfoSucceeded;
        com.OnLoadPuzzleInfoFailed += LoadPuzzleInfoFailed;
        com.OnSetPuzzleScoreSucceeded += SetPuzzleScoreSucceeded;
        com.OnSetPuzzleScoreFailed += SetPuzzleScoreFailed;
        com.OnGetPuzzleLevelScoresSucceeded += GetPuzzleLevelScoresSucceeded;
    }

    public bool IsLoadPuzzleNeeded() =>
        SelectedLanguage != languageCode || utcNow() > endDate.AddSeconds(-60);

    /// <summary>Makes the puzzle information current; raises <see cref="OnDidLoadPuzzleInfo"/> at once when it is.</summary>
    public void LoadPuzzleInfo()
    {
        var language = SelectedLanguage;
        if (level == 0)
        {
            Log.Info("PuzzleManager->No level was loaded");
        }
        else if (language != languageCode)
        {
            Log.Info("PuzzleManager->Language has changed");
            gameData = null;
            myScore = 0;
            mySolved = false;
        }
        else if (utcNow() > endDate.AddSeconds(-60))
        {
            Log.Info("PuzzleManager->Load puzzle for new day");
        }
        else
        {
            OnDidLoadPuzzleInfo?.Invoke();
            return;
        }
        Load(language);
    }

    private void Load(string language)
    {
        var com = this.Scene.ServerCom;
        if (com is null)
        {
            Log.Error("PuzzleManager->LoadPuzzleInfo: no game server client");
            return;
        }
        if (com.me is null)
        {
            // The game server's calls need the user's record there; without it the request would
            // never be sent and the puzzle would wait for good.
            var userId = this.Scene.LeagueCenter?.me.user_id ?? "";
            if (userId.Length == 0)
            {
                Log.Error("PuzzleManager->LoadPuzzleInfo: nobody is signed in");
                return;
            }
            if (_waitingForUserData) return;
            _waitingForUserData = true;
            void Arrived(UserInfo info)
            {
                if (com.me is null) return;
                com.OnGetUserDataSucceeded -= Arrived;
                com.OnGetUserDataFailed -= Failed;
                _waitingForUserData = false;
                com.LoadPuzzleInfo(SelectedLanguage);
            }
            void Failed()
            {
                com.OnGetUserDataSucceeded -= Arrived;
                com.OnGetUserDataFailed -= Failed;
                _waitingForUserData = false;
                Log.Error("PuzzleManager->LoadPuzzleInfo: the user's game server record could not be loaded");
            }
            com.OnGetUserDataSucceeded += Arrived;
            com.OnGetUserDataFailed += Failed;
            com.GetUserData(userId);
            return;
        }
        com.LoadPuzzleInfo(language);
    }

    private void LoadPuzzleInfoSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        if (reply.GetInt("error") != 0)
        {
            Log.Error("PuzzleManager->LoadPuzzleInfoSucceeded with error: " + reply.GetInt("error"));
            return;
        }
        level = reply.GetInt("level");
        randomSeed = reply.GetInt("randomseed");
        layout = reply.GetInt("layout");
        myScore = reply.GetInt("user_score");
        mySolved = reply.GetBool("user_solved");
        mySolvedPuzzles = reply.GetInt("solved");
        endDate = ParseEndDate(reply.GetString("end_date"));
        languageCode = form.GetFieldStringValue("language") ?? SelectedLanguage;
        gameData = null;
        userlist = BuildUserlist();
        OnDidLoadPuzzleInfo?.Invoke();
        if (firstTimeEver)
        {
            OpenPuzzleInfoPopup(1);
            firstTimeEver = false;
        }
        UpdateTimeLeftAndSolved();
    }

    private void LoadPuzzleInfoFailed(JsonObject? reply, HttpResult result, WWWFormWithChecksum form) =>
        Log.Error("PuzzleManager->LoadPuzzleInfoFailed");

    /// <summary>The end of the day as UTC; an unreadable text counts as already past, so the next entry asks again.</summary>
    public static DateTime ParseEndDate(string text)
    {
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
            return DateTime.SpecifyKind(date, DateTimeKind.Utc);
        Log.Error("PuzzleManager->ParseEndDate: not a date: \"" + text + "\"");
        return DateTime.MinValue;
    }

    /// <summary>Friends, then current opponents, then the user, joined by "," (the server drops repeats).</summary>
    private string BuildUserlist()
    {
        if (this.Scene.LeagueCenter is not { } center) return "";
        var ids = new List<string>(center.me.GetAllFriends());
        ids.AddRange(center.Games.opponent_ids);
        ids.Add(center.me.user_id);
        return string.Join(",", ids.Where(id => id.Length > 0));
    }

    /// <summary>Posts a result when it beats the stored one, or is the first solve.</summary>
    public void PostLevelScore(int score, bool solved, string solution, string language)
    {
        if (myScore >= score && (!solved || mySolved)) return;
        if (this.Scene.ServerCom is not { me: not null } com)
        {
            // Kept as not posted, so that the next try posts it.
            Log.Error("PuzzleManager->PostLevelScore: no signed-in game server user; the result was not sent");
            return;
        }
        com.SetPuzzleScore(level, score, solved, randomSeed.ToString(CultureInfo.InvariantCulture), solution, language, PuzzleRules.MovesJson(moves));
        Log.Info("Solved Puzzle, show HiScore");
        // A first solve is kept even when it scores less than an earlier unsolved try.
        myScore = score;
        if (solved && !mySolved) mySolvedPuzzles++;
        mySolved = solved;
        if (Prefs is { } prefs)
        {
            prefs.SetString(DailyPuzzleDateKey, endDate.ToString(DateFormat, CultureInfo.InvariantCulture));
            prefs.Save();
        }
        UpdateTimeLeftAndSolved();
    }

    private void SetPuzzleScoreSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        Log.Info("PostLevelScore succeeded");
        if (reply.GetInt("error") != 0) Log.Error("PuzzleManager->SetPuzzleScoreSucceeded with error: " + reply.GetInt("error"));
        else
        {
            mySolvedPuzzles = Math.Max(mySolvedPuzzles, reply.GetInt("solved"));
            OnPuzzleResultTaken?.Invoke();
        }
        StartRoutine(OpenScoresLater());
    }

    private void SetPuzzleScoreFailed(JsonObject? reply, HttpResult result, WWWFormWithChecksum form) =>
        Log.Error("PuzzleManager->SetPuzzleScoreFailed");

    private IEnumerator OpenScoresLater()
    {
        yield return new WaitForSeconds(1f);
        OpenPuzzleInfoPopup(3);
    }

    /// <summary>Shows the information popup (page 1-based; 0 or less keeps its start page) and asks for both tables.</summary>
    public void OpenPuzzleInfoPopup(int page)
    {
        if (this.Scene.Menus is { puzzleInfoPopup: { } popup } menus)
        {
            if (page > 0 && popup is PuzzleInfoPopup info) info.startPage = page - 1;
            menus.Show(popup);
        }
        if (userlist.Length == 0) userlist = this.Scene.LeagueCenter?.me.user_id ?? "";
        var com = this.Scene.ServerCom;
        com?.GetPuzzleLevelScores(-1, SelectedLanguage, userlist);
        com?.GetPuzzleLevelScores(0, SelectedLanguage, userlist);
    }

    private void GetPuzzleLevelScoresSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        PuzzleScoreCellDataList? list;
        try
        {
            list = reply.Deserialize<PuzzleScoreCellDataList>(RecordJson.Options);
        }
        catch (JsonException e)
        {
            Log.Error("PuzzleManager->GetPuzzleLevelScoresSucceeded: " + e.Message);
            return;
        }
        if (list is null) return;
        if (list.error != 0)
        {
            Log.Error("PuzzleManager->GetPuzzleLevelScoresSucceeded with error: " + list.error);
            return;
        }
        if (reply.GetInt("level_id") == -1)
        {
            yesterdaysUsers = list.scores ?? [];
            yesterdaysSolutions = list.solutions ?? [];
        }
        else
        {
            todaysUsers = list.scores ?? [];
        }
        OnDidLoadScores?.Invoke();
    }

    /// <summary>Refreshes the time-left, end-time and solved-puzzles texts.</summary>
    public void UpdateTimeLeftAndSolved()
    {
        var seconds = Math.Max(0L, (long)Math.Floor((endDate - utcNow()).TotalSeconds));
        var days = seconds / 86400;
        var minutesOfDay = seconds / 60 % 1440;
        var hours = minutesOfDay / 60;
        var minutes = minutesOfDay % 60;
        endDateString = this.Localize("Time to new day")
            .ReplaceFirst("%i", days.ToString(CultureInfo.InvariantCulture))
            .ReplaceFirst("%02d", hours.ToString("00", CultureInfo.InvariantCulture))
            .ReplaceFirst("%02d", minutes.ToString("00", CultureInfo.InvariantCulture));
        endTimeString = endDate == DateTime.MinValue ? "" : this.Scene.LanguageManager?.GetLocalizedHour(endDate.Hour) ?? endDate.ToString("HH:mm", CultureInfo.InvariantCulture);
        solvedPuzzlesString = this.Localize("Solved puzzles: %i")
            .ReplaceFirst("%i", mySolvedPuzzles.ToString(CultureInfo.InvariantCulture));
    }
}
