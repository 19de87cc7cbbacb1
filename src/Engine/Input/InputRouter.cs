using System.Numerics;
using Tallowick.Engine.Core;

namespace Tallowick.Engine.Input;

/// <summary>
/// Queues pointer, back-key and typed-text input and delivers it at the start of a frame. A press
/// goes to the front-most interactive node under the point (largest depth, inactive nodes skipped,
/// clipped children only inside their clip); moves and the release go to the node that took the
/// press, unless an ancestor takes the drag over. Typed text goes to the focused text input.
/// Listeners see every pointer event unfiltered.
/// </summary>
public sealed class InputRouter
{
    private readonly Queue<PointerEvent> _pending = new();
    private readonly Queue<TextInputEvent> _pendingText = new();
    private readonly Dictionary<int, Node> _captured = [];
    private readonly Dictionary<int, Vector2> _downAt = [];
    private readonly HashSet<int> _downWithoutTarget = [];
    private readonly Queue<(Vector2 At, float Notches)> _pendingWheel = new();
    private int _backPresses;
    private readonly Queue<IReadOnlyList<string>> _droppedFiles = new();

    /// <summary>Every pointer event, before hit testing (the match board traces from these).</summary>
    public event Action<PointerEvent>? Pointer;

    /// <summary>The back key (Escape on desktop).</summary>
    public event Action? Back;

    /// <summary>Files dropped onto the window, by path, delivered on the next frame like the other input.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    public Vector2 LastPointerPosition { get; private set; }
    public bool IsPointerDown => _captured.Count > 0 || _downWithoutTarget.Count > 0;

    /// <summary>The text input that receives typed characters, or null.</summary>
    public ITextInputTarget? Focused { get; private set; }

    /// <summary>Whether a text input is being edited (the back key then leaves screens alone).</summary>
    public bool HasTextFocus => Focused is not null;

    public void PointerDown(Vector2 world, int id = 0) => _pending.Enqueue(new PointerEvent(PointerPhase.Down, world, id));
    public void PointerMove(Vector2 world, int id = 0) => _pending.Enqueue(new PointerEvent(PointerPhase.Move, world, id));
    public void PointerUp(Vector2 world, int id = 0) => _pending.Enqueue(new PointerEvent(PointerPhase.Up, world, id));
    public void BackKey() => _backPresses++;

    public void DropFiles(IReadOnlyList<string> paths)
    {
        if (paths.Count > 0) _droppedFiles.Enqueue(paths);
    }

    /// <summary>The mouse wheel turned over a world point; positive is away from the user (scroll up).</summary>
    public void Wheel(Vector2 world, float notches)
    {
        if (notches != 0) _pendingWheel.Enqueue((world, notches));
    }

    /// <summary>Typed characters (the window passes each one as it arrives).</summary>
    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text)) _pendingText.Enqueue(new TextInputEvent(TextInputKind.Text, text));
    }

    public void Backspace() => _pendingText.Enqueue(new TextInputEvent(TextInputKind.Backspace, string.Empty));
    public void Submit() => _pendingText.Enqueue(new TextInputEvent(TextInputKind.Submit, string.Empty));

    /// <summary>Moves the keyboard focus; null takes it away.</summary>
    public void Focus(ITextInputTarget? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        old?.FocusChanged(false);
        target?.FocusChanged(true);
    }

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
            if (node.ClipsChildren && !node.WorldBounds.Contains(world)) return;
            var children = node.ChildList;
            for (var i = 0; i < children.Count; i++) Visit(children[i], depth);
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
                    // A press anywhere but on the focused input ends editing.
                    if (Focused is not null && !ReferenceEquals(Focused, target)) Focus(null);
                    _downAt[e.PointerId] = e.Position;
                    if (target is not null && target.OnPointerDown(e)) _captured[e.PointerId] = target;
                    else _downWithoutTarget.Add(e.PointerId);
                    break;
                case PointerPhase.Move:
                    if (!_captured.TryGetValue(e.PointerId, out var moving)) break;
                    if (!moving.ActiveInHierarchy) break;
                    var taker = FindDragTaker(moving, _downAt.GetValueOrDefault(e.PointerId, e.Position), e);
                    if (taker is not null)
                    {
                        moving.OnPointerCancel(e);
                        _captured[e.PointerId] = taker;
                        moving = taker;
                    }
                    moving.OnPointerMove(e);
                    break;
                case PointerPhase.Up:
                    _downWithoutTarget.Remove(e.PointerId);
                    _downAt.Remove(e.PointerId);
                    if (_captured.Remove(e.PointerId, out var released) && released.ActiveInHierarchy) released.OnPointerUp(e);
                    break;
            }
        }
        while (_pendingWheel.Count > 0)
        {
            var (at, notches) = _pendingWheel.Dequeue();
            // The front-most node under the point, then its ancestors, until one takes the wheel.
            for (var n = HitTest(root, at); n is not null; n = n.Parent)
                if (n.ActiveInHierarchy && n.OnWheel(at, notches)) break;
        }
        while (_pendingText.Count > 0)
        {
            var t = _pendingText.Dequeue();
            if (Focused is Node { ActiveInHierarchy: false }) Focus(null);
            var focused = Focused;
            if (focused is null) continue;
            switch (t.Kind)
            {
                case TextInputKind.Text: focused.ReceiveText(t.Text); break;
                case TextInputKind.Backspace: focused.ReceiveBackspace(); break;
                case TextInputKind.Submit: focused.ReceiveSubmit(); break;
            }
        }
        for (; _backPresses > 0; _backPresses--) Back?.Invoke();
        while (_droppedFiles.TryDequeue(out var files)) FilesDropped?.Invoke(files);
    }

    private static Node? FindDragTaker(Node holder, Vector2 downWorld, PointerEvent move)
    {
        for (var n = holder.Parent; n is not null; n = n.Parent)
            if (n.ActiveInHierarchy && n.InterceptDrag(downWorld, move)) return n;
        return null;
    }

    private enum TextInputKind { Text, Backspace, Submit }

    private readonly record struct TextInputEvent(TextInputKind Kind, string Text);
}
