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
        var scene = this.Scene;
        WhileActive(() => scene.OnRewardBasedVideoAvailability += OnAvailability, () => scene.OnRewardBasedVideoAvailability -= OnAvailability);
        WhileActive(() => scene.OnLoadedLanguage += UpdateCaption, () => scene.OnLoadedLanguage -= UpdateCaption);
        if (scene.ServerCom is { } com) WhileActive(() => com.OnAddHintsSucceeded += HintsChanged, () => com.OnAddHintsSucceeded -= HintsChanged);
        UpdateCaption();
        ShowAvailability(scene.AdsManager?.RewardBasedVideoAvailable() == true);
        button.Enabled = true;
    }

    protected override void OnDeactivated()
    {
        // A showing that is still under way reports to no one once the pop-up has gone.
        if (_waitingForResult) this.Scene.OnRewardBasedVideoResult -= OnResult;
        _waitingForResult = false;
        base.OnDeactivated();
    }

    private void UpdateCaption()
    {
        amount = 1;
        label.Text = this.Scene.LanguageManager?.Get("1 Hint") ?? "1 Hint";
    }

    private void OnAvailability(bool available)
    {
        UpdateCaption();
        ShowAvailability(available);
    }

    private void HintsChanged(System.Text.Json.Nodes.JsonObject reply, HttpResult result, WWWFormWithChecksum form) =>
        ShowAvailability(this.Scene.AdsManager?.RewardBasedVideoAvailable() == true);

    /// <summary>Whether an advert is offered: not once the game server says today brings no more hints.</summary>
    public bool offered => !(this.Scene.ServerCom?.advertHintsUsedUp ?? false);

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
        var scene = this.Scene;
        if (!_waitingForResult) scene.OnRewardBasedVideoResult += OnResult;
        _waitingForResult = true;
        scene.AdsManager?.ShowRewardBasedVideo();
    }

    private void OnResult(bool success)
    {
        // The reward is reported before the close; the first result is the one that counts.
        var scene = this.Scene;
        scene.OnRewardBasedVideoResult -= OnResult;
        _waitingForResult = false;
        button.Enabled = true;
        if (!success) return;
        if (scene.ServerCom is { } com)
        {
            // The hint card says what the advert brought once the game server has answered.
            var before = com.me?.hints ?? 0;
            void Answered(System.Text.Json.Nodes.JsonObject reply, HttpResult result, WWWFormWithChecksum form)
            {
                if (form.GetFieldValue("amount") is null) return;
                com.OnAddHintsSucceeded -= Answered;
                scene.HintPopup?.notes?.AdvertRewarded(reply.GetInt("error") == 0, Math.Max(0, reply.GetInt("hints") - before));
            }
            com.OnAddHintsSucceeded += Answered;
            com.AddRewardedHints(amount);
        }
        scene.QxAdjustManager?.TrackEvent(QxAdjustEvent.rewardedVideoShown);
    }
}
