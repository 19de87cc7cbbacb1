namespace Tallowick.Game.Ads;

/// <summary>
/// One rewarded advert of an advert service: it loads, shows once, and reports through its events
/// on the main thread. A viewer who watches to the end is reported as rewarded before the close.
/// </summary>
public interface IRewardedVideo
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opened;

    /// <summary>The viewer earned the reward: its amount and type as the service names them.</summary>
    event Action<int, string>? Rewarded;

    event Action? Closed;

    bool IsLoaded { get; }

    void Load();

    void Show();
}
