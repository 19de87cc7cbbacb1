using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Ads;

/// <summary>
/// The house advert on screen: the game's own message with a countdown. It earns its reward when
/// the countdown ends; closing it before then earns nothing.
/// </summary>
public sealed class HouseAdView : Node
{
    public const float DefaultSeconds = 5f;

    private readonly float _seconds;
    private float _elapsed;
    private bool _running;

    public HouseAdView(float seconds) : base("HouseAdView")
    {
        _seconds = seconds;
        // Above the hint pop-up it is opened from, below the alerts.
        Depth = OnlineScene.OverlayDepth + 5000;
        Interactive = true;
        var size = GameHost.CanvasSize;
        var centre = size / 2;
        AddChild(new Backdrop(size, new Engine.Rendering.Color(12, 40, 28, 235), 0, "Dim") { Position = centre });
        AddChild(new Backdrop(new Vector2(620, 760), Engine.Rendering.Color.FromHex(0x9ED9B0), 36, "Panel") { Position = centre, Depth = 1 });
        AddChild(new Label("Tallowick", 72f, "Title") { Position = centre + new Vector2(0, 270), Color = Engine.Rendering.Color.FromHex(0x1F6E3A), Bold = true, Depth = 2 });
        message = AddChild(new Label("", 38f, "Message")
        {
            Key = "house-ad-text", Position = centre + new Vector2(0, 90), Color = ScreenStyle.CellText, MaxWidth = 540, Depth = 2,
        });
        countdown = AddChild(new Label("", 36f, "Countdown") { Position = centre + new Vector2(0, -120), Color = Engine.Rendering.Color.FromHex(0x1F6E3A), Depth = 2 });
        closeButton = AddChild(ScreenStyle.MakeButton("", new Vector2(280, 96), ScreenStyle.Green, "CloseButton"));
        closeButton.Label.Key = "Close";
        closeButton.Position = centre + new Vector2(0, -270);
        closeButton.Depth = 2;
        closeButton.Clicked += () => CloseTapped?.Invoke();
    }

    public readonly Label message, countdown;
    public readonly Button closeButton;

    /// <summary>The countdown ran out: the viewer has earned the reward.</summary>
    public event Action? Finished;

    public event Action? CloseTapped;

    public bool rewardEarned { get; private set; }

    /// <summary>Seconds until the reward is earned.</summary>
    public float SecondsLeft => MathF.Max(0f, _seconds - _elapsed);

    public void Begin()
    {
        _elapsed = 0f;
        _running = true;
        rewardEarned = false;
        ShowCountdown();
        SetActive(true);
    }

    protected override bool OnPointerDown(PointerEvent e) => true;

    protected override void OnFrame(float deltaTime)
    {
        if (!_running) return;
        _elapsed += deltaTime;
        if (_elapsed >= _seconds)
        {
            _running = false;
            rewardEarned = true;
            ShowCountdown();
            Finished?.Invoke();
            return;
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        // Whole seconds, rounded up, so the last second reads 1 and not 0.
        countdown.Text = rewardEarned
            ? this.Localize("house-ad-done")
            : this.Localize("house-ad-countdown").Replace("%i", ((int)MathF.Ceiling(SecondsLeft)).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
