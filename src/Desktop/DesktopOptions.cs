using System.Globalization;

namespace Tallowick.Desktop;

/// <summary>The window program's command line. Options it does not know are passed on to the scene.</summary>
public sealed record DesktopOptions
{
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before the screenshot (or before quitting); 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    public string? Profile { get; init; }

    /// <summary>Show the frame rate in the window's corner and log it every two seconds.</summary>
    public bool ShowFps { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public IReadOnlyList<string> PassThrough { get; init; } = [];

    /// <summary>Set when the command line could not be understood.</summary>
    public string? Error { get; init; }

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--screenshot":
                    var path = Value();
                    if (string.IsNullOrEmpty(path)) return options with { Error = "--screenshot needs a file name" };
                    options = options with { ScreenshotPath = path };
                    break;
                case "--frames":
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
                    if (size is not { Length: 2 } ||
                        !int.TryParse(size[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(size[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) || w < 90 || h < 160)
                        return options with { Error = "--size needs WIDTHxHEIGHT, at least 90x160" };
                    options = options with { WindowWidth = w, WindowHeight = h };
                    break;
                default:
                    rest.Add(arg);
                    break;
            }
        }
        if (options.ScreenshotPath is not null && options.Frames == 0) options = options with { Frames = 30 };
        return options with { PassThrough = rest };
    }
}
