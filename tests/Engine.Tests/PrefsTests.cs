/*
 * Checks that preferences survive a save and a reload, that a damaged file is set aside, and that
 * an in-memory store works without a file. Each reload opens a second store on the same directory,
 * so the values come from disk and not from the first object.
 */
using Tallowick.Engine.Content;
using Tallowick.Engine.Logging;

namespace Tallowick.Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps tests apart. The directory is not created here, so
    /// the first save has to do it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tallowick-prefs-" + Guid.NewGuid().ToString("N"));

    public PrefsTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        // The in-memory test leaves no directory behind, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ValuesSurviveASaveAndAReload()
    {
        var prefs = Prefs.InDirectory(_dir);
        prefs.SetInt("stats_wins", 12);
        prefs.SetFloat("volume", 0.75f);
        prefs.SetString("language", "sv");
        prefs.SetString("name", "Åsa \"Ö\" \u2603");
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");
        prefs.Save();

        var again = Prefs.InDirectory(_dir);
        Assert.Equal(12, again.GetInt("stats_wins"));
        Assert.Equal(0.75f, again.GetFloat("volume"));
        Assert.Equal("sv", again.GetString("language"));
        Assert.Equal("Åsa \"Ö\" \u2603", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal("x", again.GetString("stats_wins", "x")); // wrong type: the default
        // No temporary file may remain beside the saved one.
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json.tmp")));
    }

    /// <summary>
    /// In order: a cut-off object, a root that is not an object, a repeated key, and text that is
    /// not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"language\": \"sv\", ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("\u0000\u0001garbage")]
    public void AnUnreadableFileIsKeptAsideAndDefaultsAreUsed(string content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, content);
        using var capture = new LogCapture();

        var prefs = Prefs.InDirectory(_dir);

        Assert.Equal("en", prefs.GetString("language", "en"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.bad-*"));
        // The content must be unchanged, so the player's old settings can still be recovered by
        // hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(capture.Contains("Prefs->Load"));

        prefs.SetString("language", "da");
        prefs.Save();
        // Setting the bad file aside must also leave the store usable for saving.
        Assert.Equal("da", Prefs.InDirectory(_dir).GetString("language"));
    }

    [Fact]
    public void AnInMemoryStoreNeverWrites()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("a", 1);
        prefs.Save();
        Assert.Equal(1, prefs.GetInt("a"));
        Assert.Equal(string.Empty, prefs.FilePath);
    }
}
