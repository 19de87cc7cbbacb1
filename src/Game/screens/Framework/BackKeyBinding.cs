using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>
/// Gives the back key the meaning of a control (a screen's back button): on the key it taps the
/// control, when the control's screen is the one the user is looking at.
/// </summary>
public sealed class BackKeyBinding : Node
{
    private MenuView? _view;
    private bool _viewLookedUp;

    /// <param name="control">The control to tap; the binding's parent when null.</param>
    public BackKeyBinding(Node? control = null) : base("BackKeyBinding") => this.control = control;

    public Node? control { get; set; }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (Host is not null) WhileActive(() => Host.Input.Back += OnBackKey, () => Host.Input.Back -= OnBackKey);
    }


    private void OnBackKey()
    {
        var target = control ?? Parent;
        if (target is null || Host is null || Host.Input.HasTextFocus) return;
        if (!_viewLookedUp)
        {
            _view = Menus.ViewContaining(target);
            _viewLookedUp = true;
        }
        if (_view is null || AlertPanel.OwnsBackKeyIn(this.Scene)) return;
        var menus = this.Scene.Menus;
        if (menus is null) return;
        var isCurrent = ReferenceEquals(_view, menus.currentView) && !menus.HasOpenPopup;
        var isTopPopup = ReferenceEquals(_view, menus.TopPopup);
        if (!isCurrent && !isTopPopup) return;
        if (target is Button button)
        {
            button.Click();
            return;
        }
        // Any other control gets a click through the input router, at its middle.
        var centre = target.LocalToWorld((new Vector2(0.5f, 0.5f) - target.Pivot) * target.Size);
        Host.Input.PointerDown(centre);
        Host.Input.PointerUp(centre);
    }
}
