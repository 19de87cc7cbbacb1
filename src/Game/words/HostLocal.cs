using System.Runtime.CompilerServices;
using Tallowick.Engine.Core;

namespace Tallowick.Game.Words;

/// <summary>
/// Class-wide state held once per host, so two clients in one process keep their own; with no
/// host, once per flow of execution, so parallel tests never see each other's.
/// </summary>
internal sealed class HostLocal<T> where T : class
{
    private readonly ConditionalWeakTable<GameHost, T> _byHost = new();
    private readonly AsyncLocal<T?> _withoutHost = new();

    public T? Value
    {
        get
        {
            var host = GameHost.Current;
            if (host is null) return _withoutHost.Value;
            return _byHost.TryGetValue(host, out var value) ? value : null;
        }
        set
        {
            var host = GameHost.Current;
            if (host is null) _withoutHost.Value = value;
            else if (value is null) _byHost.Remove(host);
            else _byHost.AddOrUpdate(host, value);
        }
    }
}
