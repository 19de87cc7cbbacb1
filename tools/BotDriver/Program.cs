using System.Diagnostics;
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;
using Tallowick.Game.Solver;
using Tallowick.Shared;

namespace Tallowick.BotDriver;

/// <summary>
/// Plays the backend's bot accounts with no window: the app's sign-in and backend client on a
/// headless host at 60 frames a second, the moves made on the rules core. The credential comes from the environment or a file, never from the command line,
/// where other users of the machine could read it.
/// </summary>
public static class Program
{
    public const string KeyVariable = "TALLOWICK_BOT_DRIVER_KEY";
    private const string Usage = "usage: tallowick-botdriver [--backend URL] [--game-server URL] [--key-file FILE]  (or the credential in " + KeyVariable + ")";

    public static int Main(string[] args)
    {
        var assets = DataPaths.AssetsDirectory();
        var config = ReadConfig(assets);
        var backend = config?["league center url"]?.GetValue<string>() ?? "";
        var gameServer = config?["game server"]?.GetValue<string>() ?? "";
        var key = Environment.GetEnvironmentVariable(KeyVariable) ?? "";
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--backend" when value is not null: backend = value; i++; break;
                case "--game-server" when value is not null: gameServer = value; i++; break;
                case "--key-file" when value is not null:
                    try { key = File.ReadAllText(value).Trim(); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        Console.Error.WriteLine("tallowick-botdriver: cannot read " + value + ": " + ex.Message);
                        return 2;
                    }
                    i++;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (key.Length == 0 || backend.Length == 0 || gameServer.Length == 0)
        {
            Console.Error.WriteLine("tallowick-botdriver: " + (key.Length == 0 ? "no credential" : "no server address") + "\n" + Usage);
            return 2;
        }

        using var run = new BotDriverRun(backend, gameServer, key, assets);
        var stop = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        const double frame = 1.0 / 60;
        while (!Volatile.Read(ref stop))
        {
            var now = watch.Elapsed.TotalSeconds;
            // The driver counts its pauses in frames; a long stall is not made up for at once.
            run.Frame((float)Math.Min(now - last, 0.25));
            last = now;
            var spare = frame - (watch.Elapsed.TotalSeconds - now);
            if (spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        Log.Info("tallowick-botdriver: stopped");
        return 0;
    }

    private static JsonObject? ReadConfig(string assets)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "config.json"))) as JsonObject;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("tallowick-botdriver: cannot read the configuration: " + ex.Message);
            return null;
        }
    }
}
