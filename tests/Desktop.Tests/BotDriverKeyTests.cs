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

    [Fact]
    public async Task An_address_that_takes_the_connection_but_answers_too_late_gets_no_server_started_over_it()
    {
        // Connections wait in the listener's backlog and nothing ever answers them: a busy or silent program.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        var config = new System.Text.Json.Nodes.JsonObject
        {
            ["league center url"] = $"http://127.0.0.1:{port}/lc/",
            ["game server"] = $"http://127.0.0.1:{port}/gs/",
        };
        using var log = new Tallowick.Engine.Logging.LogCapture();
        using var server = EmbeddedServer.ForConfig(config)!;
        await server.Ready;
        Assert.True(log.Contains("EmbeddedServer: http://127.0.0.1:" + port + "/ took the connection but did not answer at /health within 3 s; using it as it is"),
            string.Join("\n", log.Texts));
        Assert.False(log.Contains("started the game's server"), string.Join("\n", log.Texts));
    }
}
