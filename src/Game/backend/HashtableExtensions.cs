/*
 * Turns JSON text into plain .NET tables, lists and scalars, and reads such tables back through
 * tolerant typed getters. Decode parses the text and Convert copies the tree into ordinary
 * objects; a getter then finds its key through Lookup and tests the runtime type of the value.
 * Decode stores whole numbers as long and arrays as lists of object, so the getters have cases for
 * those forms beside the ones code may put in through Set. ConvertTo goes back through JSON text
 * to fill a record. Some getters hand out the stored table or list itself, so a caller's changes
 * reach the source.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tallowick.Engine.Logging;

namespace Tallowick.Game.Backend;

/// <summary>
/// Typed getters on JSON decoded into generic tables and lists (<see cref="Decode"/>): a missing
/// table, a missing key or a value of the wrong type logs a line and gives a default.
/// </summary>
public static class HashtableExtensions
{
    /// <summary>
    /// True means only that the key exists: a JSON null is found with a null value, which then
    /// falls into the caller's wrong-type branch. On false the value is null and the caller picks
    /// its own default.
    /// </summary>
    private static bool Lookup(IDictionary<string, object?>? table, string key, out object? value, bool logMissing = true)
    {
        value = null;
        if (table is null)
        {
            if (logMissing) Log.Warning("Dictonary was null, look for  key: " + key);
            return false;
        }
        if (!table.TryGetValue(key, out value))
        {
            if (logMissing) Log.Warning("Dictonary did not contain key: " + key);
            return false;
        }
        return true;
    }

    public static string GetString(this IDictionary<string, object?>? table, string key)
    {
        if (!Lookup(table, key, out var v)) return string.Empty;
        if (v is string s) return s;
        Log.Error("Value was not a string for key: " + key);
        return string.Empty;
    }

    public static int GetInt(this IDictionary<string, object?>? table, string key)
    {
        if (!Lookup(table, key, out var v)) return 0;
        return ToInt(v, key);
    }

    /// <summary>
    /// A missing table or key is expected here, so it gives defaultValue without a log line. The
    /// default does not cover a value that is present but unusable: null or "abc" still gives 0
    /// through ToInt.
    /// </summary>
    public static int GetInt(this IDictionary<string, object?>? table, string key, int defaultValue)
    {
        if (!Lookup(table, key, out var v, logMissing: false)) return defaultValue;
        return ToInt(v, key);
    }

    /// <summary>
    /// Clamps a long to the int range, so 3000000000 gives 2147483647, and cuts fractions toward
    /// zero, so -2.7 gives -2. Text must hold a whole number: " 12 " gives 12, while "12.5" and ""
    /// give 0 without a log line.
    /// </summary>
    private static int ToInt(object? v, string key)
    {
        switch (v)
        {
            case int i: return i;
            case long l: return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
            case double d: return double.IsFinite(d) ? (int)Math.Truncate(d) : 0;
            case float f: return float.IsFinite(f) ? (int)MathF.Truncate(f) : 0;
            case string s: return int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
            default:
                Log.Error("Value was not a int for key: " + key);
                return 0;
        }
    }

    /// <summary>
    /// Numeric text is not parsed here, unlike in GetInt: "1.5" is logged as an error and gives 0.
    /// </summary>
    public static float GetFloat(this IDictionary<string, object?>? table, string key)
    {
        if (!Lookup(table, key, out var v)) return 0f;
        switch (v)
        {
            case float f: return f;
            case double d: return (float)d;
            case int i: return i;
            case long l: return l; // whole numbers decode as 64-bit
            default:
                Log.Error("Value was not a float for key: " + key);
                return 0f;
        }
    }

    /// <summary>
    /// Among whole numbers only 1 is true, so 2 reads as false. Text is compared without regard to
    /// case but is not trimmed: "ON" is true and " on" is false.
    /// </summary>
    public static bool GetBool(this IDictionary<string, object?>? table, string key)
    {
        if (!Lookup(table, key, out var v)) return false;
        switch (v)
        {
            case bool b: return b;
            case int i: return i == 1;
            case long l: return l == 1;
            case string s: return s.ToLowerInvariant() is "true" or "1" or "on";
            default:
                Log.Error("Value was not a bool for key: " + key);
                return false;
        }
    }

    /// <summary>
    /// A table that is found is returned itself, so writes to it show in the parent. The fallback
    /// is a new table that is not put into the parent; it lets getters be chained without null
    /// checks, but writes to it stay outside the parent.
    /// </summary>
    public static IDictionary<string, object?> GetHashtable(this IDictionary<string, object?>? table, string key)
    {
        if (!Lookup(table, key, out var v)) return new Dictionary<string, object?>();
        if (v is IDictionary<string, object?> d) return d;
        Log.Error("Value was not a Hashtable for key: " + key);
        return new Dictionary<string, object?>();
    }

    /// <summary>
    /// Takes only text; a JSON number is logged as an error and gives 0, where GetInt accepts both.
    /// </summary>
    public static int GetStringToInt(this IDictionary<string, object?>? table, string key)
    {
        if (!Lookup(table, key, out var v)) return 0;
        if (v is string s)
        {
            if (s.Length == 0) s = "0";
            return int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
        }
        Log.Error("Value was not a string for key: " + key);
        return 0;
    }

    /// <summary>
    /// Takes only whole numbers within the int range: 42 gives "42", while 3000000000 lands in the
    /// error branch and gives empty text. GetLongString handles the larger ones.
    /// </summary>
    public static string GetIntToString(this IDictionary<string, object?>? table, string key)
    {
        if (!Lookup(table, key, out var v)) return string.Empty;
        switch (v)
        {
            case int i: return i.ToString(CultureInfo.InvariantCulture);
            case long l when l is >= int.MinValue and <= int.MaxValue: return l.ToString(CultureInfo.InvariantCulture);
            default:
                Log.Error("Value was not a int for key: " + key);
                return string.Empty;
        }
    }

    public static string? GetLongString(this IDictionary<string, object?>? table, string key)
    {
        // Checked ahead of Lookup because a null table gives null here, while a missing key or a
        // wrong type gives empty text.
        if (table is null)
        {
            Log.Warning("Dictonary was null, look for  key: " + key);
            return null;
        }
        if (!Lookup(table, key, out var v)) return string.Empty;
        // Decode produces long for whole numbers, and that is the one type accepted; an int put
        // into the table by code counts as a wrong type.
        if (v is long l) return l.ToString(CultureInfo.InvariantCulture);
        Log.Error("Value was not a Long for key: " + key);
        return string.Empty;
    }

    public static List<int> GetIntList(this IDictionary<string, object?>? table, string key)
    {
        if (!Lookup(table, key, out var v)) return [];
        switch (v)
        {
            // The stored list itself is returned, while the cases below build a new one. It must
            // stay ahead of the IList case, which a list of int also matches.
            case List<int> list: return list;
            case int[] array: return [.. array];
            // Decoded arrays arrive here as lists of object. An element ToInt cannot use becomes 0
            // instead of being skipped, so count and positions are kept: 1, "x", 3 gives 1, 0, 3.
            case IList generic:
                var result = new List<int>(generic.Count);
                foreach (var e in generic) result.Add(ToInt(e, key));
                return result;
            default:
                Log.Error("Value was not a ArrayList for key: " + key);
                return [];
        }
    }

    public static List<string> GetStringList(this IDictionary<string, object?>? table, string key)
    {
        if (!Lookup(table, key, out var v)) return [];
        switch (v)
        {
            case List<string> list: return list;
            case string[] array: return [.. array];
            case string single:
                // Splitting "" yields one empty piece, and the removal below turns that into an
                // empty list; "a,b," likewise gives a and b. Pieces are not trimmed.
                var pieces = single.Split(',').ToList();
                var empty = pieces.IndexOf(string.Empty);
                if (empty >= 0) pieces.RemoveAt(empty);
                return pieces;
            case IList generic:
                // Null elements become empty text, so positions still match the source list.
                return generic.Cast<object?>().Select(e => e?.ToString() ?? string.Empty).ToList();
            default:
                Log.Warning("Value was not a ArrayList for key: " + key);
                return [];
        }
    }

    public static List<IDictionary<string, object?>> GetHashtableList(this IDictionary<string, object?>? table, string key)
    {
        if (!Lookup(table, key, out var v)) return [];
        switch (v)
        {
            case List<IDictionary<string, object?>> list: return list;
            case IList generic:
                // Elements that are not tables, null included, are dropped, so the result can be
                // shorter than the source and its positions need not match.
                return generic.Cast<object?>().OfType<IDictionary<string, object?>>().ToList();
            default:
                Log.Error("Value was not a ArrayList for key: " + key + ", it was " + (v?.GetType().Name ?? "null"));
                return [];
        }
    }

    /// <summary>An image object of the given type, or null.</summary>
    public static T? GetUITexture<T>(this IDictionary<string, object?>? table, string key) where T : class
    {
        if (!Lookup(table, key, out var v)) return null;
        if (v is T texture) return texture;
        Log.Error("Value was not a " + typeof(T).Name + " for key: " + key);
        return null;
    }

    public static void Set(this IDictionary<string, object?>? table, string key, object? val)
    {
        if (table is null)
        {
            Log.Warning("Dictonary was null, setting key: " + key);
            return;
        }
        table[key] = val;
    }

    /// <summary>Re-encodes the table as JSON and decodes that into a record (fields by name).</summary>
    public static T? ConvertTo<T>(this IDictionary<string, object?>? table)
    {
        if (table is null) return default;
        // Both steps use the same options so that names are written and read alike. Unlike in
        // Decode, no JsonException is caught: a value that does not fit its field reaches the
        // caller as an exception.
        var json = JsonSerializer.Serialize(table, RecordJson.Options);
        return JsonSerializer.Deserialize<T>(json, RecordJson.Options);
    }

    /// <summary>
    /// A missing key or a wrong type gives an empty table, not null, so ConvertTo still runs and
    /// builds the record from an empty object.
    /// </summary>
    public static T? GetHashtableAndConvertTo<T>(this IDictionary<string, object?>? table, string key) =>
        table.GetHashtable(key).ConvertTo<T>();

    /// <summary>
    /// Decodes JSON into tables (<see cref="Dictionary{TKey,TValue}"/>), lists (<see cref="List{T}"/>
    /// of object), texts, 64-bit integers, doubles, booleans and null. Unreadable text gives null.
    /// </summary>
    public static object? Decode(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            // The document is disposed on return, so Convert must have copied everything into
            // plain objects by then; a JsonElement kept from it would be unusable.
            using var doc = JsonDocument.Parse(json);
            return Convert(doc.RootElement);
        }
        catch (JsonException)
        {
            // The JSON literal null gives the same result, so a caller cannot tell the two apart.
            return null;
        }
    }

    /// <summary>Decodes a JSON object into a table, or null when the text is not one.</summary>
    public static IDictionary<string, object?>? DecodeTable(string? json) => Decode(json) as IDictionary<string, object?>;

    /// <summary>
    /// Recurses through the tree; a repeated name keeps its last value because the indexer
    /// overwrites. 5 becomes a long, while 5.5, 2.0 and whole numbers beyond 64 bits become
    /// doubles. The cast to object keeps the long, which the conditional would otherwise widen to
    /// double.
    /// </summary>
    private static object? Convert(JsonElement e) =>
        e.ValueKind switch
        {
            JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(), (d, p) => { d[p.Name] = Convert(p.Value); return d; }),
            JsonValueKind.Array => e.EnumerateArray().Select(Convert).ToList(),
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        };
}
