/*
 * Turns the command-line arguments into one immutable settings record. Parse walks the arguments
 * once from left to right, replacing the record with a changed copy for each window option and
 * collecting the scene's options in a separate list. That list is stored in PassThrough only when
 * the whole line was understood; the first mistake ends the walk and returns a record with Error
 * set. Nothing is printed or thrown for a bad argument, so the caller has to look at Error before
 * using the rest.
 */
using System.Globalization;
using Tallowick.Game;

namespace Tallowick.Desktop;

/// <summary>
/// The window program's command line. The scene's own options (demos, their invitee and screenshot
/// folder) are checked here too and passed on; anything else is an error that lists the options.
/// </summary>
public sealed record DesktopOptions
{
    /// <summary>Runs the game's server in the background for the windows on this machine (the first window starts it).</summary>
    public const string BackgroundServerOption = "--background-server";

    /// <summary>
    /// The demo and alert names come from the same lists that Parse checks against, so they cannot
    /// drift apart. The default size, the smallest size and the 30 frames are typed out here and
    /// must be changed together with the property defaults and Parse.
    /// </summary>
    public static readonly string Usage = string.Join('\n',
        "usage: Tallowick [options]",
        "  --profile NAME          play as a separate player: own preferences and data folder",
        "  --size WxH              window size in pixels (default 540x960, at least 90x160)",
        "  --fps                   show the frame rate; log it and the frame times every two seconds",
        "  --screenshot FILE.png   render, write the 720x1280 canvas to FILE.png and quit",
        "  --frames N              quit after N frames (30 with --screenshot)",
        "  --demo NAME             play a scripted demo: " + string.Join(", ", GameSceneOptions.Demos),
        "  --invite NAME           with --demo online: the player to invite",
        "  --tour                  with --demo online: also visit the screens around the match (settings, photo, match info, replay, chat, player info)",
        "  --shots DIR             with a demo: save its screenshots in DIR",
        "  --demo-alert [KIND]     show a sample alert: " + string.Join(", ", GameSceneOptions.DemoAlerts),
        "  --help                  show this list",
        "  " + BackgroundServerOption + "     serve the game for this machine's windows, without a window (the first window starts it)");

    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before the screenshot (or before quitting); 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    public string? Profile { get; init; }

    /// <summary>Show the frame rate in the window's corner and log it every two seconds.</summary>
    public bool ShowFps { get; init; }
    /// <summary>
    /// The lower limits of 90 and 160 are enforced only while parsing --size, not by these
    /// properties.
    /// </summary>
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>
    /// The scene's options in the order given, each value directly after its option, such as
    /// "--demo", NAME. Stays empty when Error is set.
    /// </summary>
    public IReadOnlyList<string> PassThrough { get; init; } = [];

    /// <summary>
    /// Does not end parsing: a bad argument after --help still sets Error, so both can be set
    /// together.
    /// </summary>
    public bool ShowHelp { get; init; }
    public bool BackgroundServer { get; init; }

    /// <summary>Set when the command line could not be understood.</summary>
    public string? Error { get; init; }

    /// <summary>
    /// When one of the window's options is repeated, the last one wins, while repeated scene
    /// options are all kept in the list.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves the loop's own index forward, so the value is not read again as an option on
            // the next turn. Gives null when the option was the last argument.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    options = options with { ShowHelp = true };
                    break;
                case BackgroundServerOption:
                    options = options with { BackgroundServer = true };
                    break;
                case "--screenshot":
                    var path = Value();
                    if (string.IsNullOrEmpty(path)) return options with { Error = "--screenshot needs a file name" };
                    options = options with { ScreenshotPath = path };
                    break;
                case "--frames":
                    // A missing value arrives as null, which TryParse rejects just like text, or a
                    // number too large for an int. Refusing 0 keeps it free to mean "not given",
                    // which the screenshot default below relies on.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return options with { Error = "--frames needs a positive whole number" };
                    options = options with { Frames = frames };
                    break;
                case "--profile":
                    var profile = Value();
                    if (string.IsNullOrEmpty(profile)) return options with { Error = "--profile needs a name" };
                    options = options with { Profile = profile };
                    break;
                case "--fps":
                    options = options with { ShowFps = true };
                    break;
                case "--size":
                    var size = Value()?.Split('x');
                    // "720x1280" splits into two parts and passes; "720" gives one part and
                    // "1x2x3" three, and both are refused, as is a missing value. The separator
                    // must be a small x.
                    if (size is not { Length: 2 } ||
                        !int.TryParse(size[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(size[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) || w < 90 || h < 160)
                        return options with { Error = "--size needs WIDTHxHEIGHT, at least 90x160" };
                    options = options with { WindowWidth = w, WindowHeight = h };
                    break;
                case "--demo":
                    var demo = Value();
                    if (demo is null || !GameSceneOptions.Demos.Contains(demo))
                        return options with { Error = (demo is null ? "--demo needs a name" : "there is no demo \"" + demo + "\"") + "; the demos are: " + string.Join(", ", GameSceneOptions.Demos) };
                    rest.Add(arg);
                    rest.Add(demo);
                    break;
                case "--demo-alert":
                    rest.Add(arg);
                    // The kind is optional, so the next argument is only looked at first: in
                    // "--demo-alert --fps" it starts with a dash and is left for the next turn.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith('-'))
                    {
                        var kind = Value()!;
                        if (!GameSceneOptions.DemoAlerts.Contains(kind))
                            return options with { Error = "there is no sample alert \"" + kind + "\"; the alerts are: " + string.Join(", ", GameSceneOptions.DemoAlerts) };
                        rest.Add(kind);
                    }
                    break;
                case "--tour":
                    rest.Add(arg);
                    break;
                case "--invite" or "--shots":
                    var value = Value();
                    if (string.IsNullOrEmpty(value)) return options with { Error = arg + (arg == "--invite" ? " needs a player's name" : " needs a folder") };
                    rest.Add(arg);
                    rest.Add(value);
                    break;
                default:
                    return options with { Error = (arg.StartsWith('-') ? "unknown option " : "unexpected argument ") + arg };
            }
        }
        // Done after the loop so that the order of options does not matter: "--frames 5
        // --screenshot a.png" keeps 5 either way round.
        if (options.ScreenshotPath is not null && options.Frames == 0) options = options with { Frames = 30 };
        return options with { PassThrough = rest };
    }
}
