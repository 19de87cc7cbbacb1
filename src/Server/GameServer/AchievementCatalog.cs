/*
 * Joins the two embedded tables by achievement id into one list, which the constructor sorts and
 * indexes. LoadBuiltIn does the reading and throws on a broken table, so a catalog exists only
 * when every listed achievement has texts. Nothing here changes it afterwards, which lets one
 * instance serve all requests.
 */
namespace Tallowick.Server.GameServer;

/// <summary>
/// The achievements the game knows, authored in the two tables shipped inside the server
/// (achievements.tsv: hints and visibility; achievement-texts.tsv: title and description per
/// language).
/// </summary>
public sealed class AchievementCatalog
{
    private readonly Dictionary<string, AchievementDefinition> byId;

    public AchievementCatalog(IEnumerable<AchievementDefinition> definitions)
    {
        // Sorted as numbers, so 9 comes before 10; an id that is not a number throws.
        All = definitions.OrderBy(d => int.Parse(d.Id, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        byId = All.ToDictionary(d => d.Id);
    }

    public IReadOnlyList<AchievementDefinition> All { get; }

    /// <summary>
    /// Matches the exact text: "037" does not find "37".
    /// </summary>
    public AchievementDefinition? Find(string id) => byId.GetValueOrDefault(id);

    public static AchievementCatalog LoadBuiltIn()
    {
        var meta = ReadTable("achievements.tsv");
        var texts = ReadTable("achievement-texts.tsv");
        var titles = new Dictionary<string, Dictionary<string, string>>();
        var descriptions = new Dictionary<string, Dictionary<string, string>>();
        foreach (var row in texts)
        {
            if (row.Length != 4) throw new InvalidDataException("achievement-texts.tsv: a row needs id, language, title and description");
            // A later row for the same id and language replaces the earlier one.
            GetOrAdd(titles, row[0])[row[1]] = row[2];
            GetOrAdd(descriptions, row[0])[row[1]] = row[3];
        }
        var list = new List<AchievementDefinition>();
        foreach (var row in meta)
        {
            var id = row[0];
            if (!titles.TryGetValue(id, out var t) || !descriptions.TryGetValue(id, out var d))
                throw new InvalidDataException("achievement " + id + " has no texts");
            // The columns are id, hints, visible and an optional Google Play id. Visible and Hints
            // are both int, so swapping them would still compile.
            list.Add(new AchievementDefinition(id, row.Length > 3 ? row[3] : "",
                int.Parse(row[2], System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(row[1], System.Globalization.CultureInfo.InvariantCulture), t, d));
        }
        return new AchievementCatalog(list);
    }

    private static Dictionary<string, string> GetOrAdd(Dictionary<string, Dictionary<string, string>> map, string key)
    {
        if (!map.TryGetValue(key, out var inner)) map[key] = inner = new Dictionary<string, string>();
        return inner;
    }

    private static List<string[]> ReadTable(string name)
    {
        var assembly = typeof(AchievementCatalog).Assembly;
        // Single throws unless exactly one resource matches; the leading dot makes the whole file
        // name count.
        var resource = assembly.GetManifestResourceNames().Single(n => n.EndsWith("." + name, StringComparison.Ordinal));
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream);
        var rows = new List<string[]>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            rows.Add(line.Split('\t'));
        }
        return rows;
    }
}
