using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Backend;
using Tallowick.Server.Hosting;

namespace Tallowick.Game.Tests.Leagues;

/// <summary>A clock the tests move by hand (the server's week end and join delay follow it).</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Set(DateTimeOffset now) => _now = now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>The real backend on loopback, on a clock the test moves.</summary>
internal sealed class LeagueServer : IAsyncDisposable
{
    private LeagueServer(ServerHandle handle, ManualClock clock)
    {
        Handle = handle;
        Clock = clock;
    }

    public ServerHandle Handle { get; }
    public ManualClock Clock { get; }
    public string BackendUrl => Handle.BackendUrl;

    /// <summary>Starts on a Wednesday noon, UTC: the league week ends the coming Sunday at 18:00.</summary>
    public static async Task<LeagueServer> StartAsync()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        var dir = Path.Combine(Path.GetTempPath(), "tallowick-league-tests", Guid.NewGuid().ToString("N"));
        var handle = await TallowickServer.StartAsync(new ServerOptions
        {
            DataDirectory = dir,
            Port = 0,
            ChecksumSalt = ClientHarness.Salt,
            QuietLogging = true,
            ClockSweepSeconds = 0,
            Time = clock,
            RateLimits = new RateLimitOptions { SignInPerMinute = 10_000, RegisterPerMinute = 10_000, PasswordResetPerMinute = 10_000, SessionSignInPerMinute = 10_000, LookupPerMinute = 10_000, TakeWordPerMinute = 10_000 },
        });
        return new LeagueServer(handle, clock) { Directory = dir };
    }

    private string Directory { get; init; } = "";

    public async ValueTask DisposeAsync()
    {
        await Handle.DisposeAsync();
        try { System.IO.Directory.Delete(Directory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One headless client with the game list and the league screens.</summary>
internal sealed class LeagueClient : IDisposable
{
    public LeagueClient(string backendUrl)
    {
        Harness = new ClientHarness(backendUrl);
        var host = Harness.Host;
        host.MakeCurrent();
        GameListArt.Register(host.Atlas);
        Main = Harness.Menus.AddChild(new MainView());
        Harness.Menus.views.Add(Main);
        Harness.Menus.mainView = Main;
        var accept = Harness.Menus.AddChild(new AcceptGamePopup());
        Harness.Menus.popups.Add(accept);
        Harness.Menus.acceptGamePopup = accept;
        Screens = LeagueScreens.Register(host, host.Root, Harness.Menus);
        foreach (var popup in new MenuView[] { accept, Screens.JoinLeaguePopup, Screens.LeagueInfoPopup }) Harness.Menus.HidePopup(popup);
        Harness.Menus.SelectView(Main);
        Harness.Frames();
    }

    public ClientHarness Harness { get; }
    public MainView Main { get; }
    public LeagueScreens.Parts Screens { get; }
    public LeagueCenter Center => Harness.Center;
    public Menus Menus => Harness.Menus;
    public LeagueView View => Screens.LeagueView;

    public void Until(Func<bool> condition, string what) => Harness.Until(condition, what);

    /// <summary>Reads the league list as the game list does and gives the cell of the English league.</summary>
    public LeagueButton EnglishCell()
    {
        Harness.Use();
        var list = Screens.LeagueList!;
        List<LeagueInfo>? read = null;
        Center.Leagues.OnGetLeagueInfoSucceeded += Read;
        Center.Leagues.GetLeagueInfo();
        Until(() => read is not null, "the league list");
        Center.Leagues.OnGetLeagueInfoSucceeded -= Read;
        Harness.Frames();
        return list.cells.Single(c => c.leagueInfo.language == "en");

        void Read(List<LeagueInfo> l) => read = l;
    }

    /// <summary>The league view is on screen and shows a row per member of the group.</summary>
    public void UntilRows(int members, string what) =>
        Until(() => Menus.currentView == View && View.hasAppeared && View.ActiveRows.Count() == members && !View.spinner.ActiveSelf, what);

    public void Dispose() => Harness.Dispose();
}
