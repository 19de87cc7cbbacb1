using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Net;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Words;

namespace Tallowick.Game.Solver;

/// <summary>
/// The unattended app that plays the bot accounts: a headless host with the whole scene and a
/// <see cref="BotManager"/> that starts by asking which bot has a turn. It can share a process and
/// a thread with a player's window: the driver's scene is built and run in a copy of the caller's
/// execution context, so the host it makes current for its own frames never becomes the caller's.
/// </summary>
public sealed class BotDriverRun : IDisposable
{
    private readonly string _backendUrl;
    private readonly string _gameServerUrl;
    private readonly string _driverKey;
    private readonly string? _assetsDirectory;
    private HeadlessHost? _host;
    private PushStreamClient? _push;
    private bool _reload;

    /// <param name="backendUrl">the "league center url", e.g. http://127.0.0.1:47800/lc/</param>
    /// <param name="gameServerUrl">the "game server", e.g. http://127.0.0.1:47800/gs/</param>
    /// <param name="driverKey">the backend's bot driver credential (its setting Tallowick:Bots:DriverKey)</param>
    public BotDriverRun(string backendUrl, string gameServerUrl, string driverKey, string? assetsDirectory = null)
    {
        if (string.IsNullOrEmpty(driverKey)) throw new ArgumentException("the bot driver needs its credential", nameof(driverKey));
        _backendUrl = backendUrl;
        _gameServerUrl = gameServerUrl;
        _driverKey = driverKey;
        _assetsDirectory = assetsDirectory;
        Build();
    }

    /// <summary>The driver of the current scene (a new one after each reload).</summary>
    public BotManager Driver { get; private set; } = null!;

    public GameScene.Parts Scene { get; private set; } = null!;

    /// <summary>Scenes built so far, the first included.</summary>
    public int SceneCount { get; private set; }

    private void Build() => InOwnContext(() =>
    {
        // Nothing of a bot account survives a reload: no stored account, no first-run welcome.
        var prefs = Prefs.InMemory();
        prefs.SetInt("firstTime", 0);
        _host = new HeadlessHost(new HostOptions { Prefs = prefs, AssetsDirectory = _assetsDirectory });
        _host.Http = new HttpTransport(_host.MainLoop);
        _push = new PushStreamClient(_host.MainLoop);
        Scene = GameScene.Build(_host, new GameSceneOptions { Profile = "bots", Push = _push });
        var center = Scene.LeagueCenter;
        center.serverURL = _backendUrl;
        center.config["league center url"] = _backendUrl;
        center.config["game server"] = _gameServerUrl;
        Driver = new BotManager(center, _driverKey) { ReloadScene = () => _reload = true };
        center.botManager = Driver;
        Driver.BeginUnattended();
        SceneCount++;
        Log.Info("BotDriverRun->Build: scene " + SceneCount + " driving bots at " + _backendUrl);
    });

    /// <summary>Runs one frame of the driver's scene (its parts are its own), leaving the caller's host current.</summary>
    public void Frame(float deltaSeconds = HeadlessHost.DefaultFrame)
    {
        if (_host is not { } host) return;
        InOwnContext(() => host.Frame(deltaSeconds));
        if (!_reload) return;
        _reload = false;
        Dispose();
        Build();
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a copy of the calling flow's execution context: the host a
    /// frame or a new host makes current is undone when it returns, even if it throws.
    /// </summary>
    private static void InOwnContext(Action work)
    {
        if (ExecutionContext.Capture() is not { } context)
        {
            // Only when the caller suppressed the flow of its context, which nothing here does.
            work();
            return;
        }
        ExecutionContext.Run(context, static w => ((Action)w!)(), work);
    }

    public void Dispose()
    {
        _push?.Dispose();
        _push = null;
        _host?.Dispose();
        _host = null;
    }
}
