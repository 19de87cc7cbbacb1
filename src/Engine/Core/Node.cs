using System.Collections;
using System.Numerics;
using Tallowick.Engine.Input;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Timing;

namespace Tallowick.Engine.Core;

/// <summary>
/// An object of the scene: a place in the tree, a local transform in a y-up world, a drawing
/// depth (larger draws in front), lifecycle hooks and the routines it owns.
/// </summary>
public class Node
{
    private readonly List<Node> _children = [];
    private GameHost? _host;
    private bool _activeSelf = true;
    private bool _live;          // attached to a host's tree and active all the way up
    private bool _started;

    public Node(string? name = null) => Name = name ?? GetType().Name;

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;

    /// <summary>The children as a list, for the engine's per-frame walks (no enumerator boxing).</summary>
    internal List<Node> ChildList => _children;

    /// <summary>The host whose tree this node is in, or null while detached.</summary>
    public GameHost? Host => _host;

    public Vector2 Position { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Rotation in degrees, counter-clockwise (y is up).</summary>
    public float Rotation { get; set; }

    /// <summary>Drawing depth relative to the parent; larger draws in front.</summary>
    public float Depth { get; set; }

    /// <summary>Size of the node's own rectangle in local units, used for drawing and hit tests.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Where the origin lies in the rectangle: (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public bool Visible { get; set; } = true;

    /// <summary>Opacity, multiplied down the tree.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether pointer events hit this node.</summary>
    public bool Interactive { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, all its ancestors active, and in a host's tree.</summary>
    public bool ActiveInHierarchy => _live;

    public float WorldDepth => (Parent?.WorldDepth ?? 0f) + Depth;

    public float WorldAlpha => (Parent?.WorldAlpha ?? 1f) * Alpha;

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(Scale) *
        Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(Position);

    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set => Position = Parent is null ? value : Parent.WorldToLocal(value);
    }

    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inverse) ? Vector2.Transform(world, inverse) : Vector2.Zero;

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>Whether a world point lies in this node's rectangle.</summary>
    public virtual bool ContainsWorldPoint(Vector2 world)
    {
        if (Size.X <= 0 || Size.Y <= 0) return false;
        var p = WorldToLocal(world);
        var min = -Pivot * Size;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + Size.X && p.Y <= min.Y + Size.Y;
    }

    /// <summary>The world-space box around this node's rectangle (rotation widens it).</summary>
    public RectF WorldBounds
    {
        get
        {
            var min = -Pivot * Size;
            var m = WorldMatrix;
            ReadOnlySpan<Vector2> corners =
            [
                Vector2.Transform(min, m),
                Vector2.Transform(min + new Vector2(Size.X, 0), m),
                Vector2.Transform(min + new Vector2(0, Size.Y), m),
                Vector2.Transform(min + Size, m),
            ];
            return RectF.Bounding(corners);
        }
    }

    /// <summary>Whether children are drawn and hit only inside this node's <see cref="WorldBounds"/> (scroll views).</summary>
    public virtual bool ClipsChildren => false;

    public T AddChild<T>(T child) where T : Node
    {
        ArgumentNullException.ThrowIfNull(child);
        if (ReferenceEquals(child.Parent, this)) return child;
        for (var n = this; n is not null; n = n.Parent)
            if (ReferenceEquals(n, child)) throw new InvalidOperationException($"{child.Name} cannot be added below itself");
        child.RemoveFromParent();
        _children.Add(child);
        child.Parent = this;
        child.Attach(_host);
        if (_live) child.Refresh();
        return child;
    }

    public void RemoveFromParent()
    {
        if (Parent is null) return;
        var wasLive = _live;
        Parent._children.Remove(this);
        Parent = null;
        if (wasLive) SetLive(false);
        Attach(null);
    }

    public void RemoveAllChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
            _children[i].RemoveFromParent();
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Refresh();
    }

    /// <summary>
    /// Starts a routine owned by this node, on its host; it runs at once up to its first wait. A node
    /// outside a tree has no host to run it, and one that is in a tree but inactive starts nothing
    /// (its routines would outlive the rule that deactivation stops them): the routine comes back
    /// already stopped, and a warning is logged.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (_host is not { } host || !_live)
        {
            Logging.Log.Warning("Node->StartRoutine: " + Name + (_host is null ? " is not in a tree" : " is inactive") + "; the routine was not started");
            return Routine.Stopped(body, this);
        }
        return host.Scheduler.Start(body, this);
    }

    public void StopAllRoutines() => _host?.Scheduler.StopAll(this);

    /// <summary>The first descendant (depth first) with this name, or null.</summary>
    public Node? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var found = child.Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    public T? FindOfType<T>() where T : Node => Descendants().OfType<T>().FirstOrDefault();

    public IEnumerable<Node> Descendants()
    {
        foreach (var child in _children.ToArray())
        {
            yield return child;
            foreach (var d in child.Descendants()) yield return d;
        }
    }

    /// <summary>Called once, on the first frame the node is active, before its first <see cref="OnFrame"/>.</summary>
    protected virtual void OnStart() { }

    /// <summary>The node has joined a host's tree (<see cref="Host"/> is set), before it is activated there; again after each move out of one.</summary>
    protected virtual void OnAttached() { }
    protected virtual void OnActivated() { }

    /// <summary>Called when the node stops being active; its routines are stopped just before.</summary>
    protected virtual void OnDeactivated() { }
    protected internal virtual void OnFrame(float deltaTime) { }

    /// <summary>One fixed physics step (50 per second).</summary>
    protected internal virtual void OnStep() { }

    /// <summary>Draws the node itself (not its children) with its world transform.</summary>
    protected internal virtual void Draw(IRenderer renderer, in Matrix3x2 world, float alpha) { }

    protected internal virtual bool OnPointerDown(PointerEvent e) => false;
    protected internal virtual void OnPointerMove(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }

    /// <summary>The mouse wheel turned over this node or a node below it; return true to take it.</summary>
    protected internal virtual bool OnWheel(Vector2 world, float notches) => false;

    /// <summary>The press this node took was handed to another node (a scroll view took over the drag).</summary>
    protected internal virtual void OnPointerCancel(PointerEvent e) { }

    /// <summary>
    /// Asked of the ancestors of the node that holds a press when the pointer moves: return true to
    /// take the press over (the holder gets <see cref="OnPointerCancel"/>, this node the following moves).
    /// </summary>
    protected internal virtual bool InterceptDrag(Vector2 downWorld, PointerEvent move) => false;

    internal void RunStartIfNeeded()
    {
        if (_started) return;
        _started = true;
        OnStart();
    }

    internal void MakeRoot(GameHost host)
    {
        Attach(host);
        Refresh();
    }

    private void Attach(GameHost? host)
    {
        var joined = _host is null && host is not null;
        _host = host;
        if (joined)
        {
            host!.RaiseNodeAttached(this);
            OnAttached();
        }
        // By index: a node may add children of its own as it joins.
        for (var i = 0; i < _children.Count; i++) _children[i].Attach(host);
    }

    private void Refresh()
    {
        var shouldBeLive = _host is not null && _activeSelf && (Parent is null ? ReferenceEquals(_host.Root, this) : Parent._live);
        if (shouldBeLive != _live) SetLive(shouldBeLive);
        else if (_live) foreach (var child in _children.ToArray()) child.Refresh();
    }

    private void SetLive(bool live)
    {
        if (live)
        {
            _live = true;
            OnActivated();
            foreach (var child in _children.ToArray())
                if (child._activeSelf) child.SetLive(true);
        }
        else
        {
            foreach (var child in _children.ToArray())
                if (child._live) child.SetLive(false);
            _live = false;
            StopAllRoutines();
            EndSubscriptions();
            OnDeactivated();
        }
    }

    private List<Action>? _unsubscribes;

    /// <summary>
    /// Subscribes now and unsubscribes by itself when this node is next deactivated (just before
    /// <see cref="OnDeactivated"/>), so a screen that listens while it is on screen writes the pair
    /// once, in <see cref="OnActivated"/>.
    /// </summary>
    public void WhileActive(Action subscribe, Action unsubscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        subscribe();
        (_unsubscribes ??= []).Add(unsubscribe);
    }

    private void EndSubscriptions()
    {
        if (_unsubscribes is not { Count: > 0 } list) return;
        _unsubscribes = null;
        for (var i = list.Count - 1; i >= 0; i--) list[i]();
    }
}
