/*
 * Turns the match state records into JSON text and back. Each Write overload makes one
 * StringBuilder and hands it down through the private writers, which append in place, so nested
 * records share a single buffer. Reading takes two steps: JsonTree.TryParse builds dictionaries,
 * lists and doubles from the text, then the To methods create each record with its defaults and
 * overwrite them from the keys that are present. No state is kept between calls. A field added to
 * a record needs a line in both its writer and its reader, or its value is lost on the round trip.
 */
using System.Globalization;
using System.Text;

namespace Tallowick.Rules;

/// <summary>
/// The JSON form of the match state records. The writer is exact (key order, the short escapes
/// only, non-ASCII letters as they are) because both clients and the backend store this text; the
/// reader takes keys in any order, keeps the construction default for a missing or mistyped key,
/// and gives no record at all for text it cannot read.
/// </summary>
public static class GameDataJson
{
    public static string Write(GameData data)
    {
        var sb = new StringBuilder(512);
        WriteGameData(sb, data);
        return sb.ToString();
    }

    public static string Write(TileData tile)
    {
        var sb = new StringBuilder(64);
        WriteTile(sb, tile);
        return sb.ToString();
    }

    public static string Write(TheAction action)
    {
        var sb = new StringBuilder(128);
        WriteAction(sb, action);
        return sb.ToString();
    }

    public static string Write(HintData hint)
    {
        var sb = new StringBuilder(32);
        WriteHint(sb, hint);
        return sb.ToString();
    }

    public static GameData? ReadGameData(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        // Broken syntax and well-formed text with another root, such as [] or 5, both end as null,
        // so callers have one failure to check for.
        if (!JsonTree.TryParse(json, out var root) || root is not Dictionary<string, object?> obj) return null;
        return ToGameData(obj);
    }

    /// <summary>
    /// The order of these calls is the key order of the text. Only the opening Key passes first:
    /// true, which leaves out its comma; a key placed before it must take that flag over.
    /// </summary>
    private static void WriteGameData(StringBuilder sb, GameData d)
    {
        sb.Append('{');
        Key(sb, "game_id", first: true); Str(sb, d.game_id);
        Key(sb, "matrix"); List(sb, d.matrix, static (b, s) => Str(b, s));
        Key(sb, "newMultiples"); List(sb, d.newMultiples, WriteTileOrNull);
        Key(sb, "player1score"); Int(sb, d.player1score);
        Key(sb, "player2score"); Int(sb, d.player2score);
        Key(sb, "multipleList"); List(sb, d.multipleList, WriteTileOrNull);
        Key(sb, "theAction"); if (d.theAction is null) sb.Append("null"); else WriteAction(sb, d.theAction);
        Key(sb, "birdlist"); List(sb, d.birdlist, WriteTileOrNull);
        Key(sb, "rotb"); sb.Append(d.rotb ? "true" : "false");
        Key(sb, "moveNumber"); Int(sb, d.moveNumber);
        Key(sb, "hintA"); if (d.hintA is null) sb.Append("null"); else WriteHint(sb, d.hintA);
        Key(sb, "hintB"); if (d.hintB is null) sb.Append("null"); else WriteHint(sb, d.hintB);
        Key(sb, "puzzleSolution"); Str(sb, d.puzzleSolution);
        sb.Append('}');
    }

    /// <summary>
    /// A null entry still takes its place in the written array, but ReadTiles skips it, so it does
    /// not survive a round trip.
    /// </summary>
    private static void WriteTileOrNull(StringBuilder sb, TileData? t)
    {
        if (t is null) sb.Append("null"); else WriteTile(sb, t);
    }

    private static void WriteTile(StringBuilder sb, TileData t)
    {
        sb.Append('{');
        Key(sb, "row", first: true); Int(sb, t.row);
        Key(sb, "col"); Int(sb, t.col);
        Key(sb, "multiple"); Int(sb, t.multiple);
        Key(sb, "owner"); Int(sb, t.owner);
        sb.Append('}');
    }

    private static void WriteAction(StringBuilder sb, TheAction a)
    {
        sb.Append('{');
        Key(sb, "boxesTaken", first: true);
        // Nested arrays come from List calling itself: two pairs give [[2,0],[3,1]]. A null pair
        // is written as null and read back by ToAction as an empty pair.
        List(sb, a.boxesTaken, static (b, pair) => List(b, pair, static (b2, n) => Int(b2, n)));
        Key(sb, "playerID"); Str(sb, a.playerID);
        Key(sb, "actionKind"); Str(sb, a.actionKind);
        sb.Append('}');
    }

    private static void WriteHint(StringBuilder sb, HintData h)
    {
        sb.Append('{');
        Key(sb, "data", first: true); Str(sb, h.data);
        Key(sb, "move"); Int(sb, h.move);
        sb.Append('}');
    }

    /// <summary>
    /// The key is appended without escaping, so it must be a plain literal holding no quote,
    /// backslash or control character.
    /// </summary>
    private static void Key(StringBuilder sb, string key, bool first = false)
    {
        if (!first) sb.Append(',');
        sb.Append('"').Append(key).Append("\":");
    }

    /// <summary>
    /// The invariant culture fixes the minus sign, which some cultures write with another
    /// character; HintData.move starts at -1, so negative numbers do occur.
    /// </summary>
    private static void Int(StringBuilder sb, int n) => sb.Append(n.ToString(CultureInfo.InvariantCulture));

    private static void List<T>(StringBuilder sb, List<T>? list, Action<StringBuilder, T> item)
    {
        // A null list and an empty one stay distinct in the text, null against [], and ReadTiles
        // restores that difference.
        if (list is null) { sb.Append("null"); return; }
        sb.Append('[');
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            item(sb, list[i]);
        }
        sb.Append(']');
    }

    /// <summary>A string with the short escapes only; every other character, non-ASCII included, as it is.</summary>
    internal static void Str(StringBuilder sb, string? s)
    {
        if (s is null) { sb.Append("null"); return; }
        sb.Append('"');
        foreach (var c in s)
        {
            // Control characters without a short escape go out raw, and JsonTree accepts them raw
            // inside a string. The slash is not escaped either, though the reader understands its
            // escaped form.
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append(c); break;
            }
        }
        sb.Append('"');
    }

    private static GameData ToGameData(Dictionary<string, object?> o)
    {
        // Starting from a fresh record is what supplies the defaults: with hintA missing, the
        // field keeps a HintData whose move is -1, while an explicit null sets it to null.
        var d = new GameData();
        ReadString(o, "game_id", ref d.game_id);
        // A row that is not a string becomes "" instead of being dropped, so the later rows keep
        // their indexes. A value that is not an array sets the whole matrix to null.
        if (TryGet(o, "matrix", out var m)) d.matrix = m is List<object?> rows ? rows.Select(r => r as string ?? "").ToList() : null;
        ReadTiles(o, "newMultiples", ref d.newMultiples);
        ReadInt(o, "player1score", ref d.player1score);
        ReadInt(o, "player2score", ref d.player2score);
        ReadTiles(o, "multipleList", ref d.multipleList);
        if (TryGet(o, "theAction", out var a)) d.theAction = a is Dictionary<string, object?> ao ? ToAction(ao) : null;
        ReadTiles(o, "birdlist", ref d.birdlist);
        // Only a real JSON bool counts; 1 or "true" leaves the default false.
        if (TryGet(o, "rotb", out var r2) && r2 is bool b) d.rotb = b;
        ReadInt(o, "moveNumber", ref d.moveNumber);
        if (TryGet(o, "hintA", out var ha)) d.hintA = ha is Dictionary<string, object?> hao ? ToHint(hao) : null;
        if (TryGet(o, "hintB", out var hb)) d.hintB = hb is Dictionary<string, object?> hbo ? ToHint(hbo) : null;
        ReadString(o, "puzzleSolution", ref d.puzzleSolution);
        return d;
    }

    private static TileData ToTile(Dictionary<string, object?> o)
    {
        var t = new TileData();
        ReadInt(o, "row", ref t.row);
        ReadInt(o, "col", ref t.col);
        ReadInt(o, "multiple", ref t.multiple);
        ReadInt(o, "owner", ref t.owner);
        return t;
    }

    private static TheAction ToAction(Dictionary<string, object?> o)
    {
        var a = new TheAction();
        if (TryGet(o, "boxesTaken", out var bt))
        {
            if (bt is List<object?> pairs)
            {
                a.boxesTaken = new List<List<int>>(pairs.Count);
                foreach (var p in pairs)
                {
                    // Each outer entry yields a pair, even one that is no array, so the count of
                    // boxes is kept. Elements that are not whole numbers are left out, so a pair
                    // can hold fewer than two values: [2,"x"] gives [2]. Nothing here enforces a
                    // length of two.
                    var pair = new List<int>(2);
                    if (p is List<object?> nums)
                        foreach (var n in nums)
                            if (AsInt(n, out var v)) pair.Add(v);
                    a.boxesTaken.Add(pair);
                }
            }
            else a.boxesTaken = null;
        }
        ReadString(o, "playerID", ref a.playerID);
        ReadString(o, "actionKind", ref a.actionKind);
        return a;
    }

    private static HintData ToHint(Dictionary<string, object?> o)
    {
        var h = new HintData();
        // HintData.data is not nullable while ReadString may store null, so the value passes
        // through a local and null becomes "".
        string? data = h.data;
        ReadString(o, "data", ref data);
        h.data = data ?? "";
        ReadInt(o, "move", ref h.move);
        return h;
    }

    private static bool TryGet(Dictionary<string, object?> o, string key, out object? value) => o.TryGetValue(key, out value);

    private static void ReadString(Dictionary<string, object?> o, string key, ref string? field)
    {
        if (!o.TryGetValue(key, out var v)) return;
        // An explicit null clears the field, whereas a value of another type, such as a number,
        // leaves it as it was.
        if (v is null) field = null;
        else if (v is string s) field = s;
    }

    private static void ReadInt(Dictionary<string, object?> o, string key, ref int field)
    {
        if (o.TryGetValue(key, out var v) && AsInt(v, out var n)) field = n;
    }

    private static void ReadTiles(Dictionary<string, object?> o, string key, ref List<TileData>? field)
    {
        if (!o.TryGetValue(key, out var v)) return;
        // A present key with anything but an array clears the list, unlike ReadInt and ReadString,
        // which ignore a mistyped value.
        if (v is not List<object?> items) { field = null; return; }
        field = new List<TileData>(items.Count);
        // Entries that are not objects are skipped, so the list can be shorter than the array and
        // indexes may shift.
        foreach (var item in items)
            if (item is Dictionary<string, object?> to) field.Add(ToTile(to));
    }

    private static bool AsInt(object? v, out int n)
    {
        n = 0;
        // JsonTree delivers numbers as double, so 3.0 passes as 3 while 2.5 fails. NaN fails the
        // Floor comparison, since it equals nothing, and infinity fails the range test. The range
        // must be checked before the cast: 2147483648 is refused here rather than converted to a
        // wrong int.
        if (v is not double d || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        n = (int)d;
        return true;
    }
}
