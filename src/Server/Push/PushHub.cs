/*
 * Carries push messages from the code that causes them to the open streams of the users they name.
 * Subscribe gives a stream its own bounded channel, and Deliver writes a message into each channel
 * registered for that user in this process. LocalPushHub delivers straight from PublishAsync.
 * PostgresPushHub instead sends the message as JSON through the database, and its listening loop
 * turns it back into a PushMessage and calls Deliver. StartAsync must run for that hub to receive
 * anything.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using Dapper;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Push;

/// <summary>One push message for one user, with the data fields the app reads
/// ("type", "uid", "gameID", "leagueID", "status"), the banner text, and the game's move number
/// when it was sent, so that a client can tell a late message from news ("move_number").</summary>
public sealed record PushMessage(long UserId, string Type, long GameId, long LeagueId, int Status, string Body, long MoveNumber = 0)
{
    public const string Move = "move", Chat = "chat", JoinLeague = "joinleague", New = "new", AcceptNewGame = "acceptnewgame";

    /// <summary>
    /// Numbers are written as strings too, because FromJson reads the payload back as a dictionary
    /// of strings.
    /// </summary>
    public Dictionary<string, string> Fields() => new()
    {
        ["type"] = Type,
        ["uid"] = UserId.ToString(CultureInfo.InvariantCulture),
        ["gameID"] = GameId.ToString(CultureInfo.InvariantCulture),
        ["leagueID"] = LeagueId.ToString(CultureInfo.InvariantCulture),
        ["status"] = Status.ToString(CultureInfo.InvariantCulture),
        ["move_number"] = MoveNumber.ToString(CultureInfo.InvariantCulture),
        ["body"] = Body,
    };

    public string ToJson() => JsonSerializer.Serialize(Fields());

    /// <summary>
    /// Gives null when a required field is missing or a number does not parse. Only body and
    /// move_number may be absent; they become an empty text and 0.
    /// </summary>
    public static PushMessage? FromJson(string json)
    {
        try
        {
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(json);
            if (d is null) return null;
            return new PushMessage(long.Parse(d["uid"], CultureInfo.InvariantCulture), d["type"],
                long.Parse(d["gameID"], CultureInfo.InvariantCulture), long.Parse(d["leagueID"], CultureInfo.InvariantCulture),
                int.Parse(d["status"], CultureInfo.InvariantCulture), d.GetValueOrDefault("body") ?? "",
                d.TryGetValue("move_number", out var move) ? long.Parse(move, CultureInfo.InvariantCulture) : 0);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or OverflowException)
        {
            return null;
        }
    }
}

/// <summary>Delivers push messages to the signed-in devices' streams, on every server instance
/// that shares the database.</summary>
public interface IPushHub
{
    /// <summary>Call after the transaction that caused the messages has committed.</summary>
    Task PublishAsync(IReadOnlyList<PushMessage> messages, CancellationToken ct = default);

    PushSubscription Subscribe(long userId);
}

public sealed class PushSubscription : IDisposable
{
    readonly Action<PushSubscription> _onDispose;
    /// <summary>
    /// Writers never wait for a slow reader: with 256 messages unread, the next one pushes out the
    /// oldest.
    /// </summary>
    internal readonly Channel<PushMessage> Channel = System.Threading.Channels.Channel.CreateBounded<PushMessage>(
        new BoundedChannelOptions(256) { FullMode = BoundedChannelFullMode.DropOldest });

    internal PushSubscription(long userId, Action<PushSubscription> onDispose)
    {
        UserId = userId;
        _onDispose = onDispose;
    }

    public long UserId { get; }
    public ChannelReader<PushMessage> Reader => Channel.Reader;
    /// <summary>
    /// Runs the hub's callback, which unregisters the stream; a second call finds nothing to remove
    /// and does no harm.
    /// </summary>
    public void Dispose() => _onDispose(this);
}

/// <summary>The subscribers of this process.</summary>
public class LocalPushHub : IPushHub
{
    /// <summary>
    /// Maps a user id to that user's open streams, one for each subscription. The inner dictionary
    /// serves as a concurrent set, so its byte values mean nothing.
    /// </summary>
    readonly ConcurrentDictionary<long, ConcurrentDictionary<PushSubscription, byte>> _subs = new();

    public virtual Task PublishAsync(IReadOnlyList<PushMessage> messages, CancellationToken ct = default)
    {
        foreach (var m in messages) Deliver(m);
        return Task.CompletedTask;
    }

    public void Deliver(PushMessage m)
    {
        // A user without a stream in this process is skipped; the message is not kept for later.
        if (!_subs.TryGetValue(m.UserId, out var set)) return;
        foreach (var s in set.Keys) s.Channel.Writer.TryWrite(m);
    }

    public PushSubscription Subscribe(long userId)
    {
        var sub = new PushSubscription(userId, s =>
        {
            if (_subs.TryGetValue(s.UserId, out var set)) set.TryRemove(s, out _);
            // Completing the writer lets a reader take what is still buffered and then see the
            // end.
            s.Channel.Writer.TryComplete();
        });
        _subs.GetOrAdd(userId, _ => new()).TryAdd(sub, 0);
        return sub;
    }
}

/// <summary>PostgreSQL: messages go out with NOTIFY and come back to every instance (this one
/// included) through its LISTEN connection. The channel is named after the schema, because
/// notifications reach the whole database and user ids are only unique within one schema.</summary>
public sealed class PostgresPushHub(Database db, ILogger<PostgresPushHub> log) : LocalPushHub, IHostedService
{
    string? _channel;

    /// <summary>
    /// Both sending and listening take the name from here, so they cannot differ.
    /// </summary>
    async Task<string> ChannelAsync(System.Data.Common.DbConnection c)
    {
        if (_channel is not null) return _channel;
        string schema = await c.ExecuteScalarAsync<string>("SELECT current_schema()") ?? "public";
        // LISTEN receives the name unquoted, which PostgreSQL folds to lower case, while pg_notify
        // takes its text as it stands. Lower case and plain characters make both mean the same
        // channel.
        var clean = new string(schema.ToLowerInvariant().Select(ch => char.IsAsciiLetterOrDigit(ch) ? ch : '_').ToArray());
        // The prefix has 15 characters and PostgreSQL names hold at most 63 bytes, so a longer
        // name is cut. The schema "public" gives "tallowick_push_public", 21 characters.
        return _channel = ("tallowick_push_" + clean)[..Math.Min(63, 15 + clean.Length)];
    }
    CancellationTokenSource? _stop;
    Task? _loop;
    readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Does not call Deliver itself: this instance hears its own notification too, and its streams
    /// would get each message twice.
    /// </summary>
    public override async Task PublishAsync(IReadOnlyList<PushMessage> messages, CancellationToken ct = default)
    {
        if (messages.Count == 0) return;
        await using var c = await db.OpenAsync(ct);
        string channel = await ChannelAsync(c);
        foreach (var m in messages)
            await c.ExecuteAsync("SELECT pg_notify(@channel, @payload)", new { channel, payload = m.ToJson() });
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        _stop = new CancellationTokenSource();
        _loop = Task.Run(() => ListenLoop(_stop.Token), CancellationToken.None);
        // Waits until the first LISTEN is in place, so early messages are heard, but for five
        // seconds at most, so an unreachable database does not hold up the start.
        await Task.WhenAny(_listening.Task, Task.Delay(5000, cancellationToken));
    }

    async Task ListenLoop(CancellationToken ct)
    {
        // A LISTEN lasts only as long as its connection, so each pass opens a new one and
        // registers again. Notifications sent in between are not replayed.
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var conn = await db.PostgresSource!.OpenConnectionAsync(ct);
                conn.Notification += (_, e) =>
                {
                    if (PushMessage.FromJson(e.Payload) is { } m) Deliver(m);
                };
                await conn.ExecuteAsync($"LISTEN {await ChannelAsync(conn)}");
                // Runs again after each reconnect, when the task is already complete; SetResult
                // would throw then.
                _listening.TrySetResult();
                while (!ct.IsCancellationRequested) await conn.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                log.LogWarning("PostgresPushHub->Listen: connection lost ({Message}); reconnecting", e.Message);
                // The pause keeps a database that is down from being tried in a tight loop.
                try { await Task.Delay(1000, ct); } catch (OperationCanceledException) { return; }
            }
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _stop?.Cancel();
        // Gives the loop up to two seconds to end before shutdown goes on.
        if (_loop is not null) await Task.WhenAny(_loop, Task.Delay(2000, cancellationToken));
    }
}
