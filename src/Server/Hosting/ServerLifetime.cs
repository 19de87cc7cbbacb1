using System.Runtime.InteropServices;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tallowick.Server.Diagnostics;

namespace Tallowick.Server.Hosting;

/// <summary>For a server that a window starts in the background: Ctrl+C in the window's terminal
/// and a closed terminal (SIGINT, SIGHUP reach the whole process group) leave it serving the other
/// windows; SIGTERM and SIGQUIT stop it as usual.</summary>
sealed class DetachedLifetime(IHostApplicationLifetime app) : IHostLifetime, IDisposable
{
    readonly List<PosixSignalRegistration> _signals = [];

    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        _signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, c => c.Cancel = true));
        _signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => c.Cancel = true));
        foreach (var stop in new[] { PosixSignal.SIGTERM, PosixSignal.SIGQUIT })
            _signals.Add(PosixSignalRegistration.Create(stop, c => { c.Cancel = true; app.StopApplication(); }));
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        _signals.Clear();
    }
}

/// <summary>Stops the server once no client has checked in at /health for the set time.</summary>
sealed class IdleExit(CheckIns checkIns, IHostApplicationLifetime app, TimeSpan idle, ILogger<IdleExit> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Clamp(idle.TotalSeconds / 4, 0.25, 5)));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            if (checkIns.SinceLast < idle) continue;
            log.LogInformation("IdleExit: no window has checked in for {Seconds} s; stopping", (int)idle.TotalSeconds);
            app.StopApplication();
            return;
        }
    }
}
