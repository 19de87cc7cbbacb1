namespace Tallowick.Engine.Timing;

/// <summary>
/// Frame time and the fixed physics step. The host feeds it frame durations; nothing in the
/// engine reads the wall clock, so tests move time by hand.
/// </summary>
public sealed class GameClock
{
    /// <summary>Physics steps per second; every step count of the match rules is in these steps.</summary>
    public const int StepsPerSecond = 50;
    public const float FixedDeltaTime = 1f / StepsPerSecond;

    /// <summary>The most frame time the step loop catches up on in one frame, so a stall cannot spiral.</summary>
    public const float MaxCatchUpSeconds = 1f / 3f;

    private double _stepBacklog;

    public long FrameCount { get; private set; }
    public long StepCount { get; private set; }

    /// <summary>Seconds of game time since start, at the beginning of the current frame.</summary>
    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    /// <summary>Advances to the next frame and returns how many physics steps it must run.</summary>
    public int BeginFrame(float frameSeconds)
    {
        if (frameSeconds < 0 || float.IsNaN(frameSeconds)) frameSeconds = 0;
        var dt = Math.Min(frameSeconds, MaxCatchUpSeconds);
        FrameCount++;
        DeltaTime = dt;
        Time += dt;
        _stepBacklog += dt;
        // A little slack so 0.02 s frames do not drop a step to rounding.
        var steps = (int)Math.Floor((_stepBacklog + 1e-9) / FixedDeltaTime);
        _stepBacklog -= steps * (double)FixedDeltaTime;
        if (_stepBacklog < 0) _stepBacklog = 0;
        return steps;
    }

    internal void CountStep() => StepCount++;
}
