/*
 * Checks two things the desktop program settles for its embedded server: the bot driver key stored
 * under a data directory and passed on as an argument, and the seconds read from the JSON
 * configuration for a lone search.
 */
using Tallowick.Desktop;

namespace Tallowick.Desktop.Tests;

/// <summary>The embedded server's bot driver credential: random, kept per data directory, private to this user.</summary>
public sealed class BotDriverKeyTests
{
    [Fact]
    public void A_key_is_made_once_per_data_directory_and_stored_for_this_user_only()
    {
        // The GUID gives each run a fresh root, so the first KeyFor call finds no earlier key;
        // nothing creates the folders here, so KeyFor has to.
        var root = Path.Combine(Path.GetTempPath(), "tallowick-botkey", Guid.NewGuid().ToString("N"));
        try
        {
            var a = Path.Combine(root, "a");
            var key = EmbeddedBotDriver.KeyFor(a);
            Assert.Matches("^[0-9A-F]{64}$", key);
            Assert.Equal(key, EmbeddedBotDriver.KeyFor(a));
            var file = Path.Combine(a, EmbeddedBotDriver.KeyFileName);
            Assert.Equal(key, File.ReadAllText(file));
            // The modes must match exactly, so any group or other bit fails; GetUnixFileMode
            // throws on Windows, hence the check.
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
        // The null case reads the shipped config.json, so changing its seconds from 15 breaks this
        // test.
        var text = config ?? File.ReadAllText(Path.Combine(Tallowick.Shared.DataPaths.AssetsDirectory(), "config.json"));
        Assert.Equal(seconds, BackgroundServer.BotPairSeconds((System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(text)!));
    }
}
