/*
 * Runs the built server as a child dotnet process and checks its health reply, exit code and
 * output. Start builds the child with a controlled environment; the listening test then polls
 * WaitForHealth and ends with Stop, while the failing starts go through RunToEnd, which waits for
 * the exit itself. The schema test uses TestServers instead, because it has to change the database
 * behind a running server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Dapper;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Hosting;

/// <summary>The server program as an operator starts it: where it listens, where its data goes,
/// and the one line it prints when it cannot start.</summary>
public sealed class ServerProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a folder without
    /// another case's database.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tallowick-tests", "program-" + Guid.NewGuid().ToString("N"));

    public ServerProgramTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that can't be deleted, for instance because a file in it is still open, stays
        // in temp and doesn't fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("--urls")]
    [InlineData("ASPNETCORE_URLS")]
    [InlineData("Tallowick__Urls")]
    public async Task It_listens_where_it_is_told_and_keeps_its_data_in_the_games_data_folder(string how)
    {
        int port = FreePort();
        var url = $"http://127.0.0.1:{port}";
        var env = new Dictionary<string, string> { ["TALLOWICK_DATA_DIR"] = _dir };
        string[] args = [];
        // The other two cases are names of environment variables; Start adds env after clearing
        // the inherited ones, so they reach the child.
        if (how == "--urls") args = ["--urls", url];
        else env[how] = url;
        using var server = Start(args, env);
        using var health = await WaitForHealth(url, server);
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        using var body = JsonDocument.Parse(await health.Content.ReadAsStringAsync());
        Assert.Equal("tallowick", body.RootElement.GetProperty("service").GetString());
        Assert.Equal("ok", body.RootElement.GetProperty("status").GetString());
        Assert.True(File.Exists(Path.Combine(_dir, "server", "tallowick.db")), "no database in " + Path.Combine(_dir, "server"));
        Stop(server);
    }

    [Fact]
    public void A_port_in_use_ends_the_start_with_one_line_that_names_the_address_and_how_to_choose_another()
    {
        // Port 0 lets the system pick a free port, and the listener stays open during the run so
        // that the child finds it taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";
        var (exit, stdout, stderr) = RunToEnd(["--urls", url], new() { ["TALLOWICK_DATA_DIR"] = _dir });
        Assert.Equal(1, exit);
        Assert.Equal($"Tallowick server: {url} is already in use by another program; choose another with --urls http://127.0.0.1:PORT (or ASPNETCORE_URLS, Tallowick__Urls)",
            stderr.Trim());
        Assert.DoesNotContain("Exception", stdout + stderr);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("under-a-file")]
    public void A_data_folder_that_cannot_be_used_ends_the_start_with_one_line_that_names_it(string kind)
    {
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        // In the first case the data folder is itself a file; in the second it is
        // not-a-folder/data, which can't be created below a file.
        var dataDir = kind == "file" ? file : Path.Combine(file, "data");
        // Start still sets TALLOWICK_DATA_DIR to the usable _dir, so an error that names dataDir
        // also shows that the argument wins over the variable.
        var (exit, stdout, stderr) = RunToEnd(["--urls", $"http://127.0.0.1:{FreePort()}", "--data-dir", dataDir], []);
        Assert.Equal(1, exit);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith($"Tallowick server: the data folder {dataDir} ", line);
        Assert.EndsWith("choose another with --data-dir PATH (or Tallowick__DataDirectory)", line);
        Assert.DoesNotContain("Exception", stdout + stderr);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [BackendFact]
    public async Task Health_says_unavailable_when_a_schema_step_is_missing(string backend)
    {
        await using var server = await TestServers.StartAsync(backend);
        using (var ok = await LcClient.Get(server.BaseUrl + "health"))
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        // Only the record of the step goes, not the tables it made, so health has to compare the
        // recorded steps to find the one missing.
        await server.Database.ExecuteAsync("DELETE FROM schema_migrations WHERE id = 'core-001-accounts'");
        using var res = await LcClient.Get(server.BaseUrl + "health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, res.StatusCode);
        using var body = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        Assert.Equal("unavailable", body.RootElement.GetProperty("status").GetString());
        Assert.Equal("schema not current: 1 step(s) not applied", body.RootElement.GetProperty("problem").GetString());
        Assert.Equal(backend, body.RootElement.GetProperty("database").GetString());
    }

    static int FreePort()
    {
        // The system assigns the port, and the listener closes on return so that the child can
        // bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    Process Start(string[] args, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = _dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tallowick.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // What the developer's shell may carry must not steer the child.
        foreach (var name in new[] { "ASPNETCORE_URLS", "DOTNET_URLS", "Tallowick__Urls", "Tallowick__DataDirectory", "Tallowick__ConnectionString" })
            psi.Environment.Remove(name);
        psi.Environment["TALLOWICK_DATA_DIR"] = _dir;
        psi.Environment["Tallowick__ClockSweepSeconds"] = "0";
        // The caller's values come last, so they replace both the cleared names and the defaults
        // set above.
        foreach (var (k, v) in env) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    (int Exit, string Stdout, string Stderr) RunToEnd(string[] args, Dictionary<string, string> env)
    {
        using var p = Start(args, env);
        // Both pipes are read while the child runs; a pipe that filled up unread would block the
        // child and it would not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            // Killing the whole process tree closes the pipes, which lets the two reads finish for
            // the message.
            p.Kill(true);
            throw new TimeoutException("the server did not end: " + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    static async Task<HttpResponseMessage> WaitForHealth(string url, Process p)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            // Until the server listens, the connection fails and is tried again every 100 ms. Once
            // 30 seconds have passed or the child has exited, the filter no longer matches and the
            // exception fails the test.
            try
            {
                return await LcClient.Get(url + "/health");
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline && !p.HasExited)
            {
                await Task.Delay(100);
            }
        }
    }

    static void Stop(Process p)
    {
        if (p.HasExited) return;
        p.Kill(true);
        // Kill returns before the process is gone; waiting lets it release its files before
        // Dispose deletes the folder.
        p.WaitForExit(10_000);
    }
}
