using System.Collections;

namespace Tallowick.Engine.Timing;

/// <summary>Runs the timed routines of one host, once per frame and once at the end of the frame.</summary>
public sealed class Scheduler(GameClock clock)
{
    private readonly List<Routine> _routines = [];

    public GameClock Clock { get; } = clock;

    public int Count => _routines.Count(r => !r.IsDone);

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine Start(IEnumerator body, object? owner = null)
    {
        var routine = new Routine(body, owner);
        _routines.Add(routine);
        routine.Advance(this);
        return routine;
    }

    public void StopAll(object owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    /// <summary>
    /// Resumes every routine whose wait is over. Routines started during the pass wait for the next
    /// one. A routine waiting on another routine goes on in the frame that one finishes, whichever of
    /// the two was started first.
    /// </summary>
    public void Tick(bool endOfFrame)
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
            _routines[i].Tick(this, endOfFrame);
        for (var resumed = true; resumed;)
        {
            resumed = false;
            for (var i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r.WaitsOnFinishedRoutine && r.Tick(this, endOfFrame)) resumed = true;
            }
        }
        _routines.RemoveAll(r => r.IsDone);
    }
}
