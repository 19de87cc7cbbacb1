using Microsoft.Extensions.Configuration;

namespace Tallowick.Server.Push;

/// <summary>How many push streams may be open at once for one session and for one address
/// ("Tallowick:Push:StreamsPerSession", "Tallowick:Push:StreamsPerAddress"). A stream beyond
/// either limit closes the oldest one of that session or address: a client that reconnects keeps
/// its newest stream, and nobody can pile up streams that each receive every message.</summary>
public sealed class PushStreamLimits(int perSession, int perAddress)
{
    readonly object _gate = new();
    readonly Dictionary<long, LinkedList<Entry>> _bySession = [];
    readonly Dictionary<string, LinkedList<Entry>> _byAddress = [];

    public int PerSession { get; } = Math.Max(1, perSession);
    public int PerAddress { get; } = Math.Max(1, perAddress);

    public static PushStreamLimits From(IConfiguration config)
    {
        var s = config.GetSection("Tallowick:Push");
        return new PushStreamLimits(s.GetValue("StreamsPerSession", 2), s.GetValue("StreamsPerAddress", 100));
    }

    sealed class Entry(long session, string address) : IDisposable
    {
        public readonly long Session = session;
        public readonly string Address = address;
        public readonly CancellationTokenSource Closed = new();
        public LinkedListNode<Entry>? InSession, InAddress;
        public Action<Entry>? Release;
        public void Dispose() => Release?.Invoke(this);
    }

    /// <summary>Registers an opening stream; its token fires when a newer stream pushes it out.
    /// Dispose the result when the stream ends.</summary>
    public IDisposable Open(long sessionKey, string address, out CancellationToken closed)
    {
        var entry = new Entry(sessionKey, address) { Release = Remove };
        var evicted = new List<Entry>();
        lock (_gate)
        {
            entry.InSession = List(_bySession, sessionKey).AddLast(entry);
            entry.InAddress = List(_byAddress, address).AddLast(entry);
            while (_bySession[sessionKey].Count > PerSession) evicted.Add(Unlink(_bySession[sessionKey].First!.Value));
            while (_byAddress[address].Count > PerAddress) evicted.Add(Unlink(_byAddress[address].First!.Value));
        }
        foreach (var e in evicted) e.Closed.Cancel();
        closed = entry.Closed.Token;
        return entry;
    }

    static LinkedList<Entry> List<TKey>(Dictionary<TKey, LinkedList<Entry>> map, TKey key) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new LinkedList<Entry>();
        return list;
    }

    // The token source is left to the collector: a newer stream may cancel it at any moment.
    void Remove(Entry e)
    {
        lock (_gate) Unlink(e);
    }

    Entry Unlink(Entry e)
    {
        if (e.InSession is { } s) { s.List?.Remove(s); e.InSession = null; }
        if (e.InAddress is { } a) { a.List?.Remove(a); e.InAddress = null; }
        if (_bySession.TryGetValue(e.Session, out var ls) && ls.Count == 0) _bySession.Remove(e.Session);
        if (_byAddress.TryGetValue(e.Address, out var la) && la.Count == 0) _byAddress.Remove(e.Address);
        return e;
    }
}
