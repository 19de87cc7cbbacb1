namespace Tallowick.Game.Services;

/// <summary>The attribution events the app reports (values as the attribution account knows them).</summary>
public enum QxAdjustEvent
{
    defaultTracker = 0,
    rewardedVideoShown = 2,
    startGame = 4,
    submitWord = 5,
    joinLeague = 6,
    inviteFriend = 7,
}
