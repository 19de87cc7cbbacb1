using System.Numerics;
using System.Text.Json.Nodes;
using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Engine.Net;
using Tallowick.Engine.Widgets;
using Tallowick.Game;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Words;
using Tallowick.Shared;
using Tallowick.TestSupport;

namespace Tallowick.EndToEnd;

/// <summary>
/// One player's app: a headless host with its own preferences and the whole scene, pointed at
/// the test server. The board's instance is still process-wide; <see cref="Use"/> points it at this
/// client before any of its frames run (its managers are its scene's own).
/// </summary>
public sealed class OnlineClient : IHeadlessScene, IDisposable
{
    /// <summary>The salt the shipped "config" resource signs with.</summary>
    public static string ShippedSalt =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(DataPaths.AssetsDirectory(), "config.json")))!["secret"]!.GetValue<string>();

    /// <summary>The real backend in-process, signing as the shipped client does.</summary>
    public static Task<InProcessServer> StartServerAsync() => InProcessServer.StartAsync(o => o.ChecksumSalt = ShippedSalt);

    public OnlineClient(string profile, string backendUrl, Prefs? prefs = null)
    {
        Profile = profile;
        Host = new HeadlessHost(new HostOptions { Prefs = prefs ?? Prefs.InMemory() });
        Host.Http = new HttpTransport(Host.MainLoop);
        Push = new PushStreamClient(Host.MainLoop);
        Scene = GameScene.Build(Host, new GameSceneOptions { Profile = profile, Push = Push });
        Scene.LeagueCenter.serverURL = backendUrl;
        Board = Scene.Online.MatchScreen.gameBoard;
        // The game server client reads its address on its first frame; it sits beside the backend (".../lc/", ".../gs/").
        Frame();
        if (this.Context.ServerCom is { } gameServer && backendUrl.EndsWith("/lc/", StringComparison.Ordinal))
            gameServer.serverURL = backendUrl[..^"lc/".Length] + "gs/";
    }


    public string Profile { get; }
    public HeadlessHost Host { get; }
    public PushStreamClient Push { get; }
    public GameScene.Parts Scene { get; }
    public SceneContext Context => SceneContext.Of(Host);
    public GameBoard Board { get; }
    public LeagueCenter Center => Scene.LeagueCenter;
    public Menus Menus => Scene.Menus;
    public MainView MainView => Scene.Online.MainView;

    /// <summary>Makes this client's host the current one.</summary>
    public void Use() => Host.MakeCurrent();

    public void Frame(float dt = HeadlessHost.DefaultFrame)
    {
        Use();
        Host.Frame(dt);
    }

    /// <summary>A frame as the player sees it between two steps of a test: achievement pop-ups are closed.</summary>
    void IHeadlessScene.Frame()
    {
        Frame();
        CloseAchievementPopups();
    }

    bool IHeadlessScene.HasQueuedWork => Host.MainLoop.Pending > 0;

    /// <summary>Delivers queued input in a frame too short to hold a physics step.</summary>
    public void Deliver() => Frame(0.001f);

    /// <summary>Taps a node; an achievement pop-up in the way is closed first, as a player would.</summary>
    public void Tap(Node node)
    {
        if (!IsInside<AchievementPopup>(node)) CloseAchievementPopups();
        TapAt(node.WorldPosition);
    }

    private static bool IsInside<T>(Node node) where T : Node
    {
        for (Node? n = node; n is not null; n = n.Parent)
            if (n is T) return true;
        return false;
    }

    public void TapAt(Vector2 world)
    {
        Use();
        Host.Input.PointerDown(world);
        Deliver();
        Host.Input.PointerUp(world);
        Deliver();
    }

    /// <summary>Presses and releases the back key (Escape in the window); an achievement pop-up that came up is closed first, as with a tap.</summary>
    public void BackKey()
    {
        CloseAchievementPopups();
        Use();
        Host.Input.BackKey();
        Deliver();
    }

    public void Type(string text)
    {
        Use();
        Host.Input.TypeText(text);
        Deliver();
    }

    /// <summary>Presses on the first tile, drags through the others and lets go on the last.</summary>
    public void TraceWord(IReadOnlyList<Box> tiles)
    {
        Use();
        Vector2 At(Box b) => Board.board.LocalToWorld(GameBoard.PosToPoint(b.col, b.row));
        Host.Input.PointerDown(At(tiles[0]));
        Deliver();
        foreach (var t in tiles.Skip(1))
        {
            Host.Input.PointerMove(At(t));
            Deliver();
        }
        Host.Input.PointerUp(At(tiles[^1]));
        Deliver();
    }

    /// <summary>Closes any achievement pop-up with its OK button, as a player does before going on.</summary>
    public void CloseAchievementPopups()
    {
        for (var i = 0; i < 10 && Menus.currentPopups.OfType<AchievementPopup>().FirstOrDefault() is { } popup; i++)
        {
            Tap(popup.closeButton);
            for (var f = 0; f < 60 && Menus.currentPopups.Contains(popup); f++) Frame();
        }
    }

    public bool Showing(MenuView view) => Menus.currentView == view && view.state == MenuView.State.appeared;

    public bool PopupOpen(MenuView? popup) => popup is not null && Menus.currentPopups.Contains(popup);

    public GameButton? CellOf(string game_id) => MainView.ActiveCells.FirstOrDefault(c => c.gameInfo.game_id == game_id);

    public void Dispose()
    {
        Push.Dispose();
        Host.Dispose();
    }
}

/// <summary>Runs the frames of several clients in turn until a condition holds.</summary>
public static class Clients
{
    public static void RunUntil(Func<bool> condition, string what, params OnlineClient[] clients) =>
        RunUntil(condition, () => what, clients);

    /// <summary>The same, with a description of what is on screen for the timeout's message.</summary>
    public static void RunUntil(Func<bool> condition, Func<string> what, params OnlineClient[] clients) =>
        SceneRun.Until(condition, what, null, clients);

    public static void RunFrames(int frames, params OnlineClient[] clients)
    {
        for (var i = 0; i < frames; i++)
            foreach (var c in clients) c.Frame();
    }
}
