namespace Tallowick.Engine.Timing;

/// <summary>Something a routine can yield to wait on. <c>null</c> waits for the next frame.</summary>
public interface IWait
{
    /// <summary>Whether the routine may go on, asked once per frame at the routine's turn.</summary>
    bool IsDone(Scheduler scheduler);
}

/// <summary>Waits for the given number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds) : IWait
{
    private double _until = double.NaN;
    public float Seconds { get; } = seconds;

    public bool IsDone(Scheduler scheduler)
    {
        if (double.IsNaN(_until)) _until = scheduler.Clock.Time + Seconds;
        return scheduler.Clock.Time + 1e-9 >= _until;
    }

    internal void Arm(Scheduler scheduler) => _until = scheduler.Clock.Time + Seconds;
}

/// <summary>Resumes after every node has drawn, before the next frame begins.</summary>
public sealed class WaitForEndOfFrame : IWait
{
    public static readonly WaitForEndOfFrame Instance = new();
    private WaitForEndOfFrame() { }
    public bool IsDone(Scheduler scheduler) => true;
}

/// <summary>Resumes on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool IsDone(Scheduler scheduler) => condition();
}

/// <summary>Resumes while the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool IsDone(Scheduler scheduler) => !condition();
}
