using System.Numerics;
using Tallowick.Engine.Core;

namespace Tallowick.Engine.Input;

/// <summary>
/// Queues pointer and back-key input and delivers it at the start of a frame. A press goes to the
/// front-most interactive node under the point (largest depth, inactive nodes skipped); moves and
/// the release go to the node that took the press. Listeners see every event unfiltered.
/// </summary>
public sealed class InputRouter
{
    private readonly Queue<PointerEvent> _pending = new();
    private readonly Dictionary<int, Node> _captured = [];
    private int _backPresses;

    /// <summary>Every pointer event, before hit testing (the match board traces from these).</summary>
    public event Action<PointerEvent>? Pointer;

    /// <summary>The back key (Escape on desktop).</summary>
    public event Action? Back;

    public Vector2 LastPointerPosition { get; private set; }
    public bool IsPointerDown => _captured.Count > 0 || _downWithoutTarget.Count > 0;

    private readonly HashSet<int> _downWithoutTarget = [];

    public void PointerDown(Vector2 world, int id = 0) => _pending.Enqueue(new PointerEvent(PointerPhase.Down, world, id));
    public void PointerMove(Vector2 world, int id = 0) => _pending.Enqueue(new PointerEvent(PointerPhase.Move, world, id));
    public void PointerUp(Vector2 world, int id = 0) => _pending.Enqueue(new PointerEvent(PointerPhase.Up, world, id));
    public void BackKey() => _backPresses++;

    /// <summary>The front-most active interactive node containing the point, or null.</summary>
    public static Node? HitTest(Node root, Vector2 world)
    {
        Node? best = null;
        var bestDepth = float.NegativeInfinity;
        Visit(root, 0f);
        return best;

        void Visit(Node node, float parentDepth)
        {
            if (!node.ActiveInHierarchy) return;
            var depth = parentDepth + node.Depth;
            // Ties go to the later node in tree order, which also draws later.
            if (node.Interactive && node.Visible && depth >= bestDepth && node.ContainsWorldPoint(world))
            {
                best = node;
                bestDepth = depth;
            }
            foreach (var child in node.Children) Visit(child, depth);
        }
    }

    internal void Dispatch(Node root)
    {
        while (_pending.Count > 0)
        {
            var e = _pending.Dequeue();
            LastPointerPosition = e.Position;
            Pointer?.Invoke(e);
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    var target = HitTest(root, e.Position);
                    if (target is not null && target.OnPointerDown(e)) _captured[e.PointerId] = target;
                    else _downWithoutTarget.Add(e.PointerId);
                    break;
                case PointerPhase.Move:
                    if (_captured.TryGetValue(e.PointerId, out var moving) && moving.ActiveInHierarchy) moving.OnPointerMove(e);
                    break;
                case PointerPhase.Up:
                    _downWithoutTarget.Remove(e.PointerId);
                    if (_captured.Remove(e.PointerId, out var released) && released.ActiveInHierarchy) released.OnPointerUp(e);
                    break;
            }
        }
        for (; _backPresses > 0; _backPresses--) Back?.Invoke();
    }
}
