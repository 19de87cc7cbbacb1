/*
 * Builds the complete game scene on a headless host and gives online tests the steps to drive it.
 * The constructor replaces the host's HTTP with a fake, so a request waits in Pending until a test
 * answers it. Sent runs the scene until a request to an endpoint is waiting, and SignIn and
 * OpenGame chain such waits with replies. Sign in before opening a game, since the match works for
 * the signed-in player.
 */
using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Signin;
using Tallowick.Game.Tests.Backend;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Online;

/// <summary>The whole scene on a headless host whose HTTP the test answers by hand.</summary>
internal sealed class OnlineHarness : IDisposable
{
    /// <summary>
    /// The order matters: the fake needs the host's main loop, and it must be in place before
    /// GameScene.Build so that requests made during start-up reach it too.
    /// </summary>
    public OnlineHarness(Prefs? prefs = null, IGameService? gameService = null, Tallowick.Engine.Rendering.IScreenCapture? capture = null)
    {
        Host = new HeadlessHost(new HostOptions { Prefs = prefs ?? Prefs.InMemory(), ScreenCapture = capture });
        Http = new FakeHttp(Host.MainLoop);
        Host.Http = Http;
        Scene = GameScene.Build(Host, new GameSceneOptions { Profile = "ann", Push = new SilentPush() });
        if (gameService is not null)
        {
            // The scene has already built its own login services node, so a service given by the
            // test takes over by detaching that node and adding a new manager to the root.
            var services = Scene.Online.LoginServices;
            services.RemoveFromParent();
            Scene.Root.AddChild(new LoginServiceManager(gameService));
        }
    }

    public HeadlessHost Host { get; }
    public FakeHttp Http { get; }
    public GameScene.Parts Scene { get; }
    public SceneContext Context => SceneContext.Of(Host);
    public LeagueCenter Center => Scene.LeagueCenter;
    public LoginController Controller => Scene.Online.LoginController;
    public Menus Menus => Scene.Menus;
    public GameBoard Board => Scene.Online.MatchScreen.gameBoard;

    public bool Showing(MenuView view) => Menus.currentView == view;

    public void Until(Func<bool> condition, string what)
    {
        Host.MakeCurrent();
        SceneRun.Until(Host, condition, what);
    }

    /// <summary>
    /// Returns the first waiting request without answering it, so the caller must pass it to
    /// Http.Reply. The endpoint also serves as the description of the wait.
    /// </summary>
    public FakeHttp.Request Sent(string endpoint)
    {
        Until(() => Http.Pending.Any(r => r.Endpoint == endpoint), endpoint);
        return Http.Pending.First(r => r.Endpoint == endpoint);
    }

    /// <summary>Signs "Ann" (id 1) in through the plain login, as a stored account would.</summary>
    public void SignIn(string id = "1", string name = "Ann")
    {
        Host.MakeCurrent();
        Center.Login(id);
        Http.Reply(Sent("login.php"), "{\"error\":0,\"user_id\":\"" + id + "\",\"user_name\":\"" + name + "\",\"friends\":[],\"logins\":2}");
        // The user data reply is given after the login reply has taken effect, which shows when
        // the id from the reply is on Center.me.
        Until(() => Center.me.user_id == id, "the sign-in");
        Http.Reply(Sent("get_userdata.php"), "{\"error\":0,\"user_id\":\"" + id + "\",\"hints\":3,\"achievements\":[]}");
        Until(() => Showing(Scene.Online.MainView), "the game list");
    }

    /// <summary>
    /// The json argument goes in unquoted, so it must already be a JSON value: null or a quoted
    /// string. The turn also fills start_player_id.
    /// </summary>
    public static string GameInfoReply(string id, string turn, int status = 1, int move = 0, string json = "null", string winner = "", string p1 = "1", string p2 = "2") =>
        "{\"error\":0,\"game_id\":\"" + id + "\",\"status\":" + status + ",\"elo_rated\":0,\"league_id\":\"0\",\"player1_id\":\"" + p1 +
        "\",\"player1_score\":0,\"player1_name\":\"Ann\",\"player2_id\":\"" + p2 + "\",\"player2_score\":0,\"player2_name\":\"Bob\",\"players_turn\":\"" + turn +
        "\",\"winner_id\":\"" + winner + "\",\"walkover\":0,\"start_player_id\":\"" + turn + "\",\"move_number\":" + move +
        ",\"language\":\"en\",\"random\":\"430873314\",\"unread\":0,\"json_data\":" + json + "}";

    /// <summary>Opens game "7" on the match screen, answered with the given game information.</summary>
    public void OpenGame(string reply)
    {
        Host.MakeCurrent();
        Menus.ShowSlidingLeft(Scene.Online.MatchScreen);
        Board.Init(GameBoard.GameMode.MULTIPLAYER, Center.Games.GetGameInfoInstance("7"));
        // Returns once the reply is handed over, not once the board is set up; callers wait for
        // Board.initializing to clear.
        Http.Reply(Sent("get_game_info.php"), reply);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Calls neither callback, so a push reaches the scene when a test hands it to
    /// Notifications.Receive.
    /// </summary>
    private sealed class SilentPush : IPushService
    {
        public void Start(string backendUrl, string sessionToken, Action<string, Dictionary<string, string>> onMessage, Action? onReconnected) { }
        public void Stop() { }
    }
}
