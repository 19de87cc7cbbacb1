using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dapper;
using Tallowick.Server.Auth;
using Tallowick.Server.Hosting;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.GameServerSupport;

/// <summary>A signed-in test player.</summary>
public sealed record GsPlayer(long Id, string Name, string Session)
{
    public string IdText => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// A real server on a loopback port with its own storage (<see cref="TestServers.NewOptions"/>),
/// a hand-moved clock, game-server settings passed as configuration, and a client that signs forms
/// as the app does.
/// </summary>
public sealed class GsServer : IAsyncDisposable
{
    public const string BotDriverKey = "test-driver-credential";

    private readonly HttpClient http = new();

    private GsServer(ServerHandle handle, ManualTime clock, string backend, string storage)
    {
        Handle = handle;
        Clock = clock;
        Backend = backend;
        Storage = storage;
    }

    public string Backend { get; }

    /// <summary>The SQLite folder or the PostgreSQL connection string, for a second instance.</summary>
    public string Storage { get; }

    public ServerHandle Handle { get; }
    public ManualTime Clock { get; }

    /// <param name="settings">configuration overrides such as "Tallowick:GameServer:AdvertDailyCap=2"</param>
    public static Task<GsServer> StartAsync(string backend, DateTimeOffset? start = null, params string[] settings) =>
        StartOnAsync(backend, null, new ManualTime(start ?? new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero)), settings);

    /// <summary>Another instance on the same storage and clock, as a second server of one deployment.</summary>
    public Task<GsServer> StartSecondAsync(params string[] settings) => StartOnAsync(Backend, Storage, Clock, settings);

    private static async Task<GsServer> StartOnAsync(string backend, string? storage, ManualTime clock, string[] settings)
    {
        var options = TestServers.NewOptions(backend, storage);
        options.Time = clock;
        var args = new[] { "--Tallowick:Bots:DriverKey=" + BotDriverKey, "--Tallowick:Leagues:SweepSeconds=0" }
            .Concat(settings.Select(s => "--" + s)).ToArray();
        var used = backend == TestServers.Postgres ? options.ConnectionString! : options.DataDirectory!;
        return new GsServer(await TallowickServer.StartAsync(options, args), clock, backend, used);
    }

    /// <summary>A player with a user name and a session, made straight in the database.</summary>
    public async Task<GsPlayer> NewPlayerAsync(string name, string language = "en")
    {
        var now = Clock.GetUtcNow().ToUnixTimeSeconds();
        var (id, token) = await Handle.Database.WriteAsync(async (c, tx) =>
        {
            var id = await c.ExecuteScalarAsync<long>(
                """
                INSERT INTO users (username, username_key, language, join_date, created_at, last_active_at)
                VALUES (@name, @key, @language, '2026-12-01 00:00:00', @now, @now) RETURNING id
                """, new { name, key = name.ToLowerInvariant(), language, now }, tx);
            var cred = await Sessions.IssueNewDeviceAsync(c, tx, id, now, 30);
            return (id, cred.SessionToken);
        });
        return new GsPlayer(id, name, token);
    }

    public Task<JsonElement> GsAsync(GsPlayer? player, string endpoint, params (string Name, string Value)[] fields) =>
        PostAsync(Handle.GameServerUrl + endpoint, player?.Session, fields);

    public Task<JsonElement> LcAsync(GsPlayer? player, string endpoint, params (string Name, string Value)[] fields) =>
        PostAsync(Handle.BackendUrl + endpoint, player?.Session, fields);

    /// <summary>Posts a form the way the client's transport does: the body form-encoded, the
    /// checksum over the unescaped pairs plus the salt.</summary>
    public async Task<JsonElement> PostAsync(string url, string? session, (string Name, string Value)[] fields,
        IDictionary<string, string>? headers = null, string? checksum = null)
    {
        var plain = string.Join("&", fields.Select(f => f.Name + "=" + f.Value));
        var body = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        request.Headers.Add("Qxchksum", checksum ?? Md5(plain + Handle.Options.ChecksumSalt));
        if (session is not null) request.Headers.Add("Qxsession", session);
        foreach (var (k, v) in headers ?? new Dictionary<string, string>()) request.Headers.Add(k, v);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await Handle.DisposeAsync();
    }
}
