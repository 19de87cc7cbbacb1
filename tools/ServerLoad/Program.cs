// Load on loopback against an in-process server: N concurrent clients play turns
// (get_game_status.php, end_turn.php, get_user_games.php), then the same clients call the
// trivial ping.php for the same time, so the two figures come from one server in one run.
// The turns are real moves (made by the rules, as the server's referee judges them). All of them
// are made before the timed rounds: each client's games are created and played out by the rules
// and every request signed and encoded, so the timed loop only sends bytes (--moves-per-client sets
// how many; a client that runs out ends the phase, which says so).
// Bounded by --seconds per phase and --max-requests per phase. --rounds R repeats the pair of
// phases R times and reports the median of the rounds' ratios, so that a neighbour's burst on a
// shared machine skews one round rather than the figure. --games N first stores N games
// of other players (a fifth as many users, six moves each, most of them finished), so the
// queries meet tables of a live server's size rather than a fresh file. --only E runs one read of
// the mix (get_game_status.php or get_user_games.php) alone in place of the mix, each client
// sending the same request again and again. The closing table gives the process's CPU a request
// beside the rates: on a shared machine it varies far less from run to run than requests a second.
//
//   dotnet run -c Release --project tools/ServerLoad -- [--backend sqlite|postgres] [--clients 64] [--seconds 15] [--max-requests 500000] [--rounds 1] [--games 10000] [--moves-per-client N] [--only E]
//
// PostgreSQL: the connection string comes from --pg or the environment variable TALLOWICK_TEST_PG;
// the run uses a fresh schema in that database.

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dapper;
using Npgsql;
using Tallowick.Rules;
using Tallowick.Server.Hosting;

string backend = Arg("--backend", "sqlite");
int clients = int.Parse(Arg("--clients", "64"), CultureInfo.InvariantCulture);
int seconds = int.Parse(Arg("--seconds", "15"), CultureInfo.InvariantCulture);
long maxRequests = long.Parse(Arg("--max-requests", "500000"), CultureInfo.InvariantCulture);
int rounds = int.Parse(Arg("--rounds", "1"), CultureInfo.InvariantCulture);
int storedGames = int.Parse(Arg("--games", "0"), CultureInfo.InvariantCulture);
string only = Arg("--only", "");
if (only is not ("" or "get_game_status.php" or "get_user_games.php"))
{
    Console.Error.WriteLine("--only takes get_game_status.php or get_user_games.php");
    return 2;
}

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

WriterTimes.Start();
var server = await TallowickServer.StartAsync(options);
var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
var api = new Api(http, server.BaseUrl, server.Options.ChecksumSalt);
Console.WriteLine($"server {server.BaseUrl} on {server.Database.Kind}; {clients} clients, {seconds} s per phase, at most {maxRequests} requests per phase");
if (storedGames > 0)
{
    var seedClock = Stopwatch.StartNew();
    await SeedGames(server.Database, storedGames);
    Console.WriteLine($"stored {storedGames} games of {Math.Max(2, storedGames / 5)} other users in {seedClock.Elapsed.TotalSeconds:F1} s");
}

// The rules the moves are made by: the English list and the board settings the server uses, one
// copy per processor (a word list serves one search at a time).
var assets = server.Options.AssetsDirectory;
RulesLog.Sink = (_, _) => { };
var settings = MoveReferee.LoadSettings(assets, server.Options.ClientConfig);
var makers = Enumerable.Range(0, Math.Min(clients, Environment.ProcessorCount))
    .Select(_ => MoveReferee.Load(assets, "en", settings) ?? throw new InvalidOperationException("no English word list in " + assets)).ToArray();

// Everything the timed rounds send is made here, before them: each client gets players enough
// for one game per pair, every game is created and played out by the rules, and every request
// is signed and encoded. The timed loop then only sends bytes and reads the error code, so the
// tool's own work neither competes with the server for the processors nor pads the timings.
int movesPerClient = int.Parse(Arg("--moves-per-client", Math.Max(60, 8000 * seconds * rounds / clients).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
var setupClock = Stopwatch.StartNew();
var tables = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
{
    // Players join one at a time and play one game with each who came before, until the moves are enough.
    var players = new List<Player> { await api.NewUser($"load{i}p0{Guid.NewGuid():N}"[..20]) };
    var maker = makers[i % makers.Length];
    var table = new Table();
    while (table.Moves.Count < movesPerClient)
    {
        var newcomer = await api.NewUser($"load{i}p{players.Count}{Guid.NewGuid():N}"[..20]);
        foreach (var earlier in players)
            if (table.Moves.Count < movesPerClient) table.Moves.AddRange(await PlayOut(earlier, newcomer, maker));
        players.Add(newcomer);
    }
    table.Players = players.Count;
    return table;
}));
Console.WriteLine($"prepared {tables.Sum(t => t.Moves.Count)} moves ({movesPerClient} or more a client, up to {tables.Max(t => t.Players)} players each) in {setupClock.Elapsed.TotalSeconds:F1} s");

Task<Result> Turns() => Phase("turns", async (t, rec) =>
{
    // --only: one read of the mix alone, the same request again and again (its cost without the writes').
    if (only == "get_game_status.php") { await rec.Time(only, t.Moves[0].Status); return true; }
    if (only == "get_user_games.php") { await rec.Time(only, t.Moves[0].Games); return true; }
    if (t.Next >= t.Moves.Count) return false;
    var move = t.Moves[t.Next++];
    await rec.Time("get_game_status.php", move.Status);
    await rec.Time(move.Turn.Endpoint, move.Turn);
    await rec.Time("get_user_games.php", move.Games);
    return true;
});
var pings = tables.Select(t => api.Prepare(t.Moves[0].Status.Who, "ping.php", ("a", 1))).ToArray();
Task<Result> Ping() => Phase("ping.php", async (t, rec) =>
{
    await rec.Time("ping.php", pings[Array.IndexOf(tables, t)]);
    return true;
});

var results = new List<(Result Turns, Result Ping)>();
for (int round = 1; round <= rounds; round++)
{
    if (rounds > 1) Console.WriteLine($"round {round}");
    var pair = (await Turns(), await Ping());
    results.Add(pair);
    if (rounds > 1) Console.WriteLine($"  turn mix / ping: throughput {pair.Item1.PerSecond / pair.Item2.PerSecond:P1}");
}
var turns = Result.Pool(results.Select(r => r.Turns));
var ping = Result.Pool(results.Select(r => r.Ping));
if (rounds > 1)
{
    Console.WriteLine("all rounds:");
    turns.PrintEndpoints();
    ping.PrintEndpoints();
}

var ratios = results.Select(r => r.Turns.PerSecond / r.Ping.PerSecond).Order().ToArray();
Console.WriteLine();
Console.WriteLine($"| {server.Database.Kind} | requests | req/s | p50 ms | p99 ms | CPU us a request | errors |");
Console.WriteLine("|---|---|---|---|---|---|---|");
foreach (var r in new[] { turns, ping })
    Console.WriteLine($"| {r.Name} | {r.Count} | {r.PerSecond:F0} | {r.P50:F2} | {r.P99:F2} | {r.CpuPerRequest:F0} | {r.Errors} |");
Console.WriteLine($"turn mix / ping: throughput {ratios[ratios.Length / 2]:P1}{(rounds > 1 ? $" (median of {rounds} rounds; {string.Join(", ", ratios.Select(x => x.ToString("P1", CultureInfo.InvariantCulture)))})" : "")}, p99 x{turns.P99 / ping.P99:F1}");

await server.DisposeAsync();
if (schema is null)
    Directory.Delete(options.DataDirectory, recursive: true);
else
{
    await using var c = new NpgsqlConnection(Arg("--pg", Environment.GetEnvironmentVariable("TALLOWICK_TEST_PG") ?? ""));
    await c.OpenAsync();
    await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
    await cmd.ExecuteNonQueryAsync();
}
return 0;

// A new game of two players, played out by the rules before any timing: the inviter invites, the
// accepter moves first, each move made from the state the one before left.
async Task<List<Move>> PlayOut(Player inviter, Player accepter, MoveReferee rules)
{
    var created = await api.Post(inviter, "create_game.php", ("user_id", inviter.Id), ("friend_id", accepter.Id), ("elo_rated", 0), ("language", "en"),
        ("friend_type", 0), ("message", "load"), ("device_type", 2), ("app_id", 3));
    string game = created.GetProperty("game_id").GetString()!;
    await api.Post(accepter, "accept_game.php", ("user_id", accepter.Id), ("game_id", game), ("accept", 1), ("message", "ok"), ("device_type", 2), ("app_id", 3));
    var info = await api.Post(accepter, "get_game_info.php", ("user_id", accepter.Id), ("game_id", game), ("app_id", 3));
    var seed = int.TryParse(info.GetProperty("random").GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    var stored = new StoredGame(game, seed, inviter.Id, accepter.Id, 0, null);
    var moves = new List<Move>();
    var (mover, other) = (accepter, inviter);
    while (true)
    {
        PlayedMove played;
        lock (rules) played = rules.PlayMove(stored, mover.Id) ?? throw new InvalidOperationException("the rules made no move on a board with words left");
        string json = played.record.ToString();
        Request turn;
        if (!played.endsGame)
            turn = api.Prepare(mover, "end_turn.php", ("game_id", game), ("user_id", mover.Id), ("next_user_id", other.Id),
                ("json_data", json), ("player1_score", played.player1score), ("player2_score", played.player2score), ("message", "Your turn"), ("ndata", ""), ("device_type", 2), ("app_id", 3));
        else
        {
            string winner = played.player1score > played.player2score ? inviter.Id : played.player2score > played.player1score ? accepter.Id : "0";
            turn = api.Prepare(mover, "end_game.php", ("game_id", game), ("user_id", mover.Id), ("next_user_id", other.Id),
                ("json_data", json), ("player1_score", played.player1score), ("player2_score", played.player2score), ("winner_id", winner), ("message", "Game ended"), ("device_type", 2), ("app_id", 3));
        }
        moves.Add(new Move(
            api.Prepare(mover, "get_game_status.php", ("user_id", mover.Id), ("game_id", game)),
            turn,
            api.Prepare(mover, "get_user_games.php", ("user_id", mover.Id), ("app_id", 3))));
        if (played.endsGame) return moves;
        stored = stored with { moveNumberBefore = stored.moveNumberBefore + 1, lastMove = played.record };
        (mover, other) = (other, mover);
    }
}

async Task<Result> Phase(string name, Func<Table, Recorder, Task<bool>> step)
{
    var recorders = tables.Select(_ => new Recorder()).ToArray();
    long total = 0;
    int ranOut = 0;
    WriterTimes.Reset();
    // The whole process's CPU (clients, server, writer): on a shared machine, CPU a request varies
    // far less between runs than requests a second.
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var sw = Stopwatch.StartNew();
    var deadline = TimeSpan.FromSeconds(seconds);
    await Task.WhenAll(tables.Select((t, i) => Task.Run(async () =>
    {
        while (sw.Elapsed < deadline && Interlocked.Read(ref total) < maxRequests && Volatile.Read(ref ranOut) == 0)
        {
            int before = recorders[i].Samples.Count;
            // A client out of prepared moves ends the phase for all, so the load stays that of every client.
            if (!await step(t, recorders[i])) Interlocked.Exchange(ref ranOut, 1);
            Interlocked.Add(ref total, recorders[i].Samples.Count - before);
        }
    })));
    double elapsed = sw.Elapsed.TotalSeconds;
    cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
    WriterTimes.Print(name);
    if (backend == "sqlite" && new FileInfo(Path.Combine(options.DataDirectory, "tallowick.db-wal")) is { Exists: true } wal)
        Console.WriteLine($"  {name,-8} WAL file at the end: {wal.Length / 1048576.0:F1} MB");
    if (ranOut != 0) Console.WriteLine($"  {name}: a client ran out of prepared moves after {elapsed:F1} s (raise --moves-per-client)");
    var byEndpoint = recorders.SelectMany(r => r.ByEndpoint).GroupBy(kv => kv.Key)
        .ToDictionary(g => g.Key, g => g.SelectMany(kv => kv.Value).ToList());
    var result = new Result(name, byEndpoint, elapsed, recorders.Sum(r => r.Errors), cpu);
    result.PrintEndpoints();
    return result;
}

// Straight into the tables, in transactions of a thousand games: through the API the set-up
// would spend minutes hashing the users' passwords.
static async Task SeedGames(Tallowick.Server.Storage.Database db, int count)
{
    var rng = new Random(15);
    long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    int userCount = Math.Max(2, count / 5);
    var users = await db.WriteAsync(async (c, tx) =>
    {
        var ids = new List<long>(userCount);
        for (int i = 0; i < userCount; i++)
            ids.Add(await c.ExecuteScalarAsync<long>("""
                INSERT INTO users (username, username_key, language, join_date, created_at, last_active_at, rating)
                VALUES (@name, @key, 'en', '2026-01-01', @now, @now, @rating) RETURNING id
                """, new { name = "Stored" + i, key = "stored" + i, now, rating = 1000 + rng.Next(400) }, tx));
        return ids;
    });
    string state = "{\"matrix\":[\"ABCDEF\",\"GHIJKL\",\"MNOPQR\",\"STUVWX\",\"YZABCD\",\"EFGHIJ\",\"KLMNOP\"],\"word\":\"" + new string('A', 400) + "\"}";
    const int moves = 6;
    for (int done = 0; done < count; done += 1000)
    {
        int n = Math.Min(1000, count - done);
        await db.WriteAsync(async (c, tx) =>
        {
            for (int i = 0; i < n; i++)
            {
                long p1 = users[rng.Next(users.Count)], p2;
                do p2 = users[rng.Next(users.Count)]; while (p2 == p1);
                bool over = rng.Next(10) < 7;
                string p1Text = p1.ToString(CultureInfo.InvariantCulture), p2Text = p2.ToString(CultureInfo.InvariantCulture);
                long id = await c.ExecuteScalarAsync<long>("""
                    INSERT INTO games (status, language, player1_id, player2_id, player1_score, player2_score, players_turn, start_player_id,
                      winner_id, move_number, random_seed, json_data, created_at, last_move_at, finished_at)
                    VALUES (@status, 'en', @p1, @p2, 60, 50, @turn, @start, @winner, @moves, '12345', @state, @created, @last, @finished) RETURNING id
                    """, new
                {
                    status = over ? 4 : 1, p1, p2, turn = over ? "-1" : p2Text, start = p2Text, winner = over ? p1Text : "", moves, state,
                    created = now - 86_400 - rng.Next(86_400 * 30), last = now - rng.Next(86_400), finished = over ? now : (long?)null,
                }, tx);
                await c.ExecuteAsync("INSERT INTO game_moves (game_id, move_number, user_id, json_data, created_at) VALUES (@id, @m, @u, @state, @now)",
                    Enumerable.Range(1, moves).Select(m => new { id, m, u = m % 2 == 1 ? p2 : p1, state, now }), tx);
            }
            return 0;
        });
    }
}


string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

sealed class Result
{
    readonly Dictionary<string, List<double>> _byEndpoint;
    readonly double _seconds;
    readonly double[] _all;

    public Result(string name, Dictionary<string, List<double>> byEndpoint, double seconds, int errors, TimeSpan cpu)
    {
        Name = name;
        Cpu = cpu;
        Errors = errors;
        _byEndpoint = byEndpoint;
        _seconds = seconds;
        _all = byEndpoint.Values.SelectMany(v => v).Order().ToArray();
    }

    public string Name { get; }
    public int Errors { get; }
    public TimeSpan Cpu { get; }
    /// <summary>CPU of the whole process over requests answered, in microseconds.</summary>
    public double CpuPerRequest => _all.Length == 0 ? 0 : Cpu.TotalMicroseconds / _all.Length;
    public int Count => _all.Length;
    public double PerSecond => _all.Length / _seconds;
    public double P50 => Percentile(_all, 0.50);
    public double P99 => Percentile(_all, 0.99);

    /// <summary>Several rounds of one phase as one: their samples together over their summed time.</summary>
    public static Result Pool(IEnumerable<Result> rounds)
    {
        var list = rounds.ToList();
        var merged = list.SelectMany(r => r._byEndpoint).GroupBy(kv => kv.Key).ToDictionary(g => g.Key, g => g.SelectMany(kv => kv.Value).ToList());
        return new Result(list[0].Name, merged, list.Sum(r => r._seconds), list.Sum(r => r.Errors), TimeSpan.FromTicks(list.Sum(r => r.Cpu.Ticks)));
    }

    public void PrintEndpoints()
    {
        foreach (var (endpoint, samples) in _byEndpoint)
        {
            var s = samples.Order().ToArray();
            Console.WriteLine($"  {Name,-8} {endpoint,-22} {s.Length,8} requests  p50 {Percentile(s, 0.5),7:F2} ms  p99 {Percentile(s, 0.99),7:F2} ms");
        }
    }

    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}

sealed class Recorder
{
    public readonly List<double> Samples = new(100_000);
    public int Errors;

    public readonly Dictionary<string, List<double>> ByEndpoint = [];

    public async Task Time(string endpoint, Request request)
    {
        long t0 = Stopwatch.GetTimestamp();
        int error = await request.SendAsync();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Samples.Add(ms);
        if (!ByEndpoint.TryGetValue(endpoint, out var list)) ByEndpoint[endpoint] = list = [];
        list.Add(ms);
        if (error is not (0 or 15)) Errors++;
    }
}

sealed class Player(string id, string session)
{
    public string Id { get; } = id;
    public string Session { get; } = session;
}

/// <summary>One client's prepared moves, sent in order across the rounds.</summary>
sealed class Table
{
    public readonly List<Move> Moves = [];
    public int Next;
    public int Players;
}

/// <summary>A turn as the timed loop sends it: the mover's status check, the move, the game list.</summary>
sealed record Move(Request Status, Request Turn, Request Games);

/// <summary>A signed, encoded request, sent as it stands; its answer is read only for the error code.</summary>
sealed class Request(HttpClient http, string url, Player? who, string endpoint, byte[] body, string checksum)
{
    public byte[] Body => body;
    public string Checksum => checksum;
    static readonly MediaTypeHeaderValue Json = new("application/json");

    public Player? Who { get; } = who;
    public string Endpoint { get; } = endpoint;

    public async Task<int> SendAsync()
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        req.Content.Headers.ContentType = Json;
        req.Headers.TryAddWithoutValidation("Qxchksum", checksum);
        if (Who is not null) req.Headers.TryAddWithoutValidation("Qxsession", Who.Session);
        using var res = await http.SendAsync(req);
        var bytes = await res.Content.ReadAsByteArrayAsync();
        return ErrorOf(bytes);
    }

    // The reply's first key is "error".
    static int ErrorOf(byte[] json)
    {
        var reader = new Utf8JsonReader(json);
        return reader.Read() && reader.Read() && reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("error"u8)
            && reader.Read() && reader.TryGetInt32(out int e) ? e : -1;
    }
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

    public Request Prepare(Player? who, string endpoint, params (string Name, object Value)[] fields)
    {
        static string Text(object v) => Convert.ToString(v, CultureInfo.InvariantCulture)!;
        string signed = string.Join("&", fields.Select(f => f.Name + "=" + Text(f.Value)));
        string body = string.Join("&", fields.Select(f => WebUtility.UrlEncode(f.Name) + "=" + WebUtility.UrlEncode(Text(f.Value))));
        return new Request(http, baseUrl + "lc/" + endpoint, who, endpoint, Encoding.UTF8.GetBytes(body),
            Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signed + salt))));
    }

    /// <summary>For the set-up: sends at once and gives the whole answer.</summary>
    public async Task<JsonElement> Post(Player? who, string endpoint, params (string Name, object Value)[] fields)
    {
        var r = Prepare(who, endpoint, fields);
        using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + "lc/" + endpoint) { Content = new ByteArrayContent(r.Body) };
        req.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        req.Headers.TryAddWithoutValidation("Qxchksum", r.Checksum);
        if (who is not null) req.Headers.TryAddWithoutValidation("Qxsession", who.Session);
        using var res = await http.SendAsync(req);
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        return doc.RootElement.Clone();
    }
}

/// <summary>The SQLite writer's own breakdown of a phase (batches, writes, time running them and
/// committing), when the server has it: a server of an older commit may not (tools/ServerLoad/compare.sh).</summary>
static class WriterTimes
{
    static readonly Type? Writer = typeof(TallowickServer).Assembly.GetType("Tallowick.Server.Storage.SqliteWriter");
    static readonly MethodInfo? Take = Writer?.GetMethod("TakeTimes", BindingFlags.Static | BindingFlags.NonPublic);
    static readonly MethodInfo? TakeRestarts = Writer?.GetMethod("TakeRestartTimes", BindingFlags.Static | BindingFlags.NonPublic);

    public static void Start()
    {
        if (Take is null) return;
        Writer!.GetField("Timing", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, true);
        Take.Invoke(null, null);
    }

    public static void Reset()
    {
        Take?.Invoke(null, null);
        TakeRestarts?.Invoke(null, null);
    }

    public static void Print(string phase)
    {
        if (Take?.Invoke(null, null) is not ValueTuple<long, long, TimeSpan, TimeSpan, long, TimeSpan> t || t.Item1 == 0) return;
        var (batches, writes, work, commit, flushes, flush) = t;
        Console.WriteLine($"  {phase,-8} writer: {batches} batches of {(double)writes / batches:F1} writes, {work.TotalMicroseconds / writes:F0} us running each write, {commit.TotalMicroseconds / batches:F0} us committing each batch, busy {(work + commit).TotalSeconds:F2} s"
            + (flushes > 0 ? $"; {flushes} WAL flushes of {flush.TotalMicroseconds / flushes:F0} us" : "")
            + (TakeRestarts?.Invoke(null, null) is ValueTuple<long, TimeSpan, long> r && r.Item1 + r.Item3 > 0 ? $"; {r.Item1} WAL restarts of {r.Item2.TotalMicroseconds / Math.Max(1, r.Item1):F0} us, {r.Item3} refused" : ""));
    }
}
