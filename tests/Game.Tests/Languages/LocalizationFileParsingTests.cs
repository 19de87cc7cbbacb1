/*
 * Pins down how the localisation parser treats single lines and a whole file, without any shipped
 * resource. Each test passes text to Parse, which runs it through a manager on a Swedish locale
 * while the log is captured. The tests then check both results, the pairs and the exact log lines,
 * since a rejected line may be dropped with a warning or silently.
 */
using Tallowick.Engine.Logging;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Languages;

public sealed class LocalizationFileParsingTests
{
    /// <summary>
    /// The capture is closed before it is handed back, even when parsing throws, so it holds only
    /// what the parser logged. Callers read its lines after disposal and need not dispose it.
    /// </summary>
    private static Dictionary<string, string> Parse(string text, out LogCapture log)
    {
        log = new LogCapture();
        try { return new LanguageManager(DeviceLocale.ForCulture("sv-SE")).ParseLocalizationFile(text); }
        finally { log.Dispose(); }
    }

    /// <summary>
    /// Spaces around the equals sign, a trailing comment, a carriage return and a byte order mark
    /// make no difference. Of the two escapes tried, \n becomes a line break while \t stays a
    /// backslash and a t.
    /// </summary>
    [Theory]
    [InlineData("\"OK\" = \"Okej\";", "OK", "Okej")]
    [InlineData("\"OK\"=\"Okej\";", "OK", "Okej")]
    [InlineData("\"OK\" = \"Okej\"; // the button under every alert", "OK", "Okej")]
    [InlineData("\"OK\" = \"Okej\";\r", "OK", "Okej")]
    [InlineData("\uFEFF\"OK\" = \"Okej\";", "OK", "Okej")]
    [InlineData("\"Two\" = \"first\\nsecond\";", "Two", "first\nsecond")]
    [InlineData("\"Tab\" = \"a\\tb\";", "Tab", "a\\tb")]
    [InlineData("\"Semi\" = \"one; two\";", "Semi", "one; two")]
    [InlineData("\"%@ is valid\" = \"%@ är giltigt\";", "%@ is valid", "%@ är giltigt")]
    public void An_entry_line_gives_its_pair(string line, string key, string value)
    {
        var dict = Parse(line, out var log);

        Assert.Equal(value, Assert.Single(dict, p => p.Key == key).Value);
        Assert.Single(dict);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// A null warning means the line is dropped without a log entry, as when a second equals sign
    /// stands in the key or in a trailing comment. The other rows log one warning that repeats the
    /// line.
    /// </summary>
    [Theory]
    [InlineData("\"a=b\" = \"c\";", null)]
    [InlineData("\"a\" = \"b\"; // x = y;", null)]
    [InlineData("\"OK\" \"Okej\";", "Line did not contain \"=\".\n\"OK\" \"Okej\";")]
    [InlineData("\"OK\" = \"Okej\"", "Line did not contain \";\".\n\"OK\" = \"Okej\"")]
    [InlineData("\"OK = Okej\";", "Line did not contain a quoted key and value.\n\"OK = Okej\";")]
    public void A_malformed_line_gives_no_pair_and_the_expected_warning(string line, string? warning)
    {
        var dict = Parse(line, out var log);

        Assert.Empty(dict);
        if (warning is null) Assert.Empty(log.Lines);
        else Assert.Equal(new LogLine(LogLevel.Warning, warning), Assert.Single(log.Lines));
    }

    [Fact]
    public void A_file_with_bad_lines_keeps_the_good_ones_and_the_first_of_a_repeated_key()
    {
        // The closing quotes set how much indentation is stripped, so the "Indented" line keeps
        // one leading space. That space is what stops it from being an entry; realigning it would
        // change the test.
        const string file = """
            // Interface texts
            /* a block comment */

            "OK" = "Okej";
            "Broken" "no equals";
            "Skip" = "Hoppa över";
             "Indented" = "not an entry";
            "OK" = "Second";
            "Update" = "Uppdatera"
            "Cancel" = "Avbryt";
            """;

        var dict = Parse(file, out var log);

        Assert.Equal(new Dictionary<string, string> { ["OK"] = "Okej", ["Skip"] = "Hoppa över", ["Cancel"] = "Avbryt" }, dict);
        // The order is that of the lines in the file. The blank line, the comments and the
        // indented entry log nothing.
        Assert.Equal(
            [
                new LogLine(LogLevel.Warning, "Line did not contain \"=\".\n\"Broken\" \"no equals\";"),
                new LogLine(LogLevel.Error, "OK was already in the dict in language: sv"),
                new LogLine(LogLevel.Warning, "Line did not contain \";\".\n\"Update\" = \"Uppdatera\""),
            ],
            log.Lines);
    }
}
