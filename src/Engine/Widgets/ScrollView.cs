using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Rendering;

namespace Tallowick.Engine.Widgets;

public enum ScrollDirection { Horizontal, Vertical, Both }

/// <summary>
/// A clipped viewport (the node's rectangle) over a <see cref="Content"/> node that the finger drags.
/// The content's origin starts at the viewport's top-left corner; lay children out from there to
/// the right and downwards (a <see cref="Table"/> or <see cref="Grid"/> does). After a drag the
/// content keeps some momentum and springs back inside its bounds. A press on a button inside the
/// content becomes a drag once the finger has moved <see cref="DragThreshold"/> units.
/// </summary>
public class ScrollView : Node
{
    private Vector2 _lastDragWorld;
    private Vector2 _pressWorld;
    private Vector2 _velocity;
    private bool _pressed;
    private bool _homed;

    public ScrollView(Vector2 viewportSize, ScrollDirection direction = ScrollDirection.Vertical, string? name = null) : base(name ?? "ScrollView")
    {
        Size = viewportSize;
        Direction = direction;
        Interactive = true;
        Content = AddChild(new Node("Content"));
    }

    public Node Content { get; }
    public ScrollDirection Direction { get; set; }

    /// <summary>Keep the content inside the viewport once the finger lets go.</summary>
    public bool RestrictWithinBounds { get; set; } = true;

    /// <summary>Carry on moving after a flick.</summary>
    public bool Momentum { get; set; } = true;

    /// <summary>Movement (in units) before a press on a child turns into a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The content's extent; null measures its active children.</summary>
    public Vector2? ContentSizeOverride { get; set; }

    public bool IsDragging { get; private set; }
    public bool IsPressed => _pressed;

    /// <summary>Where the finger went down and where it is now (world units), for the current press.</summary>
    public Vector2 DragDelta => _lastDragWorld - _pressWorld;

    public event Action? DragStarted;

    /// <summary>The finger let go after dragging.</summary>
    public event Action? DragFinished;

    public override bool ClipsChildren => true;

    /// <summary>The content position that shows its top-left corner at the viewport's.</summary>
    public Vector2 ContentHome => new(-Pivot.X * Size.X, (1 - Pivot.Y) * Size.Y);

    /// <summary>The content's rectangle in its own coordinates (origin at its top-left, y up).</summary>
    public RectF ContentRect
    {
        get
        {
            if (ContentSizeOverride is { } s) return new RectF(0, -s.Y, s.X, s.Y);
            float minX = 0, maxY = 0, maxX = 0, minY = 0;
            var any = false;
            foreach (var child in Content.Children)
            {
                if (!child.ActiveSelf) continue;
                var size = LayoutItems.SizeOf(child);
                var min = child.Position - child.Pivot * size;
                if (!any) { minX = min.X; minY = min.Y; maxX = min.X + size.X; maxY = min.Y + size.Y; any = true; }
                minX = MathF.Min(minX, min.X); minY = MathF.Min(minY, min.Y);
                maxX = MathF.Max(maxX, min.X + size.X); maxY = MathF.Max(maxY, min.Y + size.Y);
            }
            return any ? new RectF(minX, minY, maxX - minX, maxY - minY) : new RectF(0, 0, 0, 0);
        }
    }

    /// <summary>The nearest content position that keeps the content inside the viewport (top-left when it is smaller).</summary>
    public Vector2 Restricted(Vector2 position)
    {
        var rect = ContentRect;
        var view = new RectF(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);
        var x = position.X;
        var y = position.Y;
        if (Direction != ScrollDirection.Vertical)
            x = rect.Width <= view.Width ? view.X - rect.X : Math.Clamp(x, view.Right - rect.Right, view.X - rect.X);
        if (Direction != ScrollDirection.Horizontal)
            y = rect.Height <= view.Height ? view.Top - rect.Top : Math.Clamp(y, view.Top - rect.Top, view.Y - rect.Y);
        return new Vector2(x, y);
    }

    /// <summary>Starts a press at a world point (the input router calls this; so can a component that shares a drag between views).</summary>
    public void Press(Vector2 world)
    {
        _pressed = true;
        IsDragging = false;
        _pressWorld = _lastDragWorld = world;
        _velocity = Vector2.Zero;
        Spring.Of(Content)?.Stop();
    }

    /// <summary>Moves the content with the finger.</summary>
    public void Drag(Vector2 world)
    {
        if (!_pressed) return;
        var delta = Axis(WorldToLocalDelta(world - _lastDragWorld));
        _lastDragWorld = world;
        if (!IsDragging)
        {
            IsDragging = true;
            DragStarted?.Invoke();
        }
        var next = Content.Position + delta;
        // Past the edge the content follows the finger at half speed, so the edge is felt.
        if (RestrictWithinBounds)
        {
            var inside = Restricted(next);
            next = inside + (next - inside) * 0.5f;
        }
        Content.Position = next;
        var dt = Host?.Clock.DeltaTime ?? 1f / 60f;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
    }

    /// <summary>Ends the press: momentum, then the spring back inside the bounds.</summary>
    public void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        var dragged = IsDragging;
        IsDragging = false;
        if (!Momentum) _velocity = Vector2.Zero;
        OnReleased(dragged);
        if (dragged) DragFinished?.Invoke();
    }

    /// <summary>Drops the press without momentum or events (another view took the drag).</summary>
    public void Cancel()
    {
        _pressed = false;
        IsDragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>Moves the content to a position, kept inside the bounds; animated with the spring.</summary>
    public void ScrollTo(Vector2 contentPosition, bool animated = true)
    {
        _velocity = Vector2.Zero;
        var target = RestrictWithinBounds ? Restricted(contentPosition) : contentPosition;
        if (animated) Spring.Begin(Content, target);
        else
        {
            Spring.Of(Content)?.Stop();
            Content.Position = target;
        }
    }

    /// <summary>Back to the top-left of the content.</summary>
    public void ResetPosition(bool animated = false) => ScrollTo(ContentHome, animated);

    /// <summary>Called when the finger lets go; springs back inside the bounds unless momentum carries on.</summary>
    protected virtual void OnReleased(bool dragged)
    {
        if (_velocity.LengthSquared() < 1f) SpringInside();
    }

    protected void SpringInside()
    {
        if (!RestrictWithinBounds) return;
        var target = Restricted(Content.Position);
        if (Vector2.DistanceSquared(target, Content.Position) > 0.01f) Spring.Begin(Content, target);
    }

    protected internal override void OnFrame(float deltaTime)
    {
        if (_pressed || _velocity == Vector2.Zero) return;
        Content.Position += _velocity * deltaTime;
        _velocity *= MathF.Exp(-5f * deltaTime);
        var outside = RestrictWithinBounds && Vector2.DistanceSquared(Restricted(Content.Position), Content.Position) > 0.01f;
        if (_velocity.LengthSquared() < 100f || outside)
        {
            _velocity = Vector2.Zero;
            SpringInside();
        }
    }

    protected internal override bool OnPointerDown(PointerEvent e)
    {
        Press(e.Position);
        return true;
    }

    protected internal override void OnPointerMove(PointerEvent e) => Drag(e.Position);
    protected internal override void OnPointerUp(PointerEvent e) => Release();
    protected internal override void OnPointerCancel(PointerEvent e) => Cancel();

    /// <summary>Units the content moves per wheel notch.</summary>
    public float WheelStep { get; set; } = 90f;

    protected internal override bool OnWheel(Vector2 world, float notches)
    {
        if (_pressed) return true;
        // Wheel up shows what is above (vertical) or to the left (horizontal).
        var delta = Direction == ScrollDirection.Horizontal ? new Vector2(notches * WheelStep, 0) : new Vector2(0, -notches * WheelStep);
        var from = Spring.Of(Content) is { IsRunning: true } s ? s.Target : Content.Position;
        ScrollTo(from + delta, animated: true);
        return true;
    }

    protected internal override bool InterceptDrag(Vector2 downWorld, PointerEvent move)
    {
        var moved = Axis(WorldToLocalDelta(move.Position - downWorld));
        if (moved.Length() < DragThreshold) return false;
        Press(downWorld);
        return true;
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        // Placed here rather than in the constructor, so a pivot or size set after construction counts.
        if (_homed) return;
        _homed = true;
        Content.Position = ContentHome;
    }

    protected override void OnDeactivated()
    {
        Cancel();
        base.OnDeactivated();
    }

    private Vector2 Axis(Vector2 v) => Direction switch
    {
        ScrollDirection.Horizontal => new Vector2(v.X, 0),
        ScrollDirection.Vertical => new Vector2(0, v.Y),
        _ => v,
    };

    private Vector2 WorldToLocalDelta(Vector2 worldDelta) => WorldToLocal(worldDelta) - WorldToLocal(Vector2.Zero);
}
