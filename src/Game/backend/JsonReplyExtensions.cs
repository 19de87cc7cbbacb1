/*
 * Reads typed values out of System.Text.Json nodes for callers such as LeagueCalls, without
 * logging when a key is missing or has an unexpected type. The getters accept a null node and
 * check that it is an object, so they can be chained over absent parts of a reply. Text goes
 * through AsString and whole numbers through AsLong, which AsInt narrows; GetDouble parses for
 * itself.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tallowick.Game.Backend;

/// <summary>
/// Reading backend replies: a missing key reads as empty text, 0, false, an empty array or an empty
/// object, and numbers may arrive as JSON numbers or as numeric strings.
/// </summary>
public static class JsonReplyExtensions
{
    public static string GetString(this JsonNode? node, string key) =>
        node is JsonObject obj ? AsString(obj[key]) : string.Empty;

    /// <summary>
    /// True also for a key whose value is JSON null, so it can tell an absent key from an empty
    /// one, which the other getters read alike.
    /// </summary>
    public static bool Has(this JsonNode? node, string key) => node is JsonObject obj && obj.ContainsKey(key);

    /// <summary>
    /// An absent key looks the same as a real 0, so LeagueCalls treats a reply without "error" like
    /// one whose error is 0.
    /// </summary>
    public static int GetInt(this JsonNode? node, string key) =>
        node is JsonObject obj ? AsInt(obj[key]) : 0;

    public static long GetLong(this JsonNode? node, string key) =>
        node is JsonObject obj ? AsLong(obj[key]) : 0;

    public static double GetDouble(this JsonNode? node, string key)
    {
        if (node is not JsonObject obj || obj[key] is not JsonValue v) return 0;
        if (v.GetValueKind() is JsonValueKind.Number)
            return double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
        // The invariant culture makes "1.5" read as 1.5 whatever the device's locale; booleans and
        // unreadable text give 0.
        return v.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p : 0;
    }

    public static bool GetBool(this JsonNode? node, string key)
    {
        if (node is not JsonObject obj || obj[key] is not JsonValue v) return false;
        if (v.TryGetValue<bool>(out var b)) return b;
        if (v.TryGetValue<string>(out var s)) return s.Trim().ToLowerInvariant() is "true" or "1" or "on";
        // Numbers end here and are truncated first, so 2 is true and 0.5 is false. The table
        // getter of the same name accepts only 1.
        return AsLong(v) != 0;
    }

    /// <summary>
    /// A child that is found is the live node of the reply; the fallback is a new object not
    /// attached to it.
    /// </summary>
    public static JsonObject GetObject(this JsonNode? node, string key) =>
        node is JsonObject obj && obj[key] is JsonObject child ? child : new JsonObject();

    public static JsonArray GetArray(this JsonNode? node, string key) =>
        node is JsonObject obj && obj[key] is JsonArray array ? array : new JsonArray();

    /// <summary>The texts of an array; numbers are written in decimal, other elements skipped.</summary>
    public static List<string> GetStringArray(this JsonNode? node, string key) =>
        node.GetArray(key).Where(e => e is JsonValue).Select(AsString).ToList();

    /// <summary>
    /// A number becomes its JSON text, so an id sent as 17 reads as "17"; null, objects and arrays
    /// give empty text.
    /// </summary>
    public static string AsString(JsonNode? value) =>
        value switch
        {
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            JsonValue v when v.GetValueKind() is JsonValueKind.Number => v.ToJsonString(),
            JsonValue v when v.GetValueKind() is JsonValueKind.True => "true",
            JsonValue v when v.GetValueKind() is JsonValueKind.False => "false",
            _ => string.Empty,
        };

    public static int AsInt(JsonNode? value)
    {
        var l = AsLong(value);
        // Out of range gives 0 and is not clamped: 3000000000 reads as 0 here, but as 2147483647
        // through the table getters.
        return l is >= int.MinValue and <= int.MaxValue ? (int)l : 0;
    }

    public static long AsLong(JsonNode? value)
    {
        if (value is not JsonValue v) return 0;
        if (v.GetValueKind() is JsonValueKind.Number)
        {
            // Values built in code (not parsed) only convert to their own CLR type, so go through the text.
            var text = v.ToJsonString();
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            // Fractions and exponents get here: 12.9 gives 12 and 1e3 gives 1000.
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
                ? (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue) : 0;
        }
        if (v.TryGetValue<string>(out var s))
        {
            s = s.Trim();
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)) return p;
            // The finite check is needed because TryParse accepts "NaN"; such text falls through
            // to 0.
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var pd) && double.IsFinite(pd)) return (long)Math.Truncate(pd);
        }
        if (v.TryGetValue<bool>(out var b)) return b ? 1 : 0;
        return 0;
    }
}
