/*
 * Checks the JSON text that GameData writes and reads, and how a stored move is turned back into
 * its word. ToString writes the keys in a fixed order, and FromJson accepts them in any order,
 * returning null when the text as a whole is not one complete JSON object. Many checks compare
 * text with text, so a change to key order or to defaults shows up here.
 */
using Tallowick.Game.Match;

namespace Tallowick.Game.Tests.Match;

public sealed class GameDataJsonTests
{
    [Fact]
    public void Writes_keys_in_field_order_with_nested_records()
    {
        var data = new GameData
        {
            game_id = "7",
            matrix = ["AB----"],
            newMultiples = [new TileData(1, 2, 2)],
            player1score = 12,
            player2score = -3,
            multipleList = [],
            theAction = new TheAction(TheAction.TAKEWORD, [[0, 1], [1, 1]], "u1"),
            birdlist = [new TileData(-1, -1, -1) { owner = 1 }],
            rotb = true,
            moveNumber = 4,
        };
        // The written order differs from the constructors: a tile is built from column, row and
        // multiple but written with row first, and an action is built with its kind first but
        // written with it last. The hints that were not set appear as objects with an empty text
        // and move -1, not as null.
        Assert.Equal(
            "{\"game_id\":\"7\",\"matrix\":[\"AB----\"],\"newMultiples\":[{\"row\":2,\"col\":1,\"multiple\":2,\"owner\":0}]," +
            "\"player1score\":12,\"player2score\":-3,\"multipleList\":[],\"theAction\":{\"boxesTaken\":[[0,1],[1,1]]," +
            "\"playerID\":\"u1\",\"actionKind\":\"TAKEWORD\"},\"birdlist\":[{\"row\":-1,\"col\":-1,\"multiple\":-1,\"owner\":1}]," +
            "\"rotb\":true,\"moveNumber\":4,\"hintA\":{\"data\":\"\",\"move\":-1},\"hintB\":{\"data\":\"\",\"move\":-1},\"puzzleSolution\":\"\"}",
            data.ToString());
    }

    [Fact]
    public void A_new_record_writes_nulls_for_its_unset_references()
    {
        var json = new GameData().ToString();
        Assert.StartsWith("{\"game_id\":null,\"matrix\":null,\"newMultiples\":null,\"player1score\":0", json);
        Assert.Contains("\"theAction\":null", json);
    }

    /// <summary>
    /// Slashes and accented letters are written as they are. On reading, a backslash that is itself
    /// escaped must not start a new escape, so the u0041 after it stays as five plain characters
    /// and does not become A.
    /// </summary>
    [Fact]
    public void Strings_use_the_short_escapes_and_keep_non_ASCII_letters()
    {
        var data = new GameData { puzzleSolution = "ÅÑÜ,\"q\"\\\b\f\n\r\t/é" };
        var json = data.ToString();
        Assert.Contains("\"puzzleSolution\":\"ÅÑÜ,\\\"q\\\"\\\\\\b\\f\\n\\r\\t/é\"", json);
        Assert.DoesNotContain("\\u", json);
        Assert.Equal(data.puzzleSolution, GameData.FromJson(json)!.puzzleSolution);
        // Other writers' escapes, after plain text and at the very end.
        Assert.Equal("aéb\\u0041", GameData.FromJson("{\"puzzleSolution\":\"a\\u00e9b\\\\u0041\"}")!.puzzleSolution);
        // The escaped quote is the last character of the value, so the reader must not take it for
        // the closing quote.
        Assert.Equal("x\"", GameData.FromJson("{\"puzzleSolution\":\"x\\\"\"}")!.puzzleSolution);
    }

    [Fact]
    public void Round_trip_keeps_every_field()
    {
        var data = new GameData
        {
            game_id = "9",
            matrix = ["ÅBCDEF", "------"],
            newMultiples = [new TileData(3, 4, 2)],
            player1score = 5,
            player2score = 6,
            multipleList = [new TileData(0, 1, 3)],
            theAction = new TheAction(TheAction.TAKEWORD, [[2, 0]], "x"),
            birdlist = [new TileData(4, 6, -1)],
            rotb = true,
            moveNumber = 2,
            hintA = new HintData { data = "ONE TWO THREE", move = 1 },
            hintB = new HintData { move = 2 },
            puzzleSolution = "A,B",
        };
        // Compares the text before and after reading. The top-level fields hold values other than
        // their defaults, so one that the reader dropped would change the second text.
        var json = data.ToString();
        Assert.Equal(json, GameData.FromJson(json)!.ToString());
    }

    [Fact]
    public void Reader_takes_any_key_order_and_keeps_defaults_for_missing_or_mistyped_keys()
    {
        // The string given for player2score does not fit a number, so the score stays 0 without
        // spoiling the rest of the record. The unknown key is skipped together with its nested
        // value.
        var data = GameData.FromJson("{\"moveNumber\":3,\"player2score\":\"x\",\"game_id\":\"5\",\"theAction\":null,\"unknown\":[1,{}]}")!;
        Assert.Equal(3, data.moveNumber);
        Assert.Equal("5", data.game_id);
        Assert.Equal(0, data.player2score);
        Assert.Null(data.theAction);
        Assert.Equal(-1, data.hintA!.move);
        Assert.Equal("", data.hintA.data);
        Assert.Equal("", data.puzzleSolution);
    }

    [Fact]
    public void Null_lists_and_objects_stay_null()
    {
        // An explicit null replaces the default hint, whereas a missing key, as in the test above,
        // leaves the default in place.
        var data = GameData.FromJson("{\"hintA\":null,\"multipleList\":null}")!;
        Assert.Null(data.hintA);
        Assert.Null(data.multipleList);
    }

    /// <summary>
    /// Covers blank and null input, text cut off inside an object, a string or an escape, an array
    /// at the top level, and extra text after a complete object. The result is null in each case,
    /// not an exception or a half-filled record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("{\"game_id\":\"1\"")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("{\"game_id\":\"1")]
    [InlineData("{\"game_id\":\"1\\")]
    [InlineData(null)]
    public void Unreadable_text_gives_no_record(string? text) => Assert.Null(GameData.FromJson(text));

    [Fact]
    public void Word_of_a_stored_move_is_read_off_the_stored_board()
    {
        // The first string is the bottom row and each box is column then row, so the path reads C
        // at (0, 0), O at (1, 1) and T at (2, 0).
        var data = new GameData { matrix = ["CAT---", "-O----"], theAction = new TheAction(TheAction.TAKEWORD, [[0, 0], [1, 1], [2, 0]], "u") };
        Assert.Equal("COT", GameBoard.FigureOutWordFromGameData(data));
        data.theAction.boxesTaken = [];
        Assert.Equal("", GameBoard.FigureOutWordFromGameData(data));
        // One box lies off the board and the other lacks its row; neither adds a letter and
        // neither throws.
        data.theAction.boxesTaken = [[9, 9], [0]];
        Assert.Equal("", GameBoard.FigureOutWordFromGameData(data));
    }
}
