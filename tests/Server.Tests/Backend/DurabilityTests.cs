/*
 * Checks that turns a client was told are accepted survive an abrupt end of the server, and that
 * several instances can share one storage. Two tests end a server in the hard way, by aborting an
 * in-process instance or killing a ChildServer process, then start another on the same data and
 * read the game back. Two more run instances side by side, to race one move and to race the
 * creation of the schema. The tests carry user ids and session tokens from one instance to the
 * next, which works because sessions are stored with the rest of the data.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tallowick.Server.Hosting;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Backend;

/// <summary>An accepted turn is on disk before the reply leaves: it survives an instance stopped
/// without draining, a killed process, and is seen at once by a second instance on the same storage.</summary>
public class DurabilityTests
{
    /// <summary>
    /// Gives the one string that identifies the storage: the data directory when there is no
    /// connection string, otherwise the connection string. Passing it back to
    /// TestServers.NewOptions makes options for another instance on the same data.
    /// </summary>
    static string Storage(ServerOptions o) => string.IsNullOrEmpty(o.ConnectionString) ? o.DataDirectory! : o.ConnectionString!;

    [BackendFact]
    public async Task A_turn_accepted_right_before_an_abrupt_stop_is_there_after_restart(string backend)
    {
        var options = TestServers.NewOptions(backend, null);
        // Taken before the first server stops, since the second one must open exactly this
        // storage.
        string storage = Storage(options);
        var first = await TallowickServer.StartAsync(options);
        var a = await LcClient.NewUser(first);
        var b = await LcClient.NewUser(first);
        long id = await Play.StartGame(a, b);
        var (reply, move) = await Play.Turn(b, id);
        Assert.Equal(0, reply.Int("error"));
        // The abort has to come before the disposal. An orderly shutdown could still finish late
        // writes and so hide a turn that was answered before it was stored.
        await first.AbortAsync();
        await first.DisposeAsync();

        await using var second = await TallowickServer.StartAsync(TestServers.NewOptions(backend, storage));
        a.BaseUrl = second.BaseUrl; // sessions live in the database, so they survive too
        var info = await Play.Info(a, id);
        Assert.Equal(1, info.Int("move_number"));
        // The score is compared with the move that was sent, so a stored move number without its
        // result would fail.
        Assert.Equal(move.player2score, info.Int("player2_score"));
        Assert.Equal(a.UserId, info.Str("players_turn"));
        // The restored game must also be playable: a, whose turn it now is, makes the next move.
        Assert.Equal(0, (await Play.Turn(a, id)).Reply.Int("error"));
    }

    [BackendFact]
    public async Task Two_instances_on_one_storage_see_each_others_turns_and_accept_only_one_of_two_at_once(string backend)
    {
        var options = TestServers.NewOptions(backend, null);
        await using var one = await TallowickServer.StartAsync(options);
        await using var two = await TallowickServer.StartAsync(TestServers.NewOptions(backend, Storage(options)));
        var a = await LcClient.NewUser(one);
        var b = await LcClient.NewUser(one);
        long id = await Play.StartGame(a, b);
        // The same user and session on the other instance, without a new sign-in.
        var bOnTwo = new LcClient(two) { UserId = b.UserId, SessionToken = b.SessionToken };
        // The move is worked out once and not yet sent, so both requests below carry the same move
        // for the same position.
        var (move, game) = await Play.LegalMove(b, id);
        // Both requests start before either is awaited, so the two instances compete for the same
        // turn.
        var replies = await Task.WhenAll(Play.Send(b, id, game, move), Play.Send(bOnTwo, id, game, move));
        // Either instance may win, so the checks count outcomes: one reply with 0 and one with 15.
        // Two successes would mean the turn was stored twice.
        Assert.Single(replies, r => r.Int("error") == 0);
        Assert.Single(replies, r => r.Int("error") == 15);
        var aOnTwo = new LcClient(two) { UserId = a.UserId, SessionToken = a.SessionToken };
        // Move number 1, not 2, shows that the refused request left no trace.
        Assert.Equal(1, (await Play.Info(aOnTwo, id)).Int("move_number"));
        Assert.Equal(0, (await Play.Turn(aOnTwo, id)).Reply.Int("error"));
        // This reads through the first instance a move made on the second, the opposite direction
        // from the check above.
        Assert.Equal(2, (await Play.Status(a, id)).Int("move_number"));
    }

    [BackendFact]
    public async Task Instances_starting_together_on_new_storage_apply_the_schema_once(string backend)
    {
        var options = TestServers.NewOptions(backend, null);
        string storage = Storage(options);
        // No server has opened this storage yet, so all three find it without a schema and start
        // together.
        var handles = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TallowickServer.StartAsync(TestServers.NewOptions(backend, storage))));
        try
        {
            // A step that was skipped or recorded twice would make this count differ from the
            // number of steps in the code.
            long steps = await handles[0].Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM schema_migrations WHERE id LIKE 'core-%'");
            Assert.Equal(Tallowick.Server.Storage.CoreSchema.Steps.Length, steps);
            // The user is created through the third instance and used through the second, so both
            // must work on the same finished schema.
            var user = await LcClient.NewUser(handles[2]);
            Assert.Equal(0, (await Play.Games(new LcClient(handles[1]) { UserId = user.UserId, SessionToken = user.SessionToken })).Int("error"));
        }
        finally
        {
            // Runs on a failed assertion too, so no server is left holding the storage.
            foreach (var h in handles) await h.DisposeAsync();
        }
    }

    [BackendFact]
    public async Task A_killed_server_process_keeps_the_turn_it_accepted(string backend)
    {
        var options = TestServers.NewOptions(backend, null);
        string dataDir = options.DataDirectory!;
        // An empty connection string is turned into null here, and ChildServer then relies on the
        // data directory.
        string? cs = string.IsNullOrEmpty(options.ConnectionString) ? null : options.ConnectionString;
        string salt;
        long id;
        string aId, aToken, bId;
        int scored;
        // Users and game through an in-process instance (also creates the schema).
        await using (var setup = await TallowickServer.StartAsync(options))
        {
            // Clients for a child process are built from an address and a salt, not from a server
            // handle, so the salt is kept for use after this instance is gone.
            salt = setup.Options.ChecksumSalt;
            var a = await LcClient.NewUser(setup);
            var b = await LcClient.NewUser(setup);
            id = await Play.StartGame(a, b);
            (aId, aToken, bId) = (a.UserId, a.SessionToken!, b.UserId);
            // b moves on the child process below
            await using var child = await ChildServer.StartAsync(dataDir, cs);
            var bChild = new LcClient(child.BaseUrl, salt) { UserId = b.UserId, SessionToken = b.SessionToken };
            var (reply, move) = await Play.Turn(bChild, id);
            Assert.Equal(0, reply.Int("error"));
            scored = move.player2score;
            // The kill follows directly on the accepted reply and leaves the process no chance to
            // shut down in order, so what is read later must already have been stored.
            child.Kill();
        }
        // By now both the killed process and the in-process instance are gone, so the values below
        // can only come from storage.
        await using var again = await ChildServer.StartAsync(dataDir, cs);
        var aAgain = new LcClient(again.BaseUrl, salt) { UserId = aId, SessionToken = aToken };
        var info = await Play.Info(aAgain, id);
        Assert.Equal(1, info.Int("move_number"));
        Assert.Equal(scored, info.Int("player2_score"));
        Assert.Equal(aId, info.Str("players_turn"));
        _ = bId;
    }

    [BackendFact]
    public async Task A_server_process_killed_in_the_middle_of_play_keeps_every_turn_it_acknowledged(string backend)
    {
        var options = TestServers.NewOptions(backend, null);
        string dataDir = options.DataDirectory!;
        string? cs = string.IsNullOrEmpty(options.ConnectionString) ? null : options.ConnectionString;
        string salt;
        var games = new List<(long Id, LcClient A, LcClient B)>();
        await using (var setup = await TallowickServer.StartAsync(options))
        {
            salt = setup.Options.ChecksumSalt;
            // Twelve games with players of their own, so that turns arrive in parallel without
            // competing for the same game.
            for (int i = 0; i < 12; i++)
            {
                var a = await LcClient.NewUser(setup);
                var b = await LcClient.NewUser(setup);
                games.Add((await Play.StartGame(a, b), a, b));
            }
        }
        // One slot per game, written only by that game's task and read after all tasks have ended,
        // so it needs no lock. The shared total does, hence Interlocked.
        var acknowledged = new int[games.Count];
        await using (var child = await ChildServer.StartAsync(dataDir, cs))
        {
            // Moves a client to the child process by copying its identity and session.
            LcClient On(LcClient c) => new(child.BaseUrl, salt) { UserId = c.UserId, SessionToken = c.SessionToken, UserName = c.UserName };
            int total = 0;
            // Within a game the two sides take turns in one task, and a move is sent only after
            // the last reply. At most one turn per game is therefore unanswered at the kill, which
            // the final range check depends on. ToList starts the tasks now; the lazy query alone
            // would start nothing.
            var players = games.Select((g, i) => Task.Run(async () =>
            {
                try
                {
                    // Real moves, the accepter first, until the kill (or the game's last move).
                    for (var (mover, other) = (On(g.B), On(g.A)); ; (mover, other) = (other, mover))
                    {
                        var (reply, move) = await Play.Turn(mover, g.Id);
                        Assert.Equal(0, reply.Int("error"));
                        // Recorded only after the reply was checked, so the number never runs
                        // ahead of what the server confirmed.
                        acknowledged[i] = move.record.moveNumber;
                        Interlocked.Increment(ref total);
                        if (move.endsGame) break;
                    }
                }
                catch (HttpRequestException) { } // the kill
                catch (IOException) { }
                catch (TaskCanceledException) { }
            })).ToList();
            // Waits for 60 turns in total, about five per game, but no longer than 20 seconds, so
            // a stalled server cannot hang the test.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (Volatile.Read(ref total) < 60 && DateTime.UtcNow < deadline) await Task.Delay(10);
            child.Kill(); // while every player has a turn on the way
            await Task.WhenAll(players);
        }
        // A game without a single confirmed turn would make the check below nearly meaningless for
        // it.
        Assert.All(acknowledged, n => Assert.True(n > 0));

        await using var again = await ChildServer.StartAsync(dataDir, cs);
        for (int i = 0; i < games.Count; i++)
        {
            var a = new LcClient(again.BaseUrl, salt) { UserId = games[i].A.UserId, SessionToken = games[i].A.SessionToken };
            int stored = (await Play.Status(a, games[i].Id)).Int("move_number");
            // The turn in flight at the kill may or may not have been stored; none acknowledged is missing.
            Assert.InRange(stored, acknowledged[i], acknowledged[i] + 1);
        }
    }

    /// <summary>The server program in a process of its own, as `dotnet run` starts it.</summary>
    sealed class ChildServer : IAsyncDisposable
    {
        readonly Process _process;
        public string BaseUrl { get; }

        /// <summary>
        /// Private, so an instance comes only from StartAsync, after the server has answered a
        /// request.
        /// </summary>
        ChildServer(Process p, string baseUrl) { _process = p; BaseUrl = baseUrl; }

        public static async Task<ChildServer> StartAsync(string dataDir, string? connectionString)
        {
            int port;
            // Port 0 lets the system choose a free port. The listener must be closed before the
            // child starts, since the child binds the same port.
            using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
            var psi = new ProcessStartInfo("dotnet", Path.Combine(AppContext.BaseDirectory, "Tallowick.Server.dll"))
            {
                WorkingDirectory = AppContext.BaseDirectory,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // A double underscore in an environment variable stands for the colon in a .NET
            // configuration key, so this sets Tallowick:DataDirectory.
            psi.Environment["Tallowick__DataDirectory"] = dataDir;
            psi.Environment["Tallowick__Urls"] = $"http://127.0.0.1:{port}";
            // Set even without a connection string, because the child would otherwise inherit any
            // value from the test process.
            psi.Environment["Tallowick__ConnectionString"] = connectionString ?? "";
            psi.Environment["Tallowick__ClockSweepSeconds"] = "0";
            psi.Environment["Logging__LogLevel__Default"] = "Warning";
            var p = Process.Start(psi)!;
            // Redirected output has to be read, even if it is thrown away: once the pipe is full
            // the child would block on its next write.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            string url = $"http://127.0.0.1:{port}/";
            var ping = new LcClient(url, "");
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                try
                {
                    using var res = await LcClient.Get(url + "lc/push/stream");
                    // The request carries no session, so 401 is the sign that the server is up and
                    // handling requests. Another status, or a refused connection, leads to another
                    // try 100 ms later.
                    if (res.StatusCode == HttpStatusCode.Unauthorized) break;
                }
                catch (HttpRequestException) { }
                // Checked on each round, so a child that fails at startup is reported at once with
                // its exit code instead of after 30 seconds.
                if (p.HasExited) throw new InvalidOperationException("server process exited with " + p.ExitCode);
                // The child is killed before throwing because the caller has no ChildServer yet
                // that it could dispose.
                if (DateTime.UtcNow > deadline) { p.Kill(true); throw new TimeoutException("server process did not start"); }
                await Task.Delay(100);
            }
            _ = ping;
            return new ChildServer(p, url);
        }

        public void Kill()
        {
            // May be called twice: the tests kill the process themselves and DisposeAsync calls
            // this again, when HasExited makes it do nothing.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            // Waits up to 10 seconds for the process to be gone, so that the next server does not
            // meet it on the same storage.
            _process.WaitForExit(10000);
        }

        public ValueTask DisposeAsync()
        {
            Kill();
            _process.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
