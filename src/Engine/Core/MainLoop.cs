using System.Collections.Concurrent;

namespace Tallowick.Engine.Core;

/// <summary>
/// Hands work finished on other threads (HTTP replies, file loads) back to the main loop. Work
/// posted during a frame, from any thread, runs at the start of a later frame, never inside the
/// call that posted it.
/// </summary>
public sealed class MainLoop
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Pending => _queue.Count;

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs what was queued before this call; anything queued meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Logging.Log.Error("MainLoop->Drain: " + ex);
            }
        }
    }
}
