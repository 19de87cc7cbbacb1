/*
 * Checks the tutorial scripts in two ways: the plist parser on small inline texts, and the
 * committed script of each of ten languages against real game data. LoadScript feeds the committed
 * files to the same parser the inline tests use. One theory looks up the scripted words in the
 * language's shipped dictionary. The other plays each level on a model of the board, taking tiles
 * away after each word, so a move is judged against the board its predecessors leave behind.
 */
using Tallowick.Game.Modes;
using Tallowick.Game.Words;
using Tallowick.Shared;

namespace Tallowick.Game.Tests.Tutorial;

public sealed class TutorialScriptTests
{
    public static TheoryData<string> Languages => new() { "da", "de", "en", "es", "fr", "it", "nb", "nl", "pt", "sv" };

    /// <summary>
    /// Reads the committed script straight from the assets folder. A missing file throws here and
    /// fails the test, whereas unreadable text would come back from Parse as an empty list, which
    /// the callers rule out with NotEmpty.
    /// </summary>
    internal static List<TutorialLevel> LoadScript(string code)
    {
        var path = Path.Combine(DataPaths.AssetsDirectory(), "Languages", code + ".lproj", "tutorial.plist");
        return TutorialScript.Parse(File.ReadAllText(path));
    }

    [Fact]
    public void Reads_levels_moves_and_the_renamed_word_data_key()
    {
        const string plist = """
            <?xml version="1.0" encoding="UTF-8"?>
            <plist version="1.0">
            <array>
              <dict>
                <key>randomseed</key><integer>7</integer>
                <key>board4</key><string>ABCDEFGH</string>
                <key>board0</key><string>XY</string>
                <key>moves</key>
                <array>
                  <dict><key>action</key><string>show text</string><key>text</key><string>Hi &amp; welcome</string>
                        <key>word-data</key><string></string><key>duration</key><real>1.5</real></dict>
                  <dict><key>action</key><string>player input</string><key>text</key><string></string>
                        <key>word-data</key><string>AB,04,14</string><key>duration</key><integer>0</integer></dict>
                </array>
              </dict>
            </array>
            </plist>
            """;
        var levels = TutorialScript.Parse(plist);
        var level = Assert.Single(levels);
        Assert.Equal(7, level.randomseed);
        // BoardRow hands out six cells whatever the script holds: eight letters are cut to
        // "ABCDEF", and "XY" is filled up with '-' to "XY----".
        Assert.Equal("ABCDEF", level.BoardRow(4));
        Assert.Equal("XY----", level.BoardRow(0));
        Assert.Equal(["show text", "player input"], level.moves.Select(m => m.action));
        Assert.Equal("Hi & welcome", level.moves[0].text);
        Assert.Equal(1.5f, level.moves[0].duration);
        Assert.Equal("AB,04,14", level.moves[1].worddata);
    }

    /// <summary>
    /// Parse answers bad input with an empty list instead of an exception. The last row is
    /// well-formed XML whose integer is not a number, so one bad value costs the whole script.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a property list")]
    [InlineData("<plist><array><dict><key>randomseed</key><integer>x</integer></dict></array></plist>")]
    public void An_unreadable_script_yields_no_levels(string? text) => Assert.Empty(TutorialScript.Parse(text));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_word_of_every_script_is_in_that_languages_dictionary(string code)
    {
        var language = LanguageManager.CodeToLanguage(code);
        var bytes = File.ReadAllBytes(Path.Combine(DataPaths.AssetsDirectory(), WordListPackage.FileName(language.ToString())));
        var list = WordListPackage.Read(bytes, out var error);
        Assert.True(list is not null, error);
        // Loads the part for each word length before the first lookup.
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++) list.GetByteArray(length);
        // Only these two actions carry a word, and it stands before the first comma: "AB,04,14"
        // gives "AB".
        var words = LoadScript(code).SelectMany(l => l.moves)
            .Where(m => m.action is "player input" or "playback")
            .Select(m => m.worddata.Split(',')[0]).ToList();
        Assert.NotEmpty(words);
        // A nonsense word must be refused, or a list that accepts anything would pass the check
        // below.
        Assert.False(list.Contains("QZXQJ"));
        Assert.All(words, w => Assert.True(list.Contains(w), $"{code}: {w} is not in the dictionary"));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_script_has_levels_whose_words_lie_on_the_board(string code)
    {
        var levels = LoadScript(code);
        Assert.NotEmpty(levels);
        foreach (var level in levels)
        {
            // Columns bottom to top, as the board lets tiles fall after each word.
            var columns = Enumerable.Range(0, 6).Select(c => Enumerable.Range(0, 5).Select(r => level.BoardRow(r)[c]).ToList()).ToArray();
            // '-' is the filler BoardRow uses for missing letters, so this demands five full rows
            // of six tiles at the start of a level.
            Assert.All(columns, column => Assert.DoesNotContain('-', column));
            Assert.Contains(level.moves, m => m.action == "player input");
            foreach (var move in level.moves)
            {
                Assert.Contains(move.action, new[] { "show text", "player input", "playback", "next level", "blink hint button" });
                if (move.action == "show text") Assert.False(string.IsNullOrWhiteSpace(move.text));
                if (move.action is not ("player input" or "playback")) continue;
                var parts = move.worddata.Split(',');
                var word = parts[0];
                Assert.InRange(word.Length, 3, 12);
                Assert.Equal(word.Length, parts.Length - 1);
                // Each cell is a column digit followed by a row digit, row 0 at the bottom: "04"
                // is column 0, row 4.
                var cells = parts.Skip(1).Select(p => (Col: p[0] - '0', Row: p[1] - '0')).ToList();
                for (var i = 0; i < cells.Count; i++)
                {
                    var (col, row) = cells[i];
                    // Columns shrink as words are played, so a row that was valid at the start of
                    // the level can be out of range for a later move.
                    Assert.True(row < columns[col].Count, $"{code}: {move.worddata}: no tile at {col}{row}");
                    Assert.Equal(word[i], columns[col][row]);
                    if (i > 0)
                    {
                        // Neighbours may touch sideways, upright or diagonally. A repeated cell
                        // has distance 0 and passes here; the Distinct check after the loop
                        // catches it.
                        Assert.InRange(Math.Abs(col - cells[i - 1].Col), 0, 1);
                        Assert.InRange(Math.Abs(row - cells[i - 1].Row), 0, 1);
                    }
                }
                Assert.Equal(cells.Count, cells.Distinct().Count());
                // Takes the highest rows first, because RemoveAt shifts what lies above. With rows
                // 1 and 2 of one column, removing 1 first would bring the tile of row 2 down to
                // row 1, and the wrong tile would go next.
                foreach (var (col, row) in cells.OrderByDescending(c => c.Row)) columns[col].RemoveAt(row);
                // Inner columns must not empty: the board would close them sideways and the later paths would move.
                for (var c = 1; c < 5; c++) Assert.NotEmpty(columns[c]);
            }
        }
    }
}
