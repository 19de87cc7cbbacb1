using System.Diagnostics;

namespace Tallowick.Server.Diagnostics;

/// <summary>When a client last asked for /health: the game's windows check in while they run.</summary>
public sealed class CheckIns
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _lastTicks;

    public void Touch() => Interlocked.Exchange(ref _lastTicks, _clock.Elapsed.Ticks);

    /// <summary>Time since the last check-in, or since start when there was none.</summary>
    public TimeSpan SinceLast => _clock.Elapsed - TimeSpan.FromTicks(Interlocked.Read(ref _lastTicks));
}
