/*
 * Checks when routines start, resume and stop in relation to the frames of a headless host.
 * StartRoutine runs a body at once up to its first yield, and later frames resume it after the
 * node's frame hook. The bodies log their progress with the frame number, so each expected list
 * fixes both order and timing. Other tests cover the ways a routine can end early: an inactive
 * node or ancestor, or an exception.
 */
using System.Collections;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;

namespace Tallowick.Engine.Tests;

public sealed class RoutineTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// Tags an entry with the current frame, which is 0 until the first frame has run.
    /// </summary>
    private string At(string what) => $"{what}@{_host.Clock.FrameCount}";

    /// <summary>
    /// A host frame is a sixtieth of a second, so 0.5 seconds take 30 frames. Waits shorter than a
    /// frame, even zero, still resume one frame later.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 1)]
    public void WaitForSecondsResumesOnTheFirstFrameAtOrPastTheDeadline(float seconds, int framesLater)
    {
        var node = _host.Root.AddChild(new Node());
        _host.Frame();
        var started = _host.Clock.FrameCount;
        long resumed = -1;
        node.StartRoutine(Body());
        // The extra frames let a late resume show its frame number instead of leaving -1.
        _host.Frames(framesLater + 5);
        Assert.Equal(started + framesLater, resumed);

        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            resumed = _host.Clock.FrameCount;
        }
    }

    [Fact]
    public void OneCachedWaitServesTwoRoutinesStartedAtDifferentTimes()
    {
        // The shared object may hold only the length of the wait. If it held the deadline, the two
        // routines would disturb each other; here a starts at frame 0 and b at frame 30, and each
        // gets its own 60 frames.
        var wait = new WaitForSeconds(1f);
        var node = _host.Root.AddChild(new Node());
        node.StartRoutine(Body("a"));
        _host.Frames(30);
        node.StartRoutine(Body("b"));
        _host.Frames(100);
        Assert.Equal(["a@60", "b@90"], _log);

        IEnumerator Body(string name)
        {
            yield return wait;
            _log.Add(At(name));
        }
    }

    [Fact]
    public void NullWaitsOneFrameAndEndOfFrameRunsAfterDrawing()
    {
        var node = _host.Root.AddChild(new Probe("p", _log));
        _host.Frame(); // start, frame, draw
        _log.Clear();
        node.StartRoutine(Body());
        _host.Frames(2);
        // r1 runs inside StartRoutine, before frame 2. The null wait ends in that frame between
        // the frame hook and drawing, and the end-of-frame wait ends after drawing.
        Assert.Equal(["r1@1", "p.frame", "r2@2", "p.draw", "r3@2", "p.frame", "p.draw"], _log);

        IEnumerator Body()
        {
            _log.Add(At("r1"));
            yield return null;
            _log.Add(At("r2"));
            yield return WaitForEndOfFrame.Instance;
            _log.Add(At("r3"));
        }
    }

    [Fact]
    public void ARoutineStartedInsideOnFrameWaitsForTheNextFrame()
    {
        var node = _host.Root.AddChild(new Probe("p", _log));
        // The routine starts during frame 1, before routines are resumed in that frame. Its null
        // must still last until frame 2.
        node.OnFrameAction = () => node.StartRoutine(Body());
        _host.Frames(3);
        Assert.Equal(["before@1", "after@2"], _log.Where(l => l.Contains('@')));

        IEnumerator Body()
        {
            _log.Add(At("before"));
            yield return null;
            _log.Add(At("after"));
        }
    }

    [Fact]
    public void NestedIteratorsRunLikeCallsAndAYieldedRoutineIsWaitedFor()
    {
        var node = _host.Root.AddChild(new Node());
        Routine? other = null;
        node.StartRoutine(Outer());
        _host.Frames(10);
        // Inner starts in the same frame as its caller and ends after two nulls, at frame 2. Other
        // starts there and needs three more, so it ends at frame 5. Outer goes on in the same
        // frame each time, without losing one to the return.
        Assert.Equal(["outer@0", "inner@0", "inner-end@2", "outer-mid@2", "other-end@5", "outer-end@5"], _log);

        IEnumerator Outer()
        {
            _log.Add(At("outer"));
            yield return Inner();
            _log.Add(At("outer-mid"));
            other = node.StartRoutine(Other());
            yield return other;
            _log.Add(At("outer-end"));
        }

        IEnumerator Inner()
        {
            _log.Add(At("inner"));
            yield return null;
            yield return null;
            _log.Add(At("inner-end"));
        }

        IEnumerator Other()
        {
            for (var i = 0; i < 3; i++) yield return null;
            _log.Add(At("other-end"));
        }
    }

    [Fact]
    public void DeactivatingAnAncestorStopsTheRoutinesOfEveryNodeBelow()
    {
        var parent = _host.Root.AddChild(new Node("parent"));
        var child = parent.AddChild(new Node("child"));
        var ticks = 0;
        var routine = child.StartRoutine(Forever());
        _host.Frames(3);
        parent.SetActive(false);
        // Read after the deactivation, so any tick from the inactive frames or after the
        // reactivation would break the equality. Coming back does not revive a routine.
        var before = ticks;
        _host.Frames(3);
        parent.SetActive(true);
        _host.Frames(3);
        Assert.True(routine.IsStopped);
        Assert.Equal(before, ticks);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void AnInactiveNodeStartsNoRoutine()
    {
        using var capture = new LogCapture();
        Log.ConsoleEnabled = false;
        var parent = _host.Root.AddChild(new Node("parent"));
        var child = parent.AddChild(new Node("child"));
        parent.SetActive(false);
        var ran = 0;
        // The child's own flag is still on; the inactive parent is enough to refuse. The caller
        // gets a routine that is already stopped, and not even the part before the first yield
        // runs.
        var routine = child.StartRoutine(Body());
        _host.Frames(3);
        Assert.Equal(0, ran);
        Assert.True(routine.IsStopped);
        Assert.True(capture.Contains("Node->StartRoutine: child is inactive"));

        IEnumerator Body()
        {
            while (true)
            {
                ran++;
                yield return null;
            }
        }
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndEndsWithoutStoppingTheFrame()
    {
        using var capture = new LogCapture();
        Log.ConsoleEnabled = false;
        var node = _host.Root.AddChild(new Probe("p", _log));
        // Starting only reaches the first yield, so the exception comes in frame 1, inside the
        // host's own loop.
        var routine = node.StartRoutine(Faulty());
        _host.Frames(2);
        Assert.True(routine.IsDone);
        Assert.IsType<InvalidOperationException>(routine.Error);
        Assert.True(capture.Contains("Routine->Advance"));
        // Frame 1 still draws after the failure, and so does frame 2.
        Assert.Equal(2, _log.Count(l => l == "p.draw"));

        static IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void WaitUntilResumesOnTheFrameTheConditionHolds()
    {
        var flag = false;
        var node = _host.Root.AddChild(new Node());
        node.StartRoutine(Body());
        _host.Frames(4);
        // Set between frames 4 and 5, so the next check of the condition, in frame 5, lets the
        // routine go on.
        flag = true;
        _host.Frames(2);
        Assert.Equal(["done@5"], _log);

        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            _log.Add(At("done"));
        }
    }
}
