using Tallowick.Engine.Core;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Screens;

/// <summary>
/// Knows every screen by name and shows them: one full-screen view at a time with a horizontal
/// slide between them, a stack of popups of which only the top one is active, and overlays.
/// </summary>
public sealed class Menus : Node
{
    private bool _setUp;

    /// <summary>Ease in and out.</summary>
    public static readonly Func<float, float> DefaultCurve = Engine.Widgets.Ease.InOutCubic;

    public Menus() : base("Menus") { }

    /// <summary>The full-screen views.</summary>
    public List<MenuView> views { get; } = [];

    /// <summary>The views that behave as popups.</summary>
    public List<MenuView> popups { get; } = [];

    public MenuView? currentView { get; private set; }

    /// <summary>Open popups, the top one first.</summary>
    public List<MenuView> currentPopups { get; } = [];

    public Func<float, float> slideAnimationCurve { get; set; } = DefaultCurve;

    /// <summary>Kept for the scene's sake; not read.</summary>
    public Func<float, float>? alphaAnimationCurve { get; set; }

    public MenuView? loadingView, loginView, mainView, startGameView, searchView, leagueView, gameView,
        settingsView, creditsView, languageView, chatView, matchInfoView, wordListView, resultSubView,
        loginUsingPasswordPopup, registerPopup, threeWordsPopup, followTheDotsPopup, acceptGamePopup,
        joinLeaguePopup, leagueInfoPopup, playerInfoPopup, achievementPopup, puzzleInfoPopup, ratePopup,
        welcomePopup, newHintPopup, hintTipPopup, redeemHintsPopup, registerFBPopup, alreadyUserPopup, gdprPopup;

    /// <summary>Whether a popup is open.</summary>
    public bool HasOpenPopup => currentPopups.Count > 0;

    public MenuView? TopPopup => currentPopups.Count > 0 ? currentPopups[0] : null;

    /// <summary>
    /// Hides every popup and shows only the loading view. The scene calls it once its views are in
    /// place; otherwise it runs on the first frame.
    /// </summary>
    public void Setup()
    {
        if (_setUp) return;
        _setUp = true;
        foreach (var popup in popups.ToArray()) HidePopup(popup);
        if (loadingView is not null) SelectView(loadingView);
    }

    protected override void OnStart()
    {
        base.OnStart();
        Setup();
    }

    public void Show(MenuView view)
    {
        if (views.Contains(view)) ShowView(view, MenuView.AnimationType.none);
        else if (popups.Contains(view)) ShowPopup(view);
        else view.Push(MenuView.AnimationType.none);
    }

    public void Hide(MenuView view)
    {
        if (popups.Contains(view)) HidePopup(view);
        else if (views.Contains(view)) return; // a full-screen view leaves only when another is shown
        else view.Pop(MenuView.AnimationType.none);
    }

    public void ShowSlidingLeft(MenuView view) => ShowView(view, MenuView.AnimationType.left);

    public void ShowSlidingRight(MenuView view) => ShowView(view, MenuView.AnimationType.right);

    public void ShowView(MenuView view, MenuView.AnimationType animationType)
    {
        if (ReferenceEquals(view, currentView)) return;
        currentView?.Pop(animationType);
        currentView = view;
        view.Push(animationType);
    }

    public void ShowPopup(MenuView view)
    {
        if (currentPopups.Count > 0 && ReferenceEquals(currentPopups[0], view)) return;
        if (currentPopups.Count > 0) currentPopups[0].SetActive(false);
        currentPopups.Insert(0, view);
        view.Push(MenuView.AnimationType.none);
    }

    public void HidePopup(MenuView view)
    {
        view.Pop(MenuView.AnimationType.none);
        currentPopups.Remove(view);
        if (currentPopups.Count > 0) currentPopups[0].SetActive(true);
    }

    /// <summary>Makes the view current and activates exactly that full-screen view, without events.</summary>
    public void SelectView(MenuView view)
    {
        currentView = view;
        foreach (var v in views) v.SetActive(ReferenceEquals(v, view));
    }

    /// <summary>The nearest view above a node (the node itself included), or null.</summary>
    public static MenuView? ViewContaining(Node node)
    {
        for (Node? n = node; n is not null; n = n.Parent)
            if (n is MenuView view) return view;
        return null;
    }
}
