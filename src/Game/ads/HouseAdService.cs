using Tallowick.Engine.Core;

namespace Tallowick.Game.Ads;

/// <summary>
/// The advert service of the desktop program, which has no advert network: the game's own
/// advert, shown over every screen for a few seconds, rewards like any other when watched to the end.
/// </summary>
public sealed class HouseAdService(Node parent, float seconds = HouseAdView.DefaultSeconds) : IRewardedAdService
{
    public const string AdapterName = "HouseAds";

    public void Initialize(Action<IReadOnlyList<(string Name, bool Ready)>> onComplete) => onComplete([(AdapterName, true)]);

    public IRewardedVideo CreateRewardedVideo(string adUnitId) => new HouseAdVideo(parent, seconds);
}
