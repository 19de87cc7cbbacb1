/*
 * Routes one pointer gesture to either a pager or a list. A press goes to both, because the
 * direction is still unknown; the first non-zero move picks one, releases the other and subscribes
 * to the chosen view's DragFinished. Later moves go only to the chosen view until the pointer
 * lifts or is cancelled, that event fires, back is pressed or the node is deactivated.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>
/// A touch area over a horizontal pager and a vertical list: the first movement of a drag decides
/// which of the two gets it, so a sideways swipe turns the page and an upward one scrolls the list.
/// </summary>
public sealed class PrioritizeScrollView : Node
{
    public enum Direction { horizontal, vertical }

    private Vector2 _last;
    /// <summary>
    /// Sign of the first sideways movement in a horizontal drag; 0 until there is one.
    /// </summary>
    private int _firstSign;
    /// <summary>
    /// The view whose DragFinished is subscribed, kept so that the handler is removed from the same
    /// one.
    /// </summary>
    private ScrollView? _listeningTo;

    public PrioritizeScrollView(Pager horizontal, ScrollView? vertical, Vector2 size) : base("PrioritizeScrollView")
    {
        this.horizontal = horizontal;
        this.vertical = vertical;
        Size = size;
        Interactive = true;
    }

    public Pager horizontal { get; }
    public ScrollView? vertical { get; }
    public Direction direction { get; private set; } = Direction.horizontal;
    public bool dragging { get; private set; }

    protected override void OnActivated()
    {
        base.OnActivated();
        direction = Direction.horizontal;
        dragging = false;
        if (Host is not null) WhileActive(() => Host.Input.Back += DragFinished, () => Host.Input.Back -= DragFinished);
    }

    protected override void OnDeactivated()
    {
        DragFinished();
        base.OnDeactivated();
    }

    protected override bool OnPointerDown(PointerEvent e)
    {
        DragFinished();
        horizontal.Press(e.Position);
        vertical?.Press(e.Position);
        _last = e.Position;
        _firstSign = 0;
        return true;
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        // Unsubscribes before the releases, so a DragFinished raised by them does not come back
        // here.
        DragFinished();
        horizontal.Release();
        vertical?.Release();
    }

    protected override void OnPointerCancel(PointerEvent e) => OnPointerUp(e);

    protected override void OnPointerMove(PointerEvent e)
    {
        var delta = e.Position - _last;
        _last = e.Position;
        // Also true again after DragFinished in mid-gesture, so the next non-zero move chooses
        // afresh.
        if (!dragging)
        {
            if (delta == Vector2.Zero) return;
            // Ties go to the list: (6, -5) is horizontal, (5, 5) is vertical.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                direction = Direction.horizontal;
                Listen(horizontal);
                horizontal.NextPageThreshold = 20;
                _firstSign = 0;
                if (vertical is not null)
                {
                    vertical.Release();
                    // Ends a spring still moving the list's content, which would otherwise run on
                    // during the page drag.
                    Spring.Of(vertical.Content)?.Stop();
                }
            }
            else
            {
                direction = Direction.vertical;
                Listen(vertical);
                horizontal.NextPageThreshold = 0;
                horizontal.Release();
            }
            dragging = true;
        }

        if (direction == Direction.horizontal)
        {
            var sign = Math.Sign(delta.X);
            // Turning back drops the threshold from 20 to 0 for the rest of the drag: X moves of
            // 8, 0, -2 do so at the third, as zero moves are ignored.
            if (_firstSign == 0) _firstSign = sign;
            else if (sign != 0 && sign != _firstSign) horizontal.NextPageThreshold = 0;
            horizontal.Drag(e.Position);
        }
        else
        {
            vertical?.Drag(e.Position);
        }
    }

    private void Listen(ScrollView? view)
    {
        // Comes before the null check, so choosing a missing list still drops the old
        // subscription.
        StopListening();
        if (view is null) return;
        _listeningTo = view;
        view.DragFinished += DragFinished;
    }

    private void StopListening()
    {
        if (_listeningTo is not null) _listeningTo.DragFinished -= DragFinished;
        _listeningTo = null;
    }

    /// <summary>
    /// Ends only the routing and releases neither view; repeated calls change nothing.
    /// </summary>
    private void DragFinished()
    {
        dragging = false;
        StopListening();
    }
}
