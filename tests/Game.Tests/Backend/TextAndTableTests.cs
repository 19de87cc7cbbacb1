/*
 * Pins down the text helpers and the tolerant getters that read decoded JSON tables. The getters
 * convert between related types where they can; otherwise they log a line and return a default
 * instead of throwing. The tests share one table, decoded afresh for each use, and compare the log
 * lines literally, so a change of wording or spelling there breaks them.
 */
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Tests.Backend;

public sealed class TextAndTableTests
{
    [Theory]
    [InlineData("%@ beat %@", new[] { "A", "B" }, "A beat B")]
    [InlineData("%@ beat %@", new[] { "A" }, "A beat %@")]
    [InlineData("%@ beat %@", new[] { "A", "B", "C" }, "A beat B")]
    [InlineData("%@ and %@", new[] { "%@x", "B" }, "Bx and %@")]
    public void ReplaceSeveral_fills_placeholders_from_the_start_each_time(string text, string[] values, string expected) =>
        Assert.Equal(expected, text.ReplaceSeveral("%@", values));

    [Theory]
    [InlineData("a-b-c", "a+b-c", "a-b+c")]
    [InlineData("abc", "abc", "abc")]
    public void ReplaceFirst_and_ReplaceLast(string text, string first, string last)
    {
        Assert.Equal(first, text.ReplaceFirst("-", "+"));
        Assert.Equal(last, text.ReplaceLast("-", "+"));
    }

    /// <summary>
    /// Negative times are shown as zero, and hours are not wrapped into days: 360000 / 3600 = 100.
    /// </summary>
    [Theory]
    [InlineData(-5, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(360000, "100:00:00")]
    public void FormatTimeHHMMSS(int seconds, string expected) => Assert.Equal(expected, seconds.FormatTimeHHMMSS());

    private static IDictionary<string, object?> Table() => HashtableExtensions.DecodeTable("""
        {"s":"x","i":7,"big":5000000000,"d":2.9,"neg":-2.9,"t":"42","empty":"","b":true,"one":1,"on":"On",
         "list":[1,2,3],"words":["a","b"],"csv":",a,b","nested":{"k":"v"},"tables":[{"a":1},{"a":2}],"f":1.5}
        """)!;

    [Fact]
    public void Getters_convert_what_they_accept()
    {
        var t = Table();
        Assert.Equal("x", t.GetString("s"));
        // 5000000000 does not fit an int and is capped at int.MaxValue, fractions are cut towards
        // zero (2.9 to 2, -2.9 to -2), and the text "42" is parsed.
        Assert.Equal([7, int.MaxValue, 2, -2, 42],
            new[] { t.GetInt("i"), t.GetInt("big"), t.GetInt("d"), t.GetInt("neg"), t.GetInt("t") });
        Assert.Equal(0, t.GetStringToInt("empty"));
        Assert.Equal(42, t.GetStringToInt("t"));
        Assert.Equal("7", t.GetIntToString("i"));
        Assert.Equal("5000000000", t.GetLongString("big"));
        Assert.Equal(1.5f, t.GetFloat("f"));
        Assert.True(t.GetBool("b") && t.GetBool("one") && t.GetBool("on"));
        Assert.Equal([1, 2, 3], t.GetIntList("list"));
        Assert.Equal(["a", "b"], t.GetStringList("words"));
        // Text is accepted as a comma-separated list, and the empty piece before the leading comma
        // of ",a,b" is dropped.
        Assert.Equal(["a", "b"], t.GetStringList("csv"));
        Assert.Equal("v", t.GetHashtable("nested").GetString("k"));
        Assert.Equal([1, 2], t.GetHashtableList("tables").Select(x => x.GetInt("a")));
        Assert.Equal("v", t.GetHashtableAndConvertTo<Dictionary<string, string>>("nested")!["k"]);
    }

    [Theory]
    [InlineData("GetString", "i", "Value was not a string for key: i")]
    [InlineData("GetInt", "b", "Value was not a int for key: b")]
    [InlineData("GetFloat", "s", "Value was not a float for key: s")]
    [InlineData("GetBool", "d", "Value was not a bool for key: d")]
    [InlineData("GetHashtable", "s", "Value was not a Hashtable for key: s")]
    [InlineData("GetIntList", "s", "Value was not a ArrayList for key: s")]
    [InlineData("GetHashtableList", "s", "Value was not a ArrayList for key: s, it was String")]
    [InlineData("GetString", "missing", "Dictonary did not contain key: missing")]
    public void Wrong_types_and_missing_keys_log_and_give_the_default(string getter, string key, string line)
    {
        using var log = new LogCapture();
        var t = Table();
        // Collections are reduced to their Count, so an empty one shows up as 0 and can be
        // compared with the plain defaults below.
        object? result = getter switch
        {
            "GetString" => t.GetString(key),
            "GetInt" => t.GetInt(key),
            "GetFloat" => t.GetFloat(key),
            "GetBool" => t.GetBool(key),
            "GetHashtable" => t.GetHashtable(key).Count,
            "GetIntList" => t.GetIntList(key).Count,
            "GetHashtableList" => t.GetHashtableList(key).Count,
            _ => throw new ArgumentOutOfRangeException(nameof(getter)),
        };
        Assert.Contains(result, new object?[] { "", 0, 0f, false });
        Assert.Contains(line, log.Texts);
    }

    [Fact]
    public void No_table_logs_and_gives_defaults_and_the_int_default_overload_stays_quiet()
    {
        using var log = new LogCapture();
        // The getters are extension methods, so they can be called on a null table and handle it
        // themselves.
        IDictionary<string, object?>? none = null;
        Assert.Equal("", none.GetString("zzkey"));
        // Unlike GetString, this getter answers null rather than an empty string when there is no
        // table.
        Assert.Null(none.GetLongString("zzkey"));
        Assert.Equal(9, none.GetInt("zzquiet", 9));
        Assert.Equal(9, Table().GetInt("zzquiet", 9));
        none.Set("zzset", 1);
        Assert.Contains("Dictonary was null, look for  key: zzkey", log.Texts);
        Assert.Contains("Dictonary was null, setting key: zzset", log.Texts);
        // Passing a default marks the key as optional, so neither the null table nor the missing
        // key was logged.
        Assert.DoesNotContain(log.Texts, l => l.Contains("zzquiet"));
    }
}
