using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Match;

// Moves of an unattended bot account: a few candidate words are drawn from the board under rules
// that loosen with every draw, the game server names the one to play, and it is submitted like a
// person's move.
public sealed partial class GameBoard
{
    /// <summary>The draws of one candidate search before it gives up.</summary>
    public const int BotDraws = ComputerMoves.BotDraws;

    /// <summary>From this draw on an offensive word is offered like any other.</summary>
    public const int BotFilthyDraws = ComputerMoves.BotFilthyDraws;

    /// <summary>The words offered to the game server in the last request, in the order drawn (an entry may repeat).</summary>
    public List<WordInfo<Box>> candidates = [];

    /// <summary>The source of the bot's draws; tests fix it.</summary>
    public Random botRandom = new();

    /// <summary>What a word is worth to the bot: points, gold, and freeing its own bird.</summary>
    public static int BotValue(WordInfo<Box> info, int localBirdRow) => ComputerMoves.BotValue(info, localBirdRow);

    /// <inheritdoc cref="ComputerMoves.DrawBotCandidates{TTile}"/>
    public static (List<WordInfo<Box>> Candidates, string WordsText) DrawBotCandidates(IReadOnlyList<WordInfo<Box>> words, int moveNumber,
        int localBirdRow, Func<string, bool> isFilthy, Func<int, int> next) =>
        ComputerMoves.DrawBotCandidates(words, moveNumber, localBirdRow, isFilthy, next);

    /// <summary>The bot account is to move: offers candidates to the game server, whose answer goes to <see cref="DidChooseWord"/>.</summary>
    public void MakeBotMove()
    {
        FindPossibleWordsExtended();
        if (possibleWordListInfo is not { Count: > 0 } words) return;
        var language = gameInfo.language;
        var store = WordListManager.instance;
        var (drawn, wordsText) = DrawBotCandidates(words, gameInfo.move_number, LocalBird()?.row ?? -1,
            w => store?.IsFilthy(w, language) == true, n => botRandom.Next(n));
        candidates = drawn;
        var center = LeagueCenter.instance;
        if (candidates.Count == 0)
        {
            Log.Info("no candidates found");
            center?.botManager?.DidMakeMove();
            return;
        }
        var gameServer = ServerCom.instance?.serverURL ?? "";
        if (center is null || gameServer.Length == 0)
        {
            Log.Error("GameBoard->MakeBotMove: no game server to ask");
            return;
        }
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("words", wordsText);
        form.AddField("language", language);
        // The request belongs to this board's host, whichever host ran last.
        var previous = GameHost.Current;
        (Host ?? previous)?.MakeCurrent();
        try
        {
            QxPostServer.Post(gameServer + "bot_choose_word.php", form, DidChooseWord);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>The game server named the word: plays and submits it.</summary>
    public void DidChooseWord(JsonObject json, HttpResult result, WWWFormWithChecksum form)
    {
        var w = json.GetString("word");
        if (w.Length == 0) return;
        var chosen = candidates.FirstOrDefault(c => c.word == w);
        if (chosen is null) return;
        boxesToTake ??= [];
        boxesToTake.Clear();
        takenBoxes.Clear();
        foreach (var box in chosen.boxList)
        {
            boxesToTake.Add([box.col, box.row]);
            takenBoxes.Add(box);
        }
        CheckTurnAchievements();
        VanishWord();
        SubmitTheMove();
        submitIsValid = false;
        DisableHintWordButtons();
        RefreshHintButton();
        LeagueCenter.instance?.botManager?.DidMakeMove();
    }
}
