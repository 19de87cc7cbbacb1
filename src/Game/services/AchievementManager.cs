using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Signin;

namespace Tallowick.Game.Services;

/// <summary>
/// The achievement list while the app runs: marks achievements earned, raises
/// <see cref="OnEarnedAchievement"/> for each new one (the game server client records it, shows the
/// popup and grants its hints), and mirrors earned achievements and the player's rating to the
/// platform game service when that service keeps them.
/// </summary>
public sealed class AchievementManager : Node, IAchievementManager
{
    public const string LeaderboardConfigKey = "googleplay leaderboard id";

    private LeagueCenter? _center;

    public AchievementManager() : base("AchievementManager") { }

    public List<Achievement> achievements { get; private set; } = [];

    public event Action<Achievement>? OnEarnedAchievement;

    /// <summary>The popup new achievements appear in (the scene sets it).</summary>
    public AchievementPopup? popup { get; set; }

    /// <summary>The game service to mirror to; the sign-in's default service when not set.</summary>
    public IAchievementGameService? gameService { get; set; }

    private IAchievementGameService? GameService => gameService ?? this.Scene.LoginServiceManager?.defaultService as IAchievementGameService;

    protected override void OnActivated()
    {
        _center = this.Scene.LeagueCenter;
        if (_center is not null) WhileActive(() => _center.Games.OnEndGameSucceeded += EndGameSucceeded, () => _center.Games.OnEndGameSucceeded -= EndGameSucceeded);
    }

    protected override void OnDeactivated()
    {
        _center = null;
    }

    public void SetupAchievements(List<Achievement> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Log.Info("AchievementManager->SetupAchievements: " + list.Count + " achievements");
        Log.Debug("AchievementManager->SetupAchievements: " + new JsonArray([.. list.Select(a => JsonNode.Parse(a.ToString()))]).ToJsonString());
        achievements = list;
    }

    public void SetupEarnedAchievements(List<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        foreach (var id in ids)
        {
            if (GetAchievement(id) is not { } achievement) continue;
            achievement.earned = true;
            if (GameService is not null) EarnGooglePlayAchievement(achievement.googleplay_id);
        }
    }

    public void EarnedAchievement(string id)
    {
        if (GetAchievement(id) is not { earned: false } achievement) return;
        achievement.earned = true;
        OnEarnedAchievement?.Invoke(achievement);
        if (this.Scene.LoginServices.isLoggedInToDefaultService) EarnGooglePlayAchievement(achievement.googleplay_id);
    }

    public Achievement? GetAchievement(string id) => achievements.FirstOrDefault(a => a.id == id);

    public void ShowAchievementPopup(Achievement achievement, bool isNew) => popup?.Init(achievement, isNew);

    public void EarnGooglePlayAchievement(string achevementID)
    {
        if (string.IsNullOrEmpty(achevementID))
        {
            Log.Info("AchievementManager->EarnGooglePlayAchievement, empty achievement id");
            return;
        }
        GameService?.UnlockAchievement(achevementID, ok => Log.Info(ok ? "UnlockAchievement successfully" : "Failed to UnlockAchievement"));
    }

    // A finished game carries both players' new ratings: the signed-in player's goes to the leaderboard.
    private void EndGameSucceeded(JsonObject reply)
    {
        if (GameService is not { } service || _center is null) return;
        var mine = reply.GetString("player1_id") == _center.me.user_id ? "player1_rating" : "player2_rating";
        var rating = reply[mine] switch
        {
            JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.GetValue<double>(),
            JsonValue v when v.TryGetValue(out string? text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => double.NaN,
        };
        if (double.IsNaN(rating)) return;
        var board = _center.config[LeaderboardConfigKey] is JsonValue id && id.TryGetValue(out string? text2) ? text2 : string.Empty;
        service.ReportScore((long)Math.Truncate(rating), board, ok => Log.Info(ok ? "ReportScore successfully" : "Failed to ReportScore"));
    }
}
