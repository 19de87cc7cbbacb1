using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Words;

namespace Tallowick.Game.Ads;

/// <summary>The offer of a rewarded advert on the hint pop-up: "1 Hint" when one has loaded, a
/// spinner until then, and no offer at all once today's advert hints are used up.</summary>
public sealed class AdsIncentivizedController : Node
{
    private bool _waitingForResult;
    private ServerCom? _com;

    public AdsIncentivizedController() : base("AdsIncentivizedController")
    {
        button = AddChild(ScreenStyle.MakeButton("", new Vector2(300, 110), ScreenStyle.Blue, "AdvertButton"));
        parent = button.AddChild(new Node("Caption"));
        label = parent.AddChild(new Label("", 40f, "Label") { Color = Engine.Rendering.Color.White, Depth = 1 });
        spinner = AddChild(new LoadingSpinner { Radius = 30f, Depth = 2 });
        button.Clicked += OnClick;
    }

    public readonly Button button;
    public readonly Label label;

    /// <summary>Holds the caption; shown only while an advert is ready.</summary>
    public readonly Node parent;

    public readonly LoadingSpinner spinner;

    public int amount = 1;

    protected override void OnActivated()
    {
        base.OnActivated();
        AdsManager.OnRewardBasedVideoAvailability += OnAvailability;
        LanguageManager.OnLoadedLanguage += UpdateCaption;
        _com = ServerCom.instance;
        if (_com is not null) _com.OnAddHintsSucceeded += HintsChanged;
        UpdateCaption();
        ShowAvailability(AdsManager.instance?.RewardBasedVideoAvailable() == true);
        button.Enabled = true;
    }

    protected override void OnDeactivated()
    {
        AdsManager.OnRewardBasedVideoAvailability -= OnAvailability;
        LanguageManager.OnLoadedLanguage -= UpdateCaption;
        if (_com is not null) _com.OnAddHintsSucceeded -= HintsChanged;
        _com = null;
        // A showing that is still under way reports to no one once the pop-up has gone.
        if (_waitingForResult) AdsManager.OnRewardBasedVideoResult -= OnResult;
        _waitingForResult = false;
        base.OnDeactivated();
    }

    private void UpdateCaption()
    {
        amount = 1;
        label.Text = LanguageManager.Localize("1 Hint");
    }

    private void OnAvailability(bool available)
    {
        UpdateCaption();
        ShowAvailability(available);
    }

    private void HintsChanged(System.Text.Json.Nodes.JsonObject reply, HttpResult result, WWWFormWithChecksum form) =>
        ShowAvailability(AdsManager.instance?.RewardBasedVideoAvailable() == true);

    /// <summary>Whether an advert is offered: not once the game server says today brings no more hints.</summary>
    public bool offered => !(ServerCom.instance?.advertHintsUsedUp ?? false);

    private void ShowAvailability(bool available)
    {
        button.Visible = offered;
        parent.Visible = available && offered;
        spinner.Visible = !available && offered;
    }

    public void OnClick()
    {
        Log.Info("AdsIncentivizedItem->OnClick");
        if (!offered) return;
        button.Enabled = false;
        if (!_waitingForResult) AdsManager.OnRewardBasedVideoResult += OnResult;
        _waitingForResult = true;
        AdsManager.instance?.ShowRewardBasedVideo();
    }

    private void OnResult(bool success)
    {
        // The reward is reported before the close; the first result is the one that counts.
        AdsManager.OnRewardBasedVideoResult -= OnResult;
        _waitingForResult = false;
        button.Enabled = true;
        if (!success) return;
        if (ServerCom.instance is { } com)
        {
            // The hint card says what the advert brought once the game server has answered.
            var before = com.me?.hints ?? 0;
            void Answered(System.Text.Json.Nodes.JsonObject reply, HttpResult result, WWWFormWithChecksum form)
            {
                if (form.GetFieldValue("amount") is null) return;
                com.OnAddHintsSucceeded -= Answered;
                Screens.HintPopup.instance?.notes?.AdvertRewarded(reply.GetInt("error") == 0, Math.Max(0, reply.GetInt("hints") - before));
            }
            com.OnAddHintsSucceeded += Answered;
            com.AddRewardedHints(amount);
        }
        QxAdjustManager.instance?.TrackEvent(QxAdjustEvent.rewardedVideoShown);
    }
}
