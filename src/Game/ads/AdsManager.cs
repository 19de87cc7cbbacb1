using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Ads;

/// <summary>
/// The single owner of the advert service: starts it, keeps one rewarded advert loaded, and tells
/// the controls that offer it when one is available and how a showing ended.
/// </summary>
public sealed class AdsManager : Node
{
    private readonly IRewardedAdService _service;
    private IRewardedVideo? _handlersOn;
    private MenuView? _gameList;

    public AdsManager(IRewardedAdService service) : base("AdsManager")
    {
        _service = service;
    }

    /// <summary>The advert unit of the rewarded video (the "rewarded ad unit" setting, when the configuration has one).</summary>
    public string rewardedAdUnitId = "house-rewarded";

    /// <summary>The current rewarded advert; none before the service is ready.</summary>
    public IRewardedVideo? rewardBasedVideo { get; private set; }

    /// <summary>The player declined personalised adverts.</summary>
    public bool GDPR_NonPersonalAds
    {
        get => Host?.Prefs.GetInt("GDPR_NonPersonalAds") == 1;
        set => Host?.Prefs.SetInt("GDPR_NonPersonalAds", value ? 1 : 0);
    }

    protected override void OnStart()
    {
        base.OnStart();
        var configured = this.Scene.LeagueCenter?.config.GetString("rewarded ad unit") ?? "";
        if (configured.Length > 0) rewardedAdUnitId = configured;
        _gameList = this.Scene.Menus?.mainView;
        if (_gameList is not null) _gameList.OnViewDidAppear += AskForConsent;
        Log.Info("•••AdsManager->Initialize()");
        _service.Initialize(HandleInitCompleteAction);
    }

    protected override void OnDeactivated()
    {
        if (_gameList is not null) _gameList.OnViewDidAppear -= AskForConsent;
        _gameList = null;
        base.OnDeactivated();
    }

    // The consent question comes with the game list, the first screen after signing in.
    private void AskForConsent()
    {
        if (Host is { } host) GDPRPopup.ShowIfNeeded(this.Scene, host.Prefs, this.Scene.LanguageManager?.Device.Region ?? "");
    }

    private void HandleInitCompleteAction(IReadOnlyList<(string Name, bool Ready)> adapters)
    {
        Log.Info("•••AdsManager->HandleInitCompleteAction()");
        foreach (var (name, ready) in adapters) Log.Info("••• Adapter: " + name + (ready ? " is initialized." : " not ready."));
        CreateAndLoadRewardedAd();
    }

    /// <summary>A fresh advert for the next showing; none while a bot account drives the app.</summary>
    public void CreateAndLoadRewardedAd()
    {
        if (this.Scene.LeagueCenter?.botManager is not null) return;
        Detach();
        var video = _service.CreateRewardedVideo(rewardedAdUnitId);
        rewardBasedVideo = video;
        video.Loaded += HandleRewardBasedVideoLoaded;
        video.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.Opened += HandleRewardBasedVideoOpened;
        video.Rewarded += HandleRewardBasedVideoRewarded;
        video.Closed += HandleRewardBasedVideoClosed;
        _handlersOn = video;
        video.Load();
    }

    private void Detach()
    {
        if (_handlersOn is not { } old) return;
        old.Loaded -= HandleRewardBasedVideoLoaded;
        old.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        old.Opened -= HandleRewardBasedVideoOpened;
        old.Rewarded -= HandleRewardBasedVideoRewarded;
        old.Closed -= HandleRewardBasedVideoClosed;
        _handlersOn = null;
    }

    /// <summary>An advert has loaded; never while a bot account drives the app (it may have started after the load).</summary>
    public bool RewardBasedVideoAvailable() => rewardBasedVideo?.IsLoaded == true && this.Scene.LeagueCenter?.botManager is null;

    public int GetIncentivizedAmount()
    {
        Log.Info("AdsManager->GetIncentivizedAmount");
        return 1;
    }

    public void ShowRewardBasedVideo() => AdMobShowRewardBasedVideo();

    public void AdMobShowRewardBasedVideo()
    {
        if (!RewardBasedVideoAvailable())
        {
            Log.Info("••• AdsManager->AdMobShowRewardBasedVideo not loaded");
            return;
        }
        Log.Info("••• AdsManager->AdMobShowRewardBasedVideo loaded, show it");
        rewardBasedVideo!.Show();
    }

    private void HandleRewardBasedVideoLoaded()
    {
        Log.Info("••• AdsManager HandleRewardBasedVideoLoaded event received");
        this.Scene.RaiseRewardBasedVideoAvailability(true);
    }

    private void HandleRewardBasedVideoFailedToLoad(string message)
    {
        Log.Info("••• AdsManager HandleRewardBasedVideoFailedToLoad event received with message: " + message);
        this.Scene.RaiseRewardBasedVideoAvailability(false);
    }

    private void HandleRewardBasedVideoOpened() => Log.Info("••• AdsManager HandleRewardBasedVideoOpened event received");

    private void HandleRewardBasedVideoRewarded(int amount, string type)
    {
        Log.Info("••• AdsManager HandleRewardBasedVideoRewarded event received for " + amount + " " + type);
        this.Scene.RaiseRewardBasedVideoResult(true);
    }

    private void HandleRewardBasedVideoClosed()
    {
        Log.Info("• AdsManager HandleRewardBasedVideoClosed event received");
        this.Scene.RaiseRewardBasedVideoResult(false);
        // An advert shows only once.
        CreateAndLoadRewardedAd();
    }
}
