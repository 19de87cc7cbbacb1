using Tallowick.Desktop;

namespace Tallowick.Desktop.Tests;

/// <summary>The embedded server's bot driver credential: random, kept per data directory, private to this user.</summary>
public sealed class BotDriverKeyTests
{
    [Fact]
    public void A_key_is_made_once_per_data_directory_and_stored_for_this_user_only()
    {
        var root = Path.Combine(Path.GetTempPath(), "tallowick-botkey", Guid.NewGuid().ToString("N"));
        try
        {
            var a = Path.Combine(root, "a");
            var key = EmbeddedBotDriver.KeyFor(a);
            Assert.Matches("^[0-9A-F]{64}$", key);
            Assert.Equal(key, EmbeddedBotDriver.KeyFor(a));
            var file = Path.Combine(a, EmbeddedBotDriver.KeyFileName);
            Assert.Equal(key, File.ReadAllText(file));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.NotEqual(key, EmbeddedBotDriver.KeyFor(Path.Combine(root, "b")));
            Assert.Equal(["--Tallowick:Bots:DriverKey=" + key], EmbeddedBotDriver.ServerArguments(a));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

/// <summary>The server the window programs of a machine start for themselves.</summary>
public sealed class EmbeddedServerTests
{
    [Theory]
    [InlineData(null, 15)]
    [InlineData("{\"embedded bot pair seconds\": 40}", 40)]
    [InlineData("{\"embedded bot pair seconds\": \"soon\"}", 15)]
    public void A_lone_search_waits_the_configured_seconds_for_a_human(string? config, int seconds)
    {
        var text = config ?? File.ReadAllText(Path.Combine(Tallowick.Shared.DataPaths.AssetsDirectory(), "config.json"));
        Assert.Equal(seconds, BackgroundServer.BotPairSeconds((System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(text)!));
    }

    [Theory]
    // Connections wait in the listener's backlog and nothing ever answers them: a busy or silent program.
    [InlineData(false, "took the connection but did not answer at /health within 3 s; using it as it is")]
    // Every connection is taken and dropped at once: a program that speaks no HTTP.
    [InlineData(true, "answers, but it is not a Tallowick server (")]
    public async Task An_address_held_by_a_program_that_gives_no_answer_gets_no_server_started_over_it(bool hangsUp, string said)
    {
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        var port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var dropping = hangsUp ? Task.Run(async () =>
        {
            try
            {
                while (true) (await holder.AcceptSocketAsync(stop.Token)).Dispose();
            }
            catch (OperationCanceledException) { }
        }) : Task.CompletedTask;
        var config = new System.Text.Json.Nodes.JsonObject
        {
            ["league center url"] = $"http://127.0.0.1:{port}/lc/",
            ["game server"] = $"http://127.0.0.1:{port}/gs/",
        };
        using var log = new Tallowick.Engine.Logging.LogCapture();
        using (var server = EmbeddedServer.ForConfig(config)!)
            await server.Ready;
        stop.Cancel();
        await dropping;
        Assert.True(log.Contains("EmbeddedServer: http://127.0.0.1:" + port + "/ " + said), string.Join("\n", log.Texts));
        Assert.False(log.Contains("started the game's server"), string.Join("\n", log.Texts));
    }
}
