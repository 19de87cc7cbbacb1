namespace Tallowick.Game.Backend;

/// <summary>
/// The keeper of the achievement list on the device (popups, the sign-in service's mirror). The game
/// server client hands it the list and the earned ids, earns through it, and records what it reports
/// as newly earned (<see cref="ServerCom.HandleEarnedAchievement"/>).
/// </summary>
public interface IAchievementManager
{
    /// <summary>Reports an achievement that was just earned.</summary>
    event Action<Achievement>? OnEarnedAchievement;

    void SetupAchievements(List<Achievement> achievements);

    void SetupEarnedAchievements(List<string> ids);

    /// <summary>Earns an achievement by id; nothing when it is unknown or earned already.</summary>
    void EarnedAchievement(string id);

    /// <summary>Shows an achievement's popup.</summary>
    void ShowAchievementPopup(Achievement achievement, bool isNew);
}
