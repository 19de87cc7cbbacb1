using System.Collections;

namespace Tallowick.Engine.Timing;

/// <summary>
/// A timed routine: an iterator that yields waits. Yielding <c>null</c> waits a frame, an
/// <see cref="IWait"/> waits on it, another <see cref="Routine"/> or an <see cref="IEnumerator"/>
/// waits for that routine to finish.
/// </summary>
public sealed class Routine : IWait
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private bool _endOfFrame;
    private long _resumeFrame;
    private double _resumeTime = double.NaN;

    internal Routine(IEnumerator body, object? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    /// <summary>A routine that never ran (its owner could not run it).</summary>
    internal static Routine Stopped(IEnumerator body, object? owner)
    {
        var routine = new Routine(body, owner);
        routine.Stop();
        return routine;
    }

    /// <summary>The node (or other object) whose deactivation stops this routine.</summary>
    public object? Owner { get; }
    public bool IsDone { get; private set; }
    public bool IsStopped { get; private set; }

    /// <summary>Set when the routine's code threw; the exception is logged, never rethrown.</summary>
    public Exception? Error { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsStopped = true;
        IsDone = true;
        _stack.Clear();
    }

    bool IWait.IsDone(Scheduler scheduler) => IsDone;

    internal bool WaitsForEndOfFrame => _endOfFrame;

    /// <summary>Waiting on a routine that has finished, from an earlier frame's yield.</summary>
    internal bool WaitsOnFinishedRoutine => _waitingOn is Routine { IsDone: true } && !_endOfFrame;

    /// <summary>Runs the routine up to its next wait if the current wait is over; true when it ran.</summary>
    internal bool Tick(Scheduler scheduler, bool endOfFramePass)
    {
        if (IsDone) return false;
        if (endOfFramePass != _endOfFrame) return false;
        if (scheduler.Clock.FrameCount < _resumeFrame) return false;
        // The deadline of a WaitForSeconds lives here, so one cached wait object can serve many routines.
        if (!double.IsNaN(_resumeTime) && scheduler.Clock.Time + 1e-9 < _resumeTime) return false;
        if (_waitingOn is IWait wait && !wait.IsDone(scheduler)) return false;
        _resumeTime = double.NaN;
        _waitingOn = null;
        _endOfFrame = false;
        Advance(scheduler);
        return true;
    }

    internal void Advance(Scheduler scheduler)
    {
        while (_stack.Count > 0 && !IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Error = ex;
                Logging.Log.Error("Routine->Advance: " + ex);
                IsDone = true;
                _stack.Clear();
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _resumeFrame = scheduler.Clock.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    _endOfFrame = true;
                    return;
                case WaitForSeconds seconds:
                    _resumeTime = scheduler.Clock.Time + seconds.Seconds;
                    _resumeFrame = scheduler.Clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    // A nested iterator runs inline, like a call, before the outer routine goes on.
                    _stack.Push(nested);
                    continue;
                case IWait other:
                    _waitingOn = other;
                    _resumeFrame = scheduler.Clock.FrameCount + 1;
                    return;
                default:
                    return;
            }
        }
        if (_stack.Count == 0) IsDone = true;
    }
}
