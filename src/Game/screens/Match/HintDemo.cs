using System.Collections;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;
using Tallowick.Game.Ads;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Signin;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// "--demo hints" among the scene's arguments: an offline match with the three-words hint on show
/// and the dots behind a traced word, for screenshots; "--demo hints-popup" opens the hint pop-up
/// (on its advert page, as there is no hint count offline) and "--demo hints-advert" the house advert.
/// "--demo extras" opens the mini menu over the same match while gold sparks and feathers fly, and
/// with "--shots DIR" writes "match-extras.png" there at that moment.
/// </summary>
public static class HintDemo
{
    public static string? Requested(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--demo" && args[i + 1] is "hints" or "hints-popup" or "hints-advert" or "extras") return args[i + 1];
        return null;
    }

    public static void Start(Node root, Menus menus, MatchScreen screen, HintPopup popup, string variant, IReadOnlyList<string>? arguments = null)
    {
        string? shots = null;
        for (var i = 0; arguments is not null && i + 1 < arguments.Count; i++)
            if (arguments[i] == "--shots") shots = arguments[i + 1];
        root.StartRoutine(Show(menus, screen, popup, variant, shots));
    }

    private static IEnumerator Show(Menus menus, MatchScreen screen, HintPopup popup, string variant, string? shots)
    {
        yield return null;
        // The sign-in flow would take the screen over (and go looking for a server).
        menus.Scene.LoginController?.SetActive(false);
        menus.StopAllRoutines();
        var scene = menus.Scene;
        yield return new WaitUntil(() => scene.LanguageManager is not { loadedLanguage: false });
        var board = screen.gameBoard;
        if (scene.WordListManager is { } store)
        {
            yield return store.LoadWordListCR("en");
            store.wordLists.TryGetValue("en", out board.wordList);
        }
        if (board.wordList is null) yield break;
        scene.GameMode = GameBoard.GameMode.MULTIPLAYER;
        menus.ShowSlidingLeft(screen);
        board.gameInfo = new GameInfo("4711") { player1_id = "2", player1_name = "Robin", player2_id = "3", player2_name = "Hazel", players_turn = "2", language = "en" };
        board.facts = new MatchFacts { game_id = "4711", localUserId = "2", player1_id = "2", player2_id = "3", players_turn = "2", language = "en" };
        board.SetupFromSeed(430873314, anim: false);
        board.state = GameBoard.GameState.GAME_MYTURN;
        board.resultText1 = scene.Localize("Your Turn");
        yield return new WaitForSeconds(0.6f);
        board.UpdateHintButton();

        // As a restored hint: the words at once, no request.
        board.FindPossibleWordsNow();
        board.threeWords = board.PickThreeWords();
        board.threeDots = true;
        board.UpdateHintButton();
        board.FindPossibleWordsExtended();
        var longer = board.possibleWordListInfo?.FirstOrDefault(i => i.boxList.Count >= 5);
        if (longer is not null)
        {
            var path = longer.boxList.Take(longer.boxList.Count - 2).ToList();
            board.TouchDown(GameBoard.PosToPoint(path[0].col, path[0].row));
            foreach (var b in path.Skip(1)) board.TouchMoved(GameBoard.PosToPoint(b.col, b.row));
        }
        if (variant == "hints") yield break;
        if (variant == "extras")
        {
            yield return new WaitForSeconds(1.5f);
            board.miniMenuButtonEnabled = true;
            board.ToggleMiniMenu();
            yield return new WaitForSeconds(0.4f);
            var gold = board.matrix.SelectMany(r => r).FirstOrDefault(b => b is { IsGold: true });
            if (gold is not null) board.services.Effects.Gold(new System.Numerics.Vector2(gold.x, gold.y));
            if (board.birdList.FirstOrDefault() is { } bird) board.services.Effects.Feathers(new System.Numerics.Vector2(bird.x, bird.y));
            yield return new WaitForSeconds(0.25f);
            if (shots is not null) scene.Host.ScreenCapture?.CapturePng(System.IO.Path.Combine(shots, "match-extras.png"), _ => { });
            yield break;
        }
        yield return new WaitForSeconds(0.3f);
        popup.Open(board);
        if (variant != "hints-advert") yield break;
        yield return new WaitForSeconds(0.3f);
        scene.AdsManager?.ShowRewardBasedVideo();
    }
}
