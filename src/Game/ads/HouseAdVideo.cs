using Tallowick.Engine.Core;

namespace Tallowick.Game.Ads;

/// <summary>One showing of the house advert: the view is made when it loads and removed when it closes.</summary>
public sealed class HouseAdVideo(Node parent, float seconds) : IRewardedVideo
{
    private HouseAdView? _view;
    private bool _shown;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action<int, string>? Rewarded;
    public event Action? Closed;

    public bool IsLoaded => _view is not null && !_shown;

    /// <summary>The view while the advert is loaded or showing (tests press its close button).</summary>
    public HouseAdView? View => _view;

    public void Load()
    {
        if (_view is not null) return;
        if (parent.Host is null)
        {
            FailedToLoad?.Invoke("the advert has no screen to show on");
            return;
        }
        _view = parent.AddChild(new HouseAdView(seconds));
        _view.SetActive(false);
        _view.Finished += () => Rewarded?.Invoke(1, "hint");
        _view.CloseTapped += Close;
        Loaded?.Invoke();
    }

    public void Show()
    {
        if (!IsLoaded || _view is null) return;
        _shown = true;
        _view.Begin();
        Opened?.Invoke();
    }

    private void Close()
    {
        if (_view is null) return;
        _view.RemoveFromParent();
        _view = null;
        Closed?.Invoke();
    }
}
