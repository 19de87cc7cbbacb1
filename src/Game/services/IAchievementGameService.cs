namespace Tallowick.Game.Services;

/// <summary>
/// What a platform game service offers beyond sign-in: unlocking achievements and posting a
/// leaderboard score. A game service that keeps neither simply does not implement it.
/// </summary>
public interface IAchievementGameService
{
    /// <summary>Reports full progress of an achievement; the callback says whether the service took it.</summary>
    void UnlockAchievement(string achievementId, Action<bool> done);

    void ReportScore(long score, string leaderboardId, Action<bool> done);
}
