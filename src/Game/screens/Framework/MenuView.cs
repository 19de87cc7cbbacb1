using System.Collections;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

public delegate void MenuViewEventHandler();

/// <summary>
/// A screen, popup or overlay: pushed (activated, optionally sliding in) and popped (sliding out,
/// then deactivated), telling listeners when it will and did appear or disappear.
/// </summary>
public class MenuView : Node
{
    public enum State { disappeared = 0, appearing = 1, appeared = 2, disappearing = 3 }

    public enum AnimationType { none = 0, left = 1, right = 2 }

    public enum EventEnum { willAppear = 0, didAppear = 1, willDisappear = 2, didDisappear = 3 }

    /// <summary>Seconds a slide takes.</summary>
    public const float SlideSeconds = 0.5f;

    private Routine? _slide;
    private bool _subViewsHidden;

    public MenuView(string? name = null) : base(name)
    {
        Size = GameHost.CanvasSize;
        Pivot = Vector2.Zero;
    }

    public State state { get; private set; } = State.disappeared;

    public event MenuViewEventHandler? OnViewWillAppear;
    public event MenuViewEventHandler? OnViewDidAppear;
    public event MenuViewEventHandler? OnViewWillDisappear;
    public event MenuViewEventHandler? OnViewDidDisappear;

    /// <summary>Overlays that belong to this view; hidden when the view starts.</summary>
    public List<MenuView> subViews { get; } = [];

    /// <summary>Kept for the scene's sake; the game does not use it.</summary>
    public MenuView? currentSubView { get; set; }

    /// <summary>Easing of the slide, 0..1 to 0..1; the menus' curve unless a view has its own.</summary>
    public Func<float, float>? slideAnimationCurve { get; set; }

    public void Push(AnimationType animationType)
    {
        StopSlide();
        state = State.appearing;
        SetActive(true);
        OnViewWillAppear?.Invoke();
        if (animationType == AnimationType.none || Host is null)
        {
            Position = Vector2.Zero;
            state = State.appeared;
            OnViewDidAppear?.Invoke();
            return;
        }
        var width = GameHost.CanvasSize.X;
        var from = new Vector2(animationType == AnimationType.left ? width : -width, 0);
        _slide = Host.Scheduler.Start(Slide(from, Vector2.Zero, () =>
        {
            state = State.appeared;
            OnViewDidAppear?.Invoke();
        }));
    }

    public void Pop(AnimationType animationType)
    {
        StopSlide();
        state = State.disappearing;
        OnViewWillDisappear?.Invoke();
        if (animationType == AnimationType.none || Host is null || !ActiveInHierarchy)
        {
            FinishPop();
            return;
        }
        var width = GameHost.CanvasSize.X;
        var to = new Vector2(animationType == AnimationType.left ? -width : width, 0);
        // The slide is not owned by the view: it deactivates the view when it ends.
        _slide = Host.Scheduler.Start(Slide(Position, to, FinishPop));
    }

    protected override void OnStart()
    {
        base.OnStart();
        HideSubViews();
    }

    /// <summary>Hides this view's overlays once (also done on the first frame the view is active).</summary>
    public void HideSubViews()
    {
        if (_subViewsHidden) return;
        _subViewsHidden = true;
        foreach (var sub in subViews)
        {
            if (this.Scene.Menus is { } menus) menus.Hide(sub);
            else sub.Pop(AnimationType.none);
        }
    }

    private void FinishPop()
    {
        Position = Vector2.Zero;
        state = State.disappeared;
        OnViewDidDisappear?.Invoke();
        SetActive(false);
    }

    private void StopSlide()
    {
        _slide?.Stop();
        _slide = null;
    }

    private IEnumerator Slide(Vector2 from, Vector2 to, Action done)
    {
        var curve = slideAnimationCurve ?? this.Scene.Menus?.slideAnimationCurve ?? Menus.DefaultCurve;
        yield return Tween.PositionFromTo(this, from, to, SlideSeconds, curve);
        _slide = null;
        done();
    }
}
