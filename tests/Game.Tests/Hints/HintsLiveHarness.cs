using Tallowick.TestSupport;
using System.Numerics;
using System.Text.Json.Nodes;
using Tallowick.Game.Ads;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Hints;

/// <summary>
/// Bo's client with the match screen, its hint pop-up and the house advert, against the real
/// servers on loopback; Ann only invites Bo to a game, so Bo (who accepts) is the one to move.
/// </summary>
internal sealed class HintsLiveHarness : IAsyncDisposable
{
    public const float AdvertSeconds = 2f;

    private HintsLiveHarness(InProcessServer server, ClientHarness ann, ClientHarness bo)
    {
        Server = server;
        Ann = ann;
        Bo = bo;
        bo.Host.MakeCurrent();
        bo.Host.Root.AddChild(new LanguageManager(DeviceLocale.ForCulture("en-US")));
        Com = bo.Host.Root.AddChild(new ServerCom());
        bo.Host.Root.AddChild(new WordListManager());
        Screen = bo.Menus.AddChild(new MatchScreen());
        bo.Menus.views.Add(Screen);
        bo.Menus.gameView = Screen;
        Popup = HintPopup.Register(bo.Host.Root, bo.Menus, Screen, new HouseAdService(bo.Menus, AdvertSeconds));
        // The harness's menus were set up on its first frame, before the pop-up was there.
        bo.Menus.HidePopup(Popup);
        bo.Menus.HidePopup(bo.Menus.gdprPopup!);
    }

    public InProcessServer Server { get; }
    public ClientHarness Ann { get; }
    public ClientHarness Bo { get; }
    public ServerCom Com { get; }
    public MatchScreen Screen { get; }
    public HintPopup Popup { get; }
    public GameBoard Board => Screen.gameBoard;
    public string BoId { get; private set; } = "";

    /// <param name="settings">server settings such as "--Tallowick:GameServer:RewardHintsPerDay=1"</param>
    public static async Task<HintsLiveHarness> StartAsync(params string[] settings)
    {
        var server = await ClientHarness.StartServerAsync(settings);
        var h = new HintsLiveHarness(server, new ClientHarness(server.BackendUrl), new ClientHarness(server.BackendUrl));
        h.Ann.SignUp("ann@example.org", "Ann");
        h.BoId = h.Bo.SignUp("bo@example.org", "Bo").user_id;
        h.Bo.Use();
        h.Com.GetUserData(h.BoId);
        h.Bo.Until(() => h.Com.me is not null, "Bo's user data");
        return h;
    }

    /// <summary>The hint count the game server holds now, asked afresh.</summary>
    public int ServerHints()
    {
        Bo.Use();
        UserInfo? fresh = null;
        void Got(UserInfo u) => fresh = u;
        Com.OnGetUserDataSucceeded += Got;
        Com.GetUserData(BoId);
        Bo.Until(() => fresh is not null, "the user data");
        Com.OnGetUserDataSucceeded -= Got;
        return fresh!.hints;
    }

    /// <summary>Ann invites Bo and Bo accepts: Bo is to move in the new game.</summary>
    public string NewGame()
    {
        JsonObject? created = null;
        Ann.Use().Games.OnCreateGameSucceeded += r => created = r;
        Ann.Use().Games.CreateGame(BoId, 0, "en", 0, "Ann invites you");
        Ann.Until(() => created is not null, "the invitation");
        List<GameInfo>? games = null;
        Bo.Use().Games.OnGetUserGamesSucceeded += l => games = [.. l];
        Bo.Use().Games.GetUserGames();
        Bo.Until(() => games is not null, "Bo's games");
        var accepted = false;
        Bo.Use().Games.OnAcceptGameSucceeded += _ => accepted = true;
        Bo.Use().Games.AcceptGame(games![0].game_id, 1, "Bo accepted your invitation");
        Bo.Until(() => accepted, "the acceptance");
        return games[0].game_id;
    }

    /// <summary>Opens the game on Bo's match screen and waits for Bo's turn on a settled board.</summary>
    public void OpenGame(string game_id)
    {
        var center = Bo.Use();
        Bo.Menus.ShowSlidingLeft(Screen);
        Board.Init(GameBoard.GameMode.MULTIPLAYER, center.Games.GetGameInfoInstance(game_id));
        Bo.Until(() => !Board.initializing && Board.state == GameBoard.GameState.GAME_MYTURN && Board.IsBoardSettled(), "Bo's turn");
        // The hint buttons come on a little after the turn.
        Bo.Host.RunUntil(() => Screen.hintControls.dotsButton.enabled || Board.threeDots, 400);
    }

    /// <summary>The match state the backend holds for the game, asked afresh.</summary>
    public GameData? StoredState(string game_id)
    {
        var center = Bo.Use();
        GameInfo? got = null;
        void Got(GameInfo g) { if (g.game_id == game_id) got = g; }
        center.Games.OnGetGameInfoSucceeded += Got;
        center.Games.GetGameInfo(game_id);
        Bo.Until(() => got is not null, "the game information");
        center.Games.OnGetGameInfoSucceeded -= Got;
        return GameData.FromJson(got!.json_data);
    }

    public void Frames(int n) => Bo.Host.Frames(n);

    public void Trace(IReadOnlyList<Box> tiles)
    {
        Vector2 At(Box b) => Board.board.LocalToWorld(GameBoard.PosToPoint(b.col, b.row));
        var input = Bo.Host.Input;
        input.PointerDown(At(tiles[0]));
        Bo.Host.Frame(0.001f);
        foreach (var b in tiles.Skip(1))
        {
            input.PointerMove(At(b));
            Bo.Host.Frame(0.001f);
        }
        input.PointerUp(At(tiles[^1]));
        Bo.Host.Frame(0.001f);
    }

    /// <summary>The word can be traced on the board: adjacent tiles, each used once.</summary>
    public bool OnBoard(string word)
    {
        bool From(int r, int c, int i, HashSet<(int, int)> used)
        {
            if (r < 0 || r >= GameBoard.MAX_ROWS || c < 0 || c >= GameBoard.MAX_COLUMNS) return false;
            if (Board.matrix[r][c] is not { } box || used.Contains((r, c))) return false;
            var letter = box.letter;
            if (string.Compare(word, i, letter, 0, letter.Length, StringComparison.Ordinal) != 0) return false;
            if (i + letter.Length == word.Length) return true;
            used.Add((r, c));
            for (var dr = -1; dr <= 1; dr++)
                for (var dc = -1; dc <= 1; dc++)
                    if ((dr != 0 || dc != 0) && From(r + dr, c + dc, i + letter.Length, used)) return true;
            used.Remove((r, c));
            return false;
        }
        for (var r = 0; r < GameBoard.MAX_ROWS; r++)
            for (var c = 0; c < GameBoard.MAX_COLUMNS; c++)
                if (From(r, c, 0, [])) return true;
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        Bo.Dispose();
        Ann.Dispose();
        await Server.DisposeAsync();
    }
}
