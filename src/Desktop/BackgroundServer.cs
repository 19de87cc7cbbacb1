using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tallowick.Engine.Logging;
using Tallowick.Server.Diagnostics;
using Tallowick.Server.Hosting;
using Tallowick.Shared;

namespace Tallowick.Desktop;

/// <summary>
/// "Tallowick --background-server": the game's server for the windows on this machine, with no
/// window of its own. It serves the address the configuration names with SQLite in the user data
/// folder's "server" folder, drives the bot accounts, writes its output to "server.log" there, and
/// ends once no window has checked in for <see cref="IdleSeconds"/> (or on SIGTERM).
/// </summary>
internal static class BackgroundServer
{
    /// <summary>Seconds without a window's check-in before the server ends; the variable
    /// TALLOWICK_SERVER_IDLE_SECONDS overrides it (tests).</summary>
    public const int IdleSeconds = 120;

    private const long MaxLogBytes = 1 << 20;

    public static string DataDirectory => ResolvedOptions.DefaultDataDirectory();
    public static string LogFile => Path.Combine(DataDirectory, "server.log");
    public static string PidFile => Path.Combine(DataDirectory, "server.pid");

    /// <summary>Starts this program again as the background server. Its standard streams are
    /// pipes closed at once: it writes to its log file, and keeps no terminal or pipe of the
    /// window's open (a caller reading the window's output to its end is not held up).</summary>
    public static Process Spawn()
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the program's path is not known");
        var start = new ProcessStartInfo(self)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // Not the window's working folder, which the server would otherwise hold for as long as it runs.
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Under "dotnet Tallowick.dll" the host is dotnet; the program is this assembly.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(BackgroundServer).Assembly.Location);
        start.ArgumentList.Add(DesktopOptions.BackgroundServerOption);
        var child = Process.Start(start) ?? throw new InvalidOperationException("the process did not start");
        child.StandardInput.Close();
        child.StandardOutput.Close();
        child.StandardError.Close();
        return child;
    }

    public static int Run()
    {
        var dataDir = DataDirectory;
        StreamWriter output;
        try
        {
            Directory.CreateDirectory(dataDir);
            // One earlier log is kept; the log does not grow without end over many runs.
            if (File.Exists(LogFile) && new FileInfo(LogFile).Length > MaxLogBytes) File.Move(LogFile, LogFile + ".1", overwrite: true);
            output = new StreamWriter(new FileStream(LogFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Tallowick server: cannot write its log in " + dataDir + ": " + e.Message);
            return 1;
        }
        using (output)
        {
            Console.SetOut(output);
            Console.SetError(output);
            return Serve(dataDir);
        }
    }

    private static int Serve(string dataDir)
    {
        var assets = DataPaths.AssetsDirectory();
        JsonObject config;
        try
        {
            config = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "config.json"))) as JsonObject ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Error("BackgroundServer: cannot read the configuration in " + assets + ": " + e.Message);
            return 1;
        }
        if (EmbeddedServer.LocalBase(config) is not { } baseUrl)
        {
            Log.Error("BackgroundServer: the configuration names no server on this machine");
            return 1;
        }
        var idle = int.TryParse(Environment.GetEnvironmentVariable("TALLOWICK_SERVER_IDLE_SECONDS"), out var s) && s > 0 ? s : IdleSeconds;
        ServerHandle server;
        try
        {
            server = TallowickServer.StartAsync(new ServerOptions
            {
                Urls = baseUrl.TrimEnd('/'),
                DataDirectory = dataDir,
                ChecksumSalt = config["secret"]?.GetValue<string>(),
                QuietLogging = true,
                IdleExit = TimeSpan.FromSeconds(idle),
                Detached = true,
                BotPairAfterSeconds = BotPairSeconds(config),
            }, EmbeddedBotDriver.ServerArguments(dataDir)).GetAwaiter().GetResult();
        }
        catch (ServerStartException e)
        {
            Console.Error.WriteLine(Stamp() + "Tallowick server: " + e.Message);
            return 1;
        }
        Log.Info(Stamp() + "BackgroundServer: serving " + server.BaseUrl + " with data in " + dataDir + " (process " + Environment.ProcessId + ")");
        TryWrite(PidFile, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var stopped = server.WaitForShutdownAsync();
        using (var bots = EmbeddedBotDriver.Start(server, assets))
        {
            var watch = Stopwatch.StartNew();
            var last = watch.Elapsed.TotalSeconds;
            const double frame = 1.0 / 60;
            while (!stopped.IsCompleted)
            {
                var now = watch.Elapsed.TotalSeconds;
                // The driver counts its pauses in game time; a long stall is not made up for at once.
                bots?.Frame((float)Math.Min(now - last, 0.25));
                last = now;
                var spare = frame - (watch.Elapsed.TotalSeconds - now);
                if (spare > 0) stopped.Wait(TimeSpan.FromSeconds(spare));
            }
        }
        var idleFor = server.Services.GetRequiredService<CheckIns>().SinceLast;
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { File.Delete(PidFile); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        Log.Info(Stamp() + "BackgroundServer: stopped" + (idleFor.TotalSeconds >= idle ? $" (no window has checked in for {idle} s)" : ""));
        return 0;
    }

    private static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss ", System.Globalization.CultureInfo.InvariantCulture);

    private static void TryWrite(string path, string text)
    {
        try { File.WriteAllText(path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("BackgroundServer: cannot write " + path + ": " + e.Message); }
    }

    /// <summary>Seconds a lone random search waits for a human before a bot takes it, unless the
    /// "config" resource says otherwise: on a machine of its own a player rarely has company.</summary>
    public const int DefaultBotPairSeconds = 15;

    internal static int BotPairSeconds(JsonObject config) =>
        config["embedded bot pair seconds"] is JsonValue v && v.TryGetValue<int>(out var seconds) && seconds > 0 ? seconds : DefaultBotPairSeconds;
}
