using Tallowick.Engine.Core;
using Tallowick.Game.Backend;
using Tallowick.Engine.Logging;

namespace Tallowick.Game.Match;

// Setting a match up from a seed or a stored state, playing a move, and replaying a stored move
// so that tiles, birds, gold tiles and scores end exactly as on the mover's device: by hand
// (BeginReplay, ReplayNextTile, FinishReplay) or paced by the physics steps (a tile every 16 steps),
// after which the mode's controller takes the turn on.
public sealed partial class GameBoard
{
    private int _replayIndex = -1;

    /// <summary>Index of the next replayed tile.</summary>
    private int subMove;

    /// <summary>The last replayed word.</summary>
    public string lastWord = "";

    /// <summary>
    /// The physics steps replay <see cref="boxesToTake"/> (tile by tile, 16 steps apart) while the
    /// state is GAME_PLAYBACK. Set by whoever starts a stepped replay; a replay driven by hand
    /// (<see cref="BeginReplay"/> and <see cref="ReplayNextTile"/>) leaves it clear.
    /// </summary>
    private bool replayOnSteps;

    /// <summary>Starts the stepped replay of <see cref="boxesToTake"/> after <paramref name="wait"/> steps.</summary>
    internal void ReplayOnSteps(int wait)
    {
        frameCounter = -wait;
        subMove = -1;
        replayOnSteps = true;
        state = GameState.GAME_PLAYBACK;
    }

    /// <summary>One physics step of the stepped replay: the next tile every 16 steps, then the word goes.</summary>
    private void PlaybackStep()
    {
        if (frameCounter < 16) return;
        subMove++;
        if (subMove < boxesToTake.Count)
        {
            frameCounter = 0;
            var pair = boxesToTake[subMove];
            var box = pair.Count >= 2 && pair[1] is >= 0 and < MAX_ROWS && pair[0] is >= 0 and < MAX_COLUMNS ? matrix[pair[1]][pair[0]] : null;
            if (box is null)
            {
                Log.Error("GameBoard->Playback: no tile at " + string.Join(",", pair));
                return;
            }
            PressReplayedTile(box);
            UpdateScoreForCurrentWord();
            return;
        }

        replayOnSteps = false;
        lastWord = currentWord;
        VanishWord();
        Controller.PlaybackFinished();
    }

    /// <summary>
    /// A generator for a new board, drawing from the match's generator, with the game language's
    /// tables and the configuration: the "config" resource, with the backend client's configuration
    /// (which the sign-in reply extends) over it. Made afresh for every board, so no earlier board
    /// or mode can change what a seed gives.
    /// </summary>
    public LevelGenerator NewLevelGenerator()
    {
        var generator = new LevelGenerator(random) { wordList = wordList };
        if (Host?.Resources.LoadText("config") is { } resource) generator.UseConfig(resource);
        if (Host is not null && this.Scene.LeagueCenter is { } center) generator.UseConfig(center.config.ToJsonString());
        levelGenerator = generator;
        return generator;
    }

    /// <summary>
    /// A new match with no move yet: the board from the game's seed, one bird per player on row 6,
    /// the two first gold tiles, and the counter at 0. The record is not saved yet.
    /// </summary>
    public void SetupFromSeed(int random, bool anim)
    {
        ClearBoard();
        randomSeed = random;
        gameData = new GameData();
        NewLevelGenerator().Init(random);
        gameData.matrix = levelGenerator.Rows();
        facts.move_number = 0;
        CreateNewBirdList(6, 2);
        gameData.rotb = true;
        gameData.multipleList = [new TileData(0, 1, 2), new TileData(5, 4, 2)];
        gameData.newMultiples = [];
        takenBoxes = [];
        SetupLevel(anim);
    }

    /// <summary>Lays out a stored state: scores, birds (new ones when none are stored), tiles and gold tiles.</summary>
    public void SetupFromState(GameData data, int random, bool anim)
    {
        ClearBoard();
        randomSeed = random;
        gameData = data;
        player1score = data.player1score;
        player2score = data.player2score;
        if (data.birdlist is { Count: > 0 }) CreateBirdListFromState(data.birdlist);
        else CreateNewBirdList(6, 2);
        takenBoxes = [];
        SetupLevel(anim);
    }

    /// <summary>
    /// Makes the tiles at these [column, row] cells the traced word. False, and nothing traced, when a
    /// cell is empty, repeated or not next to the previous one.
    /// </summary>
    public bool TraceTiles(List<List<int>> pairs)
    {
        var tiles = new List<Box>(pairs.Count);
        foreach (var pair in pairs)
        {
            if (pair is not { Count: >= 2 } || BoxAt(pair[0], pair[1]) is not { } box || tiles.Contains(box)) return false;
            if (tiles.Count > 0 && (Math.Abs(tiles[^1].col - box.col) > 1 || Math.Abs(tiles[^1].row - box.row) > 1)) return false;
            tiles.Add(box);
        }
        foreach (var t in takenBoxes) t.KnockUp(0);
        takenBoxes = [];
        currentWord = "";
        foreach (var t in tiles)
        {
            t.KnockDown(0);
            takenBoxes.Add(t);
            currentWord += t.letter;
        }
        UpdateScoreForCurrentWord();
        return true;
    }

    /// <summary>
    /// The local player's move on the board: records it as the state's move, removes the word,
    /// advances the counter and adds the move's gold tiles. Returns the record to send (the board as
    /// it was at the start of the turn, the move, its gold tiles), or null when the tiles are not a word.
    /// The board's state must have been saved at the start of the turn (<see cref="SaveGameState"/>).
    /// </summary>
    public GameData? PlayLocalMove(List<List<int>> pairs)
    {
        if (!TraceTiles(pairs) || !currentWordIsValid)
        {
            foreach (var t in takenBoxes) t.KnockUp(0);
            takenBoxes = [];
            currentWord = "";
            return null;
        }
        boxesToTake = [.. pairs.Select(p => new List<int> { p[0], p[1] })];
        gameData.theAction = new TheAction(TheAction.TAKEWORD, boxesToTake, facts.localUserId);
        VanishWord();
        currentWord = "";
        var before = facts.move_number;
        facts.move_number = before + 1;
        AddNewMultiples(NewMultiplesForMove(before));
        gameData.game_id = facts.game_id;
        gameData.moveNumber = facts.move_number;
        return gameData;
    }

    /// <summary>Lays out a stored state and gets ready to replay its move tile by tile (<see cref="ReplayNextTile"/>).</summary>
    public void BeginReplay(GameData data, int random)
    {
        SetupFromState(data, random, anim: false);
        state = GameState.GAME_PLAYBACK;
        playbackPlayerID = data.theAction?.playerID ?? "";
        boxesToTake = data.theAction?.boxesTaken ?? [];
        if (boxesToTake.Count > MAX_ROWS * MAX_COLUMNS)
        {
            // No move can take more tiles than the board holds; a longer list is damaged, and
            // replaying it in full would only stall this device.
            Log.Warning("GameBoard->BeginReplay: a move of " + boxesToTake.Count + " tiles is cut to " + MAX_ROWS * MAX_COLUMNS);
            boxesToTake = boxesToTake.GetRange(0, MAX_ROWS * MAX_COLUMNS);
        }
        _replayIndex = -1;
        takenBoxes = [];
        currentWord = "";
        UpdateScoreForCurrentWord();
    }

    /// <summary>Presses the next tile of the move being replayed; false when every tile is pressed.</summary>
    public bool ReplayNextTile()
    {
        _replayIndex++;
        if (_replayIndex >= boxesToTake.Count) return false;
        var pair = boxesToTake[_replayIndex];
        if (pair is { Count: >= 2 } && BoxAt(pair[0], pair[1]) is { } box) PressReplayedTile(box);
        UpdateScoreForCurrentWord();
        return true;
    }

    // A tile the move takes twice is pressed once; its letter counts each time.
    private void PressReplayedTile(Box box)
    {
        if (!box.hilited)
        {
            box.KnockDown(0);
            takenBoxes.Add(box);
            UpdateArrows();
        }
        currentWord += box.letter;
    }

    /// <summary>Removes the replayed word and shows the move's gold tiles; returns the word.</summary>
    public string FinishReplay()
    {
        var word = currentWord;
        VanishWord();
        ShowNewMultiples();
        currentWord = "";
        return word;
    }

    /// <summary>The whole replay at once: lay out, press every tile, remove the word, show the gold tiles.</summary>
    public string ReplayAtOnce(GameData data, int random)
    {
        BeginReplay(data, random);
        while (ReplayNextTile()) { }
        return FinishReplay();
    }
}
