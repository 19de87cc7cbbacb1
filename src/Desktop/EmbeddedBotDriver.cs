using System.Security.Cryptography;
using Tallowick.Engine.Logging;
using Tallowick.Game.Solver;
using Tallowick.Server.Hosting;

namespace Tallowick.Desktop;

/// <summary>
/// The embedded server pairs a lone player with a bot account only while a bot driver may act, so
/// the background server also drives the bots, in its own scene on its main thread. The driver's credential is made once per server data directory and kept there, readable
/// by this user only.
/// </summary>
internal static class EmbeddedBotDriver
{
    public const string KeyFileName = "bot-driver.key";

    /// <summary>The server's setting that carries the credential, as a configuration argument.</summary>
    public static string[] ServerArguments(string serverDataDirectory) => ["--Tallowick:Bots:DriverKey=" + KeyFor(serverDataDirectory)];

    // The server and the driver of one run must hold the same key, even when it could not be stored.
    private static readonly Dictionary<string, string> Keys = [];

    public static string KeyFor(string serverDataDirectory)
    {
        var full = Path.GetFullPath(serverDataDirectory);
        if (!Keys.TryGetValue(full, out var key)) Keys[full] = key = LoadOrCreate(full);
        return key;
    }

    private static string LoadOrCreate(string serverDataDirectory)
    {
        var path = Path.Combine(serverDataDirectory, KeyFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length >= 32) return stored;
            }
            Directory.CreateDirectory(serverDataDirectory);
            var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new StreamWriter(path, options)) file.Write(key);
            return key;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a stored key the bots still play during this run.
            Log.Warning("EmbeddedBotDriver: could not keep the driver credential in " + path + ": " + ex.Message);
            return Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        }
    }

    /// <summary>Starts the driver against the embedded server; null when this program serves nothing.</summary>
    public static BotDriverRun? Start(ServerHandle? server, string assetsDirectory)
    {
        if (server is null) return null;
        var key = KeyFor(server.Options.DataDirectory);
        Log.Info("EmbeddedBotDriver: the bot accounts play in this program");
        return new BotDriverRun(server.BackendUrl, server.GameServerUrl, key, assetsDirectory);
    }
}
