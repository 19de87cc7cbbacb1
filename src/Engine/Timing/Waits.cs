namespace Tallowick.Engine.Timing;

/// <summary>Something a routine can yield to wait on. <c>null</c> waits for the next frame.</summary>
public interface IWait
{
    /// <summary>Whether the routine may go on, asked once per frame at the routine's turn.</summary>
    bool IsDone(Scheduler scheduler);
}

/// <summary>
/// Waits for the given number of seconds of game time, counted from the frame that yields it. The
/// object holds no state, so a routine may cache one and several routines may yield the same one.
/// </summary>
public sealed class WaitForSeconds(float seconds) : IWait
{
    public float Seconds { get; } = seconds;

    /// <summary>The routine keeps the deadline; asked on its own this wait is always over.</summary>
    public bool IsDone(Scheduler scheduler) => true;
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
