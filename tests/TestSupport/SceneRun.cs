using Tallowick.Engine.Core;

namespace Tallowick.TestSupport;

/// <summary>One headless scene as a test drives it: a frame of it, and whether replies wait on its main loop.</summary>
public interface IHeadlessScene
{
    void Frame();

    /// <summary>Work is queued for the next frame (an HTTP reply, a loaded resource).</summary>
    bool HasQueuedWork { get; }
}

/// <summary>
/// Runs headless scenes frame by frame until something holds. Replies and loaded resources arrive
/// from other threads, so the bound is real time, not a count of frames: a busy machine slows the
/// replies, never the verdict. A round in which no scene had work queued sleeps a millisecond.
/// </summary>
public static class SceneRun
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    /// <summary>A bare host as a scene: its frames are of <paramref name="deltaSeconds"/> each.</summary>
    public static IHeadlessScene Of(HeadlessHost host, float deltaSeconds = HeadlessHost.DefaultFrame) => new HostScene(host, deltaSeconds);

    /// <summary>A scene run by its own frame method (a driver that does more than the host's frame).</summary>
    public static IHeadlessScene Of(Action frame, Func<bool> hasQueuedWork) => new FrameScene(frame, hasQueuedWork);

    public static void Until(HeadlessHost host, Func<bool> condition, string what, TimeSpan? timeout = null) =>
        Until(condition, () => what, timeout, Of(host));

    public static void Until(Func<bool> condition, string what, params IHeadlessScene[] scenes) =>
        Until(condition, () => what, null, scenes);

    /// <summary>
    /// Runs a frame of every scene in turn until <paramref name="condition"/> holds; throws a
    /// <see cref="TimeoutException"/> naming <paramref name="what"/> (asked for only then, so it may
    /// describe what is on screen) once <paramref name="timeout"/> has passed.
    /// </summary>
    public static void Until(Func<bool> condition, Func<string> what, TimeSpan? timeout, params IHeadlessScene[] scenes)
    {
        var limit = (long)(timeout ?? DefaultTimeout).TotalMilliseconds;
        var started = Environment.TickCount64;
        while (!condition())
        {
            if (Environment.TickCount64 - started > limit) throw new TimeoutException("timed out waiting for " + what());
            var idle = true;
            foreach (var scene in scenes)
            {
                if (scene.HasQueuedWork) idle = false;
                scene.Frame();
            }
            if (idle) Thread.Sleep(1);
        }
    }

    private sealed class HostScene(HeadlessHost host, float deltaSeconds) : IHeadlessScene
    {
        public void Frame() => host.Frame(deltaSeconds);
        public bool HasQueuedWork => host.MainLoop.Pending > 0;
    }

    private sealed class FrameScene(Action frame, Func<bool> hasQueuedWork) : IHeadlessScene
    {
        public void Frame() => frame();
        public bool HasQueuedWork => hasQueuedWork();
    }
}
