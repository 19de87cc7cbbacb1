using System.Runtime.CompilerServices;
using Tallowick.Engine.Core;

namespace Tallowick.Game.Backend;

/// <summary>
/// Class-wide state kept once per host, so that two clients in one process (tests, the end-to-end
/// run) never share a queue, an alert stack or an <c>instance</c>.
/// </summary>
internal sealed class PerHost<T> where T : class
{
    private static readonly object NoHost = new();
    private readonly ConditionalWeakTable<object, T> _table = new();
    private readonly Func<T>? _create;

    public PerHost(Func<T>? create = null) => _create = create;

    private static object Key => (object?)GameHost.Current ?? NoHost;

    public T? Value
    {
        get
        {
            if (_table.TryGetValue(Key, out var value)) return value;
            if (_create is null) return null;
            value = _create();
            _table.AddOrUpdate(Key, value);
            return value;
        }
        set
        {
            if (value is null) _table.Remove(Key);
            else _table.AddOrUpdate(Key, value);
        }
    }
}
