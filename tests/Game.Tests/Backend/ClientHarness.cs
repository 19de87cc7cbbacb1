/*
 * Builds the scene that backend tests run in and takes a client through the steps they share. The
 * constructor makes a headless host, adds the menus and an alert panel, and then the LeagueCenter
 * with a JSON configuration for the given server. Tests use either a real server from
 * StartServerAsync or the hand-answered FakeHttp from WithFake. Replies are handled while frames
 * run, so waiting means running frames, through Frames or Until.
 */
using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Engine.Net;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Backend;

/// <summary>A headless scene with the backend client, the menus and an alert panel.</summary>
internal sealed class ClientHarness : IDisposable
{
    /// <summary>
    /// Goes into both the client's configuration and the server started below; the two must agree
    /// or the server refuses the client's checksums.
    /// </summary>
    public const string Salt = "c1c2817f0eb85b73e007c13fd48559e6";

    public ClientHarness(string baseUrl = "http://127.0.0.1:9/lc/", IHttp? http = null, string? extraConfig = null, Prefs? prefs = null,
        TimeProvider? time = null)
    {
        Host = new HeadlessHost(new HostOptions { Http = http, Prefs = prefs, Time = time });
        Menus = Host.Root.AddChild(new Menus());
        Menus.AddChild(new AlertPanel());
        var config = "{\"appID\": 3, \"league center url\": \"" + baseUrl + "\", \"game server\": \"" + baseUrl.Replace("/lc/", "/gs/") +
                     "\", \"secret\": \"" + Salt + "\"" + (extraConfig is null ? "" : ", " + extraConfig) + "}";
        Center = Host.Root.AddChild(new LeagueCenter(config));
        Host.Frame();
    }

    /// <summary>The real backend in-process, signing with this client's salt.</summary>
    public static Task<InProcessServer> StartServerAsync(params string[] settings) => InProcessServer.StartAsync(o => o.ChecksumSalt = Salt, settings);

    public HeadlessHost Host { get; }
    public SceneContext Scene => SceneContext.Of(Host);
    public LeagueCenter Center { get; }
    public Menus Menus { get; }

    public static ClientHarness WithFake(out FakeHttp http, string? extraConfig = null, TimeProvider? time = null)
    {
        // FakeHttp needs the main loop of a host that does not exist yet, so the harness starts
        // with a holder and gets the real fake afterwards. A request sent during construction
        // would throw.
        var loopHost = new FakeHttpHolder();
        var harness = new ClientHarness("http://fake.test/lc/", loopHost, extraConfig, time: time);
        http = new FakeHttp(harness.Host.MainLoop);
        harness.Host.Http = http;
        return harness;
    }

    /// <summary>
    /// FakeHttp hands its answers to the main loop, so a test has to run frames after a reply
    /// before it looks at the outcome.
    /// </summary>
    public void Frames(int n = 2) => Host.Frames(n);

    /// <summary>This client's backend, with its host made current (tests that run two clients switch between them).</summary>
    public LeagueCenter Use()
    {
        Host.MakeCurrent();
        return Center;
    }

    /// <summary>Runs frames until the condition holds (real replies arrive from other threads).</summary>
    public void Until(Func<bool> condition, string what)
    {
        Host.MakeCurrent();
        SceneRun.Until(Host, condition, what);
    }

    /// <summary>Registers an e-mail account, gives it a user name and signs it in.</summary>
    public User SignUp(string email, string username, string password = "secret-pw")
    {
        // The handlers added here stay attached, but they write only to this call's own variables,
        // so later sign-ins do no harm.
        Host.MakeCurrent();
        var registered = "";
        Center.OnRegisterNewUserSucceeded += r => registered = r.GetString("user_id");
        Center.RegisterNewUser(email, password);
        Until(() => registered.Length > 0, "registration");

        var named = false;
        Center.OnRegisterUsingServiceSucceeded += (_, _) => named = true;
        Center.Login(registered);
        // Waits for the user id and not for the success event, because the account still lacks a
        // name.
        Until(() => Center.me.user_id == registered, "sign-in without a name");
        Center.RegisterUsingUsername(registered, username);
        Until(() => named, "user name");

        // Attached after the naming, so the flag reports the second sign-in.
        var signedIn = false;
        Center.OnLoginSucceeded += _ => signedIn = true;
        Center.Login(registered);
        Until(() => signedIn, "sign-in");
        // Lets the requests that follow a sign-in drain, so they do not run into the test's own.
        Until(() => Scene.Requests.queue.Count == 0, "queue");
        return Center.me;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Stands in until the fake that needs the host's main loop exists.</summary>
    private sealed class FakeHttpHolder : IHttp
    {
        /// <summary>
        /// Throws at the caller, so a request sent too early shows up at once and not as a wait
        /// that never ends.
        /// </summary>
        public void Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string> headers, Action<HttpResponse> done) =>
            throw new InvalidOperationException("no HTTP yet");

        public void PostMultipart(string url, IReadOnlyList<KeyValuePair<string, string>> fields, HttpFilePart? file,
            IReadOnlyDictionary<string, string> headers, Action<HttpResponse> done) => throw new InvalidOperationException("no HTTP yet");

        public void Get(string url, Action<HttpResponse> done) => throw new InvalidOperationException("no HTTP yet");
    }
}
