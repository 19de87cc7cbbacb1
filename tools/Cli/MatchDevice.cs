/*
 * Puts a GameBoard on a headless host so that a match position can be held and printed as text.
 * The constructor attaches the board to the host's root, then sets its word list, generator
 * settings and match facts. Disposing the device disposes the host.
 */
using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Cli;

/// <summary>A match screen with no window, for the board commands: its own host, word list and generator settings.</summary>
internal sealed class MatchDevice : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly GameBoard Board;

    public MatchDevice(WordList list, string localUser, string player1, string player2, string gameId)
    {
        Board = Host.Root.AddChild(new GameBoard());
        Board.wordList = list;
        Board.levelGenerator.wordList = list;
        var configPath = Path.Combine(DataPaths.AssetsDirectory(), "config.json");
        if (File.Exists(configPath)) Board.levelGenerator.UseConfig(File.ReadAllText(configPath));
        Board.facts.localUserId = localUser;
        Board.facts.player1_id = player1;
        Board.facts.player2_id = player2;
        Board.facts.game_id = gameId;
        Board.facts.language = list.languageCode;
        // A local user who matches neither player id also gets 1.
        Board.playerBirdID = localUser == player1 ? 0 : 1;
    }

    public static WordList? OpenList(string code)
    {
        // Set before opening, so that log lines from the load stay out of the command's output;
        // the switch is static and remains off afterwards.
        Log.ConsoleEnabled = false;
        return WordListFiles.Open(code);
    }

    /// <summary>The board, top row first, one row per line.</summary>
    public IEnumerable<string> Rows()
    {
        // Row 0 is the bottom, hence the countdown. An empty cell or a box without a letter prints
        // as '-'.
        for (var r = GameBoard.MAX_ROWS - 1; r >= 0; r--)
        {
            var chars = new char[GameBoard.MAX_COLUMNS];
            for (var c = 0; c < GameBoard.MAX_COLUMNS; c++)
                chars[c] = Board.matrix[r][c] is { } box && box.letter.Length > 0 ? box.letter[0] : '-';
            yield return new string(chars);
        }
    }

    public void Dispose() => Host.Dispose();
}
