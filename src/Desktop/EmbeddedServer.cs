using System.Net.Sockets;
using System.Text.Json.Nodes;
using Tallowick.Engine.Content;
using Tallowick.Engine.Logging;
using Tallowick.Server.Hosting;

namespace Tallowick.Desktop;

/// <summary>
/// When the "config" resource names the default local address and nothing answers there, the
/// window program serves the backend itself, in-process on loopback, with SQLite in the user's
/// data directory (shared by every profile, so two windows on one machine meet on one server).
/// Any other address is used as it stands.
/// </summary>
internal static class EmbeddedServer
{
    public const string DefaultBackendUrl = "http://127.0.0.1:47800/lc/";
    public const string ListenUrl = "http://127.0.0.1:47800";

    public static ServerHandle? StartIfNeeded(string assetsDirectory)
    {
        JsonObject config;
        try
        {
            config = JsonNode.Parse(File.ReadAllText(Path.Combine(assetsDirectory, "config.json"))) as JsonObject ?? [];
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            Log.Error("EmbeddedServer: could not read the configuration: " + ex.Message);
            return null;
        }
        var url = config["league center url"]?.GetValue<string>() ?? "";
        if (url != DefaultBackendUrl)
        {
            Log.Info("EmbeddedServer: using the server at " + url);
            return null;
        }
        if (Answers(47800))
        {
            Log.Info("EmbeddedServer: a server already answers at " + ListenUrl);
            return null;
        }
        var dataDir = Path.Combine(DataPaths.UserDataDirectory(), "server");
        try
        {
            var handle = TallowickServer.StartAsync(Options(config, dataDir), EmbeddedBotDriver.ServerArguments(dataDir)).GetAwaiter().GetResult();
            Log.Info("EmbeddedServer: serving " + handle.BaseUrl + " with data in " + dataDir);
            return handle;
        }
        catch (IOException ex)
        {
            // Another window started its server a moment earlier; that one serves us too.
            Log.Warning("EmbeddedServer: could not listen at " + ListenUrl + " (" + ex.Message + "); using whoever does");
            return null;
        }
    }

    /// <summary>Seconds a lone random search waits for a human before a bot takes it, unless the
    /// "config" resource says otherwise: on a machine of its own a player rarely has company.</summary>
    public const int DefaultBotPairSeconds = 15;

    internal static ServerOptions Options(JsonObject config, string dataDir) => new()
    {
        Urls = ListenUrl,
        DataDirectory = dataDir,
        ChecksumSalt = config["secret"]?.GetValue<string>(),
        QuietLogging = true,
        BotPairAfterSeconds = config["embedded bot pair seconds"] is JsonValue v && v.TryGetValue<int>(out var seconds) && seconds > 0 ? seconds : DefaultBotPairSeconds,
    };

    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync("127.0.0.1", port).Wait(TimeSpan.FromMilliseconds(500)) && client.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public static void Stop(ServerHandle? handle)
    {
        if (handle is null) return;
        try { handle.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException ex) { Log.Warning("EmbeddedServer: stopping: " + ex.InnerException?.Message); }
    }
}
