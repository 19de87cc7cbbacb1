using System.Runtime.InteropServices;

namespace Tallowick.Desktop;

/// <summary>Ctrl+C in the terminal and SIGTERM close the window the same way as its close button:
/// the loop ends and what must be saved is saved.</summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile string? _signal;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            _registrations.Add(PosixSignalRegistration.Create(signal, c =>
            {
                c.Cancel = true;
                _signal = signal.ToString();
            }));
    }

    public bool Requested => _signal is not null;
    public string? Signal => _signal;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
