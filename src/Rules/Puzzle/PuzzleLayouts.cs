using System.Globalization;
using System.Xml;
using System.Xml.Linq;
namespace Tallowick.Rules;

/// <summary>
/// The shapes of the daily puzzle's board, read from the "PuzzleLayouts" resource: a property list
/// whose "layouts" array holds one dictionary per layout with the rows "board0" (bottom) to
/// "board6", six cells each: "0" the generator's letter, "1" a consonant, "2" a vowel, "-" no tile.
/// </summary>
public static class PuzzleLayouts
{
    public const string ResourceName = "PuzzleLayouts";
    public const int Rows = 7;
    public const int Columns = 6;
    public const string CellKinds = "012-";

    /// <summary>A full board of the generator's letters, used only when the resource cannot be read.</summary>
    public static readonly IReadOnlyList<string> FullBoard = Enumerable.Repeat("000000", Rows).ToList();

    /// <summary>
    /// The layouts of a resource text, each its seven rows (row 0 first). A layout with a missing or
    /// malformed row is left out and logged, so a bad entry never reaches the board.
    /// </summary>
    public static List<IReadOnlyList<string>> Parse(string? plistText)
    {
        var layouts = new List<IReadOnlyList<string>>();
        var root = ReadPropertyList(plistText) as IDictionary<string, object?>;
        if (root is null)
        {
            RulesLog.Error("PuzzleLayouts->Parse: the layouts could not be read");
            return layouts;
        }
        var index = 0;
        var list = root.TryGetValue("layouts", out var value) && value is List<object?> entries ? entries : [];
        foreach (var layout in list.OfType<IDictionary<string, object?>>())
        {
            var rows = new List<string>(Rows);
            for (var r = 0; r < Rows; r++)
                rows.Add(layout.TryGetValue("board" + r.ToString(CultureInfo.InvariantCulture), out var row) && row is string text ? text : "");
            var bad = rows.FindIndex(row => row.Length != Columns || row.Any(c => !CellKinds.Contains(c)));
            if (bad >= 0) RulesLog.Error("PuzzleLayouts->Parse: layout " + index + " has a bad row board" + bad + ": \"" + rows[bad] + "\"");
            else layouts.Add(rows);
            index++;
        }
        return layouts;
    }

    /// <summary>The layout for a puzzle's layout number: taken modulo the count, so any number the server draws fits.</summary>
    public static IReadOnlyList<string> Pick(IReadOnlyList<IReadOnlyList<string>> layouts, int layout)
    {
        if (layouts.Count == 0) return FullBoard;
        var i = layout % layouts.Count;
        if (i < 0) i += layouts.Count;
        return layouts[i];
    }

    /// <summary>
    /// A property list as tables (dict), lists (array), texts (string, key), integers, doubles and
    /// booleans; null when the text is missing or not a property list. No DTD or outside entity is read.
    /// </summary>
    public static object? ReadPropertyList(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text), settings);
            var doc = XDocument.Load(reader);
            var value = doc.Root?.Name.LocalName == "plist" ? doc.Root.Elements().FirstOrDefault() : doc.Root;
            return value is null ? null : Convert(value);
        }
        catch (XmlException e)
        {
            RulesLog.Error("PuzzleLayouts->ReadPropertyList: " + e.Message);
            return null;
        }
    }

    private static object? Convert(XElement element)
    {
        switch (element.Name.LocalName)
        {
            case "dict":
                var table = new Dictionary<string, object?>(StringComparer.Ordinal);
                string? key = null;
                foreach (var child in element.Elements())
                {
                    if (child.Name.LocalName == "key") { key = child.Value; continue; }
                    if (key is null) continue;
                    table[key] = Convert(child);
                    key = null;
                }
                return table;
            case "array":
                return element.Elements().Select(Convert).ToList();
            case "integer":
                return int.TryParse(element.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
            case "real":
                return double.TryParse(element.Value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0d;
            case "true":
                return true;
            case "false":
                return false;
            default:
                return element.Value;
        }
    }
}
