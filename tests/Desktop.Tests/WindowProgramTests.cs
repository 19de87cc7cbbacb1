/*
 * Starts the built program as a separate process and judges it by its exit code, its console
 * output and the files it leaves. Each test gets its own WindowSandbox, and so its own folders and
 * port, which Dispose cleans up afterwards. The command line tests run without a screen; the
 * others need xvfb-run and are skipped where it is missing. Most use Run, which waits for the end,
 * while the signal test uses Start because it must act on a program that is still running.
 */
using Tallowick.Tests.Support;

namespace Tallowick.Desktop.Tests;

/// <summary>The window program's command line, its end on a signal and its word when the assets are missing, run as a player starts it.</summary>
public sealed class WindowProgramTests : IDisposable
{
    private readonly WindowSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    [Fact]
    public void Help_lists_every_option()
    {
        var (exit, output) = _sandbox.Run(window: false, "--help");
        Assert.Equal(0, exit);
        Assert.StartsWith("usage: Tallowick [options]", output);
        foreach (var option in new[] { "--profile NAME", "--size WxH", "--fps", "--screenshot FILE.png", "--frames N", "--demo NAME", "--invite NAME", "--shots DIR", "--demo-alert", "--help" })
            Assert.Contains(option, output);
        Assert.Contains("tutorial, puzzle, online", output);
    }

    /// <summary>
    /// Each case gives the expected message first and then the arguments, which params gathers into
    /// args.
    /// </summary>
    [Theory]
    [InlineData("unknown option --bogus", "--bogus")]
    [InlineData("there is no demo \"tutorail\"; the demos are: tutorial, puzzle, online, hints, hints-popup, hints-advert, extras, settings, languages, player-info, league, league-info, league-list", "--demo", "tutorail")]
    [InlineData("--demo needs a name; the demos are: tutorial, puzzle, online, hints, hints-popup, hints-advert, extras, settings, languages, player-info, league, league-info, league-list", "--demo")]
    [InlineData("there is no sample alert \"yes\"; the alerts are: network, yesno, spinner", "--demo-alert", "yes")]
    [InlineData("--frames needs a positive whole number", "--frames", "none")]
    [InlineData("unexpected argument tutorial", "--fps", "tutorial")]
    public void A_command_line_it_does_not_understand_is_refused_with_the_list_of_options(string message, params string[] args)
    {
        var (exit, output) = _sandbox.Run(window: false, args);
        // Code 2 marks a refused command line, apart from the 1 that missing assets give.
        Assert.Equal(2, exit);
        // Trimming the entries also drops a carriage return, so the comparisons below hold for
        // either line ending.
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Equal("Tallowick: " + message, lines[0]);
        Assert.Equal("usage: Tallowick [options]", lines[1]);
        Assert.Contains("--profile NAME", output);
    }

    [NeedsXvfbFact]
    public void Sigterm_ends_the_window_as_its_close_button_does_and_the_preferences_are_saved()
    {
        using var game = _sandbox.Start(window: true, "--profile", "ann");
        // The signal must not be sent before the window is up, so the test waits for the first
        // frame. A timeout or an early exit gives false and shows the output so far.
        Assert.True(game.WaitForOutput("Desktop->Run: first frame", TimeSpan.FromSeconds(60)), game.Output);
        // By then the server has answered its first requests; the console shows them plainly and briefly.
        Assert.True(game.WaitForOutput("AchievementManager->SetupAchievements:", TimeSpan.FromSeconds(60)), game.Output);
        Assert.Matches(@"AchievementManager->SetupAchievements: \d+ achievements\n", game.Output);
        // A dot does not match a newline, so this asks for a blank line and then exactly 400
        // characters of the reply on one line, cut off with an ellipsis and the full length.
        Assert.Matches(@"QXPOSTServer->Result from .*get_achievements\.php.*\n\n.{400}… \(\d+ characters\)", game.Output);
        Assert.DoesNotContain("<color=", game.Output);
        // The check on ALSA messages applies only to machines without sound devices.
        if (!Directory.Exists("/dev/snd")) Assert.DoesNotContain("ALSA lib", game.Output);
        // Signal looks up the game's own process below xvfb-run, so the game itself receives
        // SIGTERM and not the wrapper.
        game.Signal("TERM");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "still running 60 s after SIGTERM:\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("(ended by SIGTERM)", game.Output);
        // The file's folder comes from the --profile argument given above.
        Assert.True(File.Exists(Path.Combine(_sandbox.DataDir, "profiles", "ann", "prefs.json")), game.Output);
    }

    [NeedsXvfbFact]
    public void Another_program_at_the_games_address_is_named_as_such_and_no_server_is_started_over_it()
    {
        // The listener takes the sandbox's port before the program starts, so the program finds
        // the address already answering.
        using var other = new System.Net.HttpListener();
        other.Prefixes.Add(_sandbox.BaseUrl);
        other.Start();
        _ = Task.Run(async () =>
        {
            while (other.IsListening)
            {
                System.Net.HttpListenerContext ctx;
                // Closing the listener at the end of the test makes the pending call throw; the
                // loop then returns quietly.
                try { ctx = await other.GetContextAsync(); }
                catch (Exception e) when (e is System.Net.HttpListenerException or ObjectDisposedException) { return; }
                // The status and content type set here reappear in the error message expected
                // below.
                ctx.Response.StatusCode = 404;
                ctx.Response.ContentType = "text/html";
                var page = "<html>Not here</html>"u8.ToArray();
                ctx.Response.OutputStream.Write(page);
                ctx.Response.Close();
            }
        });

        var (exit, output) = _sandbox.Run(window: true, "--frames", "150");
        // The foreign server is reported but does not stop the program, which still runs its 150
        // frames and ends normally.
        Assert.Equal(0, exit);
        Assert.Contains("[error] EmbeddedServer: " + _sandbox.BaseUrl + " answers, but it is not a Tallowick server (HTTP 404, text/html at /health); stop that program or name another address in config.json", output);
        Assert.Contains("answers, but it is not the Tallowick server (HTTP 404)", output);
        Assert.DoesNotContain("started the game's server", output);
        // This looks for a live process named by the sandbox's server.pid, which backs up the
        // check on the output.
        Assert.Null(_sandbox.BackgroundServer());
    }

    [NeedsXvfbTheory]
    [InlineData("missing")]
    [InlineData("empty")]
    public void Without_its_assets_the_window_and_the_log_say_they_were_not_found_and_where_they_were_looked_for(string kind)
    {
        var assets = Path.Combine(_sandbox.Root, "no-assets");
        // In the "missing" case the folder is only named and never created; both cases must give
        // the same message.
        if (kind == "empty") Directory.CreateDirectory(assets);
        // Start reads the override when it builds the environment, so it has to be set before Run.
        _sandbox.AssetsOverride = assets;
        var shot = Path.Combine(_sandbox.Root, "window.png");
        var (exit, output) = _sandbox.Run(window: true, "--frames", "5", "--screenshot", shot);
        Assert.Equal(1, exit);
        Assert.Contains("[error] Desktop->Run: The game's assets were not found. Looked in: " + assets + ". Set TALLOWICK_ASSETS_DIR to the folder that holds config.json.", output);
        Assert.DoesNotContain("welcome-text", output);

        // The window shows the same words: light text on the dark backdrop.
        var png = PngImage.Read(File.ReadAllBytes(shot));
        var light = 0;
        // Only the top third of the window is searched, so the message must appear there.
        for (var y = 0; y < png.Height / 3; y++)
        for (var x = 0; x < png.Width; x++)
            if (png[x, y] is { R: > 200, G: > 200, B: > 200 }) light++;
        Assert.True(light > 500, $"only {light} light pixels: no message in the window");
    }
}
