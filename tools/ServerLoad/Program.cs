// Load on loopback against an in-process server: N concurrent clients play turns
// (get_game_status.php, end_turn.php, get_user_games.php), then the same clients call the
// trivial ping.php for the same time, so the two figures come from one server in one run.
// Bounded by --seconds per phase and --max-requests per phase.
//
//   dotnet run -c Release --project tools/ServerLoad -- [--backend sqlite|postgres] [--clients 64] [--seconds 15] [--max-requests 500000]
//
// PostgreSQL: the connection string comes from --pg or the environment variable TALLOWICK_TEST_PG;
// the run uses a fresh schema in that database.

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using Tallowick.Server.Hosting;

string backend = Arg("--backend", "sqlite");
int clients = int.Parse(Arg("--clients", "64"), CultureInfo.InvariantCulture);
int seconds = int.Parse(Arg("--seconds", "15"), CultureInfo.InvariantCulture);
long maxRequests = long.Parse(Arg("--max-requests", "500000"), CultureInfo.InvariantCulture);

var options = new ServerOptions
{
    Port = 0,
    QuietLogging = true,
    ClockSweepSeconds = 0,
    DataDirectory = Path.Combine(Path.GetTempPath(), "tallowick-load", Guid.NewGuid().ToString("N")),
    RateLimits = new RateLimitOptions { SignInPerMinute = 1_000_000, RegisterPerMinute = 1_000_000, PasswordResetPerMinute = 1_000_000, SessionSignInPerMinute = 1_000_000, LookupPerMinute = 1_000_000, TakeWordPerMinute = 1_000_000 },
};
string? schema = null;
if (backend == "postgres")
{
    string cs = Arg("--pg", Environment.GetEnvironmentVariable("TALLOWICK_TEST_PG") ?? "");
    if (cs.Length == 0) { Console.Error.WriteLine("postgres needs --pg or TALLOWICK_TEST_PG"); return 2; }
    schema = "load_" + Guid.NewGuid().ToString("N")[..12];
    await using (var c = new NpgsqlConnection(cs)) { await c.OpenAsync(); await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c); await cmd.ExecuteNonQueryAsync(); }
    options.ConnectionString = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString;
}
else options.ConnectionString = "";

await using var server = await TallowickServer.StartAsync(options);
var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
var api = new Api(http, server.BaseUrl, server.Options.ChecksumSalt);
Console.WriteLine($"server {server.BaseUrl} on {server.Database.Kind}; {clients} clients, {seconds} s per phase, at most {maxRequests} requests per phase");

// Set-up: one game per client, two signed-in players each.
var tables = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
{
    var p1 = await api.NewUser($"load{i}a{Guid.NewGuid():N}"[..20]);
    var p2 = await api.NewUser($"load{i}b{Guid.NewGuid():N}"[..20]);
    var created = await api.Post(p1, "create_game.php", ("user_id", p1.Id), ("friend_id", p2.Id), ("elo_rated", 0), ("language", "en"),
        ("friend_type", 0), ("message", "load"), ("device_type", 2), ("app_id", 3));
    string game = created.GetProperty("game_id").GetString()!;
    await api.Post(p2, "accept_game.php", ("user_id", p2.Id), ("game_id", game), ("accept", 1), ("message", "ok"), ("device_type", 2), ("app_id", 3));
    return new Table(game, p2, p1); // the accepter moves first
}));

var turns = await Phase("turns", async (t, rec) =>
{
    var mover = t.Mover;
    var status = await rec.Time("get_game_status.php", () => api.Post(mover, "get_game_status.php", ("user_id", mover.Id), ("game_id", t.Game)));
    int move = status.GetProperty("move_number").GetInt32() + 1;
    string state = "{\"game_id\":\"" + t.Game + "\",\"matrix\":[\"ABCDEF\",\"ABCDEF\",\"ABCDEF\",\"ABCDEF\",\"ABCDEF\",\"ABCDEF\",\"ABCDEF\"],\"moveNumber\":" + move + "}";
    t.Score1 += mover == t.P1 ? 3 : 0;
    t.Score2 += mover == t.P2 ? 3 : 0;
    var end = await rec.Time("end_turn.php", () => api.Post(mover, "end_turn.php", ("game_id", t.Game), ("user_id", mover.Id), ("next_user_id", t.Other.Id),
        ("json_data", state), ("player1_score", t.Score1), ("player2_score", t.Score2), ("message", "Your turn"), ("ndata", ""), ("device_type", 2), ("app_id", 3)));
    if (end.GetProperty("error").GetInt32() != 0) rec.Errors++;
    await rec.Time("get_user_games.php", () => api.Post(mover, "get_user_games.php", ("user_id", mover.Id), ("app_id", 3)));
    t.Swap();
});
var ping = await Phase("ping.php", async (t, rec) =>
{
    await rec.Time("ping.php", () => api.Post(t.Mover, "ping.php", ("a", 1)));
});

Console.WriteLine();
Console.WriteLine($"| {server.Database.Kind} | requests | req/s | p50 ms | p99 ms | errors |");
Console.WriteLine("|---|---|---|---|---|---|");
foreach (var r in new[] { turns, ping })
    Console.WriteLine($"| {r.Name} | {r.Count} | {r.PerSecond:F0} | {r.P50:F2} | {r.P99:F2} | {r.Errors} |");
Console.WriteLine($"turn mix / ping: throughput {turns.PerSecond / ping.PerSecond:P1}, p99 x{turns.P99 / ping.P99:F1}");

if (schema is not null)
{
    await server.StopAsync();
    await using var c = new NpgsqlConnection(Arg("--pg", Environment.GetEnvironmentVariable("TALLOWICK_TEST_PG") ?? ""));
    await c.OpenAsync();
    await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
    await cmd.ExecuteNonQueryAsync();
}
return 0;

async Task<Result> Phase(string name, Func<Table, Recorder, Task> step)
{
    var recorders = tables.Select(_ => new Recorder()).ToArray();
    long total = 0;
    var sw = Stopwatch.StartNew();
    var deadline = TimeSpan.FromSeconds(seconds);
    await Task.WhenAll(tables.Select((t, i) => Task.Run(async () =>
    {
        while (sw.Elapsed < deadline && Interlocked.Read(ref total) < maxRequests)
        {
            int before = recorders[i].Samples.Count;
            await step(t, recorders[i]);
            Interlocked.Add(ref total, recorders[i].Samples.Count - before);
        }
    })));
    double elapsed = sw.Elapsed.TotalSeconds;
    var all = recorders.SelectMany(r => r.Samples).Order().ToArray();
    foreach (var ep in recorders.SelectMany(r => r.ByEndpoint).GroupBy(kv => kv.Key))
    {
        var s = ep.SelectMany(kv => kv.Value).Order().ToArray();
        Console.WriteLine($"  {name,-8} {ep.Key,-22} {s.Length,8} requests  p50 {Percentile(s, 0.5),7:F2} ms  p99 {Percentile(s, 0.99),7:F2} ms");
    }
    return new Result(name, all.Length, all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), recorders.Sum(r => r.Errors));
}

static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

sealed record Result(string Name, int Count, double PerSecond, double P50, double P99, int Errors);

sealed class Recorder
{
    public readonly List<double> Samples = new(100_000);
    public int Errors;

    public readonly Dictionary<string, List<double>> ByEndpoint = [];

    public async Task<JsonElement> Time(string endpoint, Func<Task<JsonElement>> call)
    {
        long t0 = Stopwatch.GetTimestamp();
        var r = await call();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Samples.Add(ms);
        if (!ByEndpoint.TryGetValue(endpoint, out var list)) ByEndpoint[endpoint] = list = [];
        list.Add(ms);
        if (r.TryGetProperty("error", out var e) && e.GetInt32() is not (0 or 15)) Errors++;
        return r;
    }
}

sealed class Player(string id, string session)
{
    public string Id { get; } = id;
    public string Session { get; } = session;
}

sealed class Table(string game, Player p1, Player p2)
{
    public string Game { get; } = game;
    public Player P1 { get; } = p1;
    public Player P2 { get; } = p2;
    public Player Mover { get; private set; } = p1;
    public Player Other => Mover == P1 ? P2 : P1;
    public int Score1, Score2;
    public void Swap() => Mover = Other;
}

sealed class Api(HttpClient http, string baseUrl, string salt)
{
    public async Task<Player> NewUser(string name)
    {
        var reg = await Post(null, "register_with_email.php", ("email", name + "@example.org"), ("password", "load-password"), ("app_id", 3));
        var p = new Player(reg.GetProperty("user_id").GetString()!, reg.GetProperty("session_token").GetString()!);
        await Post(p, "register_username.php", ("username", name), ("user_id", p.Id));
        return p;
    }

    public async Task<JsonElement> Post(Player? who, string endpoint, params (string Name, object Value)[] fields)
    {
        string Text(object v) => Convert.ToString(v, CultureInfo.InvariantCulture)!;
        string signed = string.Join("&", fields.Select(f => f.Name + "=" + Text(f.Value)));
        string body = string.Join("&", fields.Select(f => WebUtility.UrlEncode(f.Name) + "=" + WebUtility.UrlEncode(Text(f.Value))));
        using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + "lc/" + endpoint) { Content = new StringContent(body, Encoding.UTF8) };
        req.Content.Headers.Remove("Content-Type");
        req.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        req.Headers.TryAddWithoutValidation("Qxchksum", Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signed + salt))));
        if (who is not null) req.Headers.TryAddWithoutValidation("Qxsession", who.Session);
        using var res = await http.SendAsync(req);
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        return doc.RootElement.Clone();
    }
}
