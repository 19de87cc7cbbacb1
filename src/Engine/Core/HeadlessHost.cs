using System.Numerics;
using Tallowick.Engine.Timing;

namespace Tallowick.Engine.Core;

/// <summary>
/// A host with no window: a hand-driven clock and a null renderer. Tests run whole screens and
/// matches through it, frame by frame, as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost(HostOptions? options = null) : GameHost(options ?? new HostOptions())
{
    public const float DefaultFrame = 1f / 60f;

    /// <summary>Runs one frame of the given length.</summary>
    public void Frame(float deltaSeconds = DefaultFrame) => RunFrame(deltaSeconds);

    public void Frames(int count, float deltaSeconds = DefaultFrame)
    {
        for (var i = 0; i < count; i++) RunFrame(deltaSeconds);
    }

    /// <summary>Runs one frame that holds exactly one physics step.</summary>
    public void Step() => RunFrame(GameClock.FixedDeltaTime);

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames of game time for the given seconds.</summary>
    public void Seconds(float seconds, float deltaSeconds = DefaultFrame)
    {
        var frames = (int)MathF.Ceiling(seconds / deltaSeconds);
        Frames(frames, deltaSeconds);
    }

    /// <summary>A finger down and up at a world point, delivered in one frame.</summary>
    public void Tap(Vector2 world)
    {
        Input.PointerDown(world);
        Input.PointerUp(world);
        RunFrame(DefaultFrame);
    }

    /// <summary>A finger pressed at <paramref name="from"/>, moved to <paramref name="to"/> in even steps (a frame each) and lifted there.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 8)
    {
        Input.PointerDown(from);
        RunFrame(DefaultFrame);
        for (var i = 1; i <= moves; i++)
        {
            Input.PointerMove(Vector2.Lerp(from, to, i / (float)moves));
            RunFrame(DefaultFrame);
        }
        Input.PointerUp(to);
        RunFrame(DefaultFrame);
    }

    /// <summary>Types text into the focused text input and runs a frame.</summary>
    public void Type(string text)
    {
        Input.TypeText(text);
        RunFrame(DefaultFrame);
    }

    /// <summary>Presses the back key and runs a frame.</summary>
    public void PressBack()
    {
        Input.BackKey();
        RunFrame(DefaultFrame);
    }

    /// <summary>
    /// Runs frames until the condition holds; false if it still fails after <paramref name="maxFrames"/>
    /// frames or <paramref name="realTimeoutMs"/> of real time. HTTP replies arrive from other threads,
    /// so a frame with nothing queued waits a millisecond of real time. The real-time bound only stops
    /// a wait that would never end: a loaded machine runs frames many times slower, so it is generous.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = int.MaxValue, float deltaSeconds = DefaultFrame, int realTimeoutMs = 180_000)
    {
        var started = Environment.TickCount64;
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Environment.TickCount64 - started > realTimeoutMs) return false;
            RunFrame(deltaSeconds);
            if (MainLoop.Pending == 0) Thread.Sleep(1);
        }
        return condition();
    }
}
