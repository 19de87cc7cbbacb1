namespace Tallowick.Game.Ads;

/// <summary>The advert service: started once per run, then makes one rewarded advert per showing.</summary>
public interface IRewardedAdService
{
    /// <summary>Starts the service; <paramref name="onComplete"/> gets each adapter's name and whether it is ready.</summary>
    void Initialize(Action<IReadOnlyList<(string Name, bool Ready)>> onComplete);

    IRewardedVideo CreateRewardedVideo(string adUnitId);
}
