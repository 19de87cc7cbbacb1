/*
 * Checks the node tree of the engine: activation and attachment hooks, subscriptions tied to
 * activity, and the way pointer input finds its node. Probes and listeners write each hook into
 * one shared journal, so a comparison with an expected list checks the order across nodes as well
 * as the hooks themselves. The hit tests query the router directly, while the press test queues
 * events on the host and lets a frame deliver them. Many tests clear the journal after the setup
 * so that only the step under test remains.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Widgets;

namespace Tallowick.Engine.Tests;

public sealed class NodeTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so neither the tree nor the journal carries over.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    [Fact]
    public void ActivationHooksReachActiveChildrenOnlyAndStartRunsOnce()
    {
        var parent = _host.Root.AddChild(new Probe("parent", _log));
        var child = parent.AddChild(new Probe("child", _log));
        var hidden = parent.AddChild(new Probe("hidden", _log));
        hidden.SetActive(false);
        // Uses up the start hooks of the active nodes, so their absence later shows that start
        // does not repeat.
        _host.Frame();
        _log.Clear();

        parent.SetActive(false);
        // Deactivation runs from the children up, activation from the parent down. A child can
        // therefore still rely on its parent in both hooks.
        Assert.Equal(["child.off", "parent.off"], _log);
        Assert.False(child.ActiveInHierarchy);
        // The child keeps its own flag and is inactive only through its parent, which is why it
        // comes back with it.
        Assert.True(child.ActiveSelf);

        _log.Clear();
        parent.SetActive(true);
        _host.Frame();
        Assert.Equal(["parent.on", "child.on", "parent.frame", "child.frame", "parent.draw", "child.draw"], _log);

        _log.Clear();
        hidden.SetActive(true);
        _host.Frame();
        // The on hook comes at once from SetActive, while start waits for the frame and runs just
        // before the node's first frame hook, after its siblings' frame hooks.
        Assert.Equal(["hidden.on", "parent.frame", "child.frame", "hidden.start", "hidden.frame", "parent.draw", "child.draw", "hidden.draw"], _log);
    }

    [Fact]
    public void AttachingAndDetachingASubtreeRaisesItsHooks()
    {
        var detached = new Probe("a", _log);
        detached.AddChild(new Probe("b", _log));
        // Without a host no hook runs, even though both nodes are active by their own flag.
        Assert.Empty(_log);
        _host.Root.AddChild(detached);
        Assert.Equal(["a.on", "b.on"], _log);
        _log.Clear();
        detached.RemoveFromParent();
        Assert.Equal(["b.off", "a.off"], _log);
        Assert.Null(detached.Host);
    }

    [Fact]
    public void ASubtreeIsToldEachTimeItJoinsAHostBeforeItsActivation()
    {
        var a = new Listener("a", _log);
        a.AddChild(new Listener("b", _log));
        Assert.Empty(_log);
        _host.Root.AddChild(a);
        Assert.Equal(["a.attach", "b.attach", "a.on", "b.on"], _log);
        _log.Clear();
        var other = _host.Root.AddChild(new Node("other"));
        other.AddChild(a);
        // Moving within the same host counts as leaving and joining: the whole subtree goes off,
        // then all of it is attached, and only then is it activated.
        Assert.Equal(["b.off", "a.off", "a.attach", "b.attach", "a.on", "b.on"], _log);
    }

    [Fact]
    public void SubscriptionsMadeWhileActiveEndAtTheNextDeactivationOnly()
    {
        var listener = _host.Root.AddChild(new Listener("l", _log));
        var raised = 0;
        Action? handlers = null;
        void Count() => raised++;
        // The node is active, so the first action runs at once and the second is kept for the
        // deactivation. Activating again does not subscribe again, so of the three invocations
        // only the first counts.
        listener.WhileActive(() => handlers += Count, () => handlers -= Count);
        handlers?.Invoke();
        listener.SetActive(false);
        handlers?.Invoke();
        listener.SetActive(true);
        handlers?.Invoke();
        Assert.Equal(1, raised);
        // Removing the last handler from a delegate leaves null.
        Assert.Null(handlers);
    }

    /// <summary>
    /// Unlike Probe, it records attachment, and it leaves out frames and drawing.
    /// </summary>
    private sealed class Listener(string name, List<string> journal) : Node(name)
    {
        protected override void OnAttached() => journal.Add(Name + ".attach");
        protected override void OnActivated() => journal.Add(Name + ".on");
        protected override void OnDeactivated() => journal.Add(Name + ".off");
    }

    [Fact]
    public void HitTestTakesTheFrontMostActiveNodeAndSkipsInactiveOnes()
    {
        // All three nodes cover the tested point, so only depth and activity decide. Depth adds up
        // along the parents.
        var back = Hittable("back", depth: 1);
        var front = Hittable("front", depth: 5);
        var group = _host.Root.AddChild(new Node("group") { Depth = 3 });
        var nested = Hittable("nested", depth: 3, parent: group); // 3 + 3 = 6, in front of "front"
        var point = new Vector2(100, 100);

        Assert.Same(nested, InputRouter.HitTest(_host.Root, point));
        group.SetActive(false);
        Assert.Same(front, InputRouter.HitTest(_host.Root, point));
        front.SetActive(false);
        Assert.Same(back, InputRouter.HitTest(_host.Root, point));
        back.Interactive = false;
        Assert.Null(InputRouter.HitTest(_host.Root, point));
        Assert.Null(InputRouter.HitTest(_host.Root, new Vector2(500, 500)));
    }

    [Fact]
    public void EqualDepthsGoToTheNodeDrawnLast()
    {
        Hittable("first", 0);
        var second = Hittable("second", 0);
        Assert.Same(second, InputRouter.HitTest(_host.Root, new Vector2(100, 100)));
    }

    [Fact]
    public void HitTestFollowsRotationAndScale()
    {
        var node = Hittable("turned", 0);
        node.Size = new Vector2(200, 20);
        node.Rotation = 90; // now 20 wide and 200 tall around (100, 100)
        // This point is 90 from the centre, inside the half length of 100. At half scale the half
        // length is 50, and the same point misses.
        Assert.Same(node, InputRouter.HitTest(_host.Root, new Vector2(100, 190)));
        Assert.Null(InputRouter.HitTest(_host.Root, new Vector2(190, 100)));
        node.Scale = new Vector2(0.5f, 0.5f);
        Assert.Null(InputRouter.HitTest(_host.Root, new Vector2(100, 190)));
    }

    [Fact]
    public void ChildrenOfAClippingNodeAreNotHitOutsideItsBounds()
    {
        var view = _host.Root.AddChild(new ScrollView(new Vector2(200, 200)) { Position = new Vector2(100, 100) });
        var below = view.Content.AddChild(new Button("far", new Vector2(100, 50)) { Position = new Vector2(50, -400) });
        var inside = view.Content.AddChild(new Button("near", new Vector2(100, 50)) { Position = new Vector2(50, -50) });
        Assert.Same(inside, InputRouter.HitTest(_host.Root, inside.WorldPosition));
        // The point is the button's own position, so only the bounds of the view can keep it from
        // being hit.
        Assert.Null(InputRouter.HitTest(_host.Root, below.WorldPosition));
    }

    [Fact]
    public void PressMovesAndReleaseGoToTheNodeThatTookThePress()
    {
        Hittable("a", 0);
        // Moved to where the release will happen, so a release sent to the node under the pointer
        // would show up as b.up.
        Hittable("b", 0).Position = new Vector2(400, 100);
        _log.Clear();
        var seen = new List<PointerPhase>();
        _host.Input.Pointer += e => seen.Add(e.Phase);
        _host.Input.PointerDown(new Vector2(100, 100));
        _host.Input.PointerMove(new Vector2(400, 100));
        _host.Input.PointerUp(new Vector2(400, 100));
        Assert.Empty(_log); // nothing is delivered before the frame
        _host.Frame();
        Assert.Equal(["a.down", "a.up"], _log.Where(l => l.EndsWith(".down", StringComparison.Ordinal) || l.EndsWith(".up", StringComparison.Ordinal)));
        Assert.Equal([PointerPhase.Down, PointerPhase.Move, PointerPhase.Up], seen);
        Assert.False(_host.Input.IsPointerDown);
    }

    [Fact]
    public void ANodeCannotBecomeItsOwnDescendant()
    {
        var a = _host.Root.AddChild(new Node("a"));
        var b = a.AddChild(new Node("b"));
        Assert.Throws<InvalidOperationException>(() => b.AddChild(a));
        Assert.Throws<InvalidOperationException>(() => a.AddChild(a));
        // The refused calls must leave the tree as it was.
        Assert.Same(a, b.Parent);
    }

    /// <summary>
    /// Adds an interactive probe under the given parent, or under the root. Unless a test moves
    /// them, the probes share one spot and overlap.
    /// </summary>
    private Probe Hittable(string name, float depth, Node? parent = null)
    {
        var probe = new Probe(name, _log)
        {
            Interactive = true, Size = new Vector2(100, 100), Position = new Vector2(100, 100), Depth = depth,
        };
        return (parent ?? _host.Root).AddChild(probe);
    }
}
