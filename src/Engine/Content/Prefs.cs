/*
 * Keeps preferences in a dictionary that the constructor fills from disk; getters and setters work
 * on memory alone, and changes reach the file only through Save. An empty FilePath marks a
 * memory-only store, for which Load and Save return at once. I/O and access errors are logged, not
 * thrown, so a failed load leaves an empty store and the getters return their defaults.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;

namespace Tallowick.Engine.Content;

/// <summary>
/// Stored preferences: ints, floats and strings by key, kept in one JSON file. A file that cannot
/// be read is moved aside and the program goes on with defaults.
/// </summary>
public sealed class Prefs
{
    /// <summary>
    /// Keys are case-sensitive. Values keep their JSON type, which is checked when a getter reads
    /// them.
    /// </summary>
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);

    public Prefs(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    public static Prefs InDirectory(string directory) => new(Path.Combine(directory, "prefs.json"));

    /// <summary>An in-memory store that is never written (for tests and tools).</summary>
    public static Prefs InMemory() => new(string.Empty);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.TryGetValue<int>(out var i)) return i;
        // Reached for numbers that are not ints: 3.7 is cut to 3, while 3e9 or NaN fails the range
        // test and gives the default.
        if (v.TryGetValue<double>(out var d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.TryGetValue<double>(out var d) ? (float)d : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    public void SetInt(string key, int value) => _values[key] = JsonValue.Create(value);
    /// <summary>
    /// Stored as the double that GetFloat and GetInt ask for; the widening is exact, so GetFloat
    /// gets the same float back.
    /// </summary>
    public void SetFloat(string key, float value) => _values[key] = JsonValue.Create((double)value);
    public void SetString(string key, string value) => _values[key] = JsonValue.Create(value);

    /// <summary>Writes the file atomically (temp file and rename), so a crash never leaves half a file.</summary>
    public void Save()
    {
        if (FilePath.Length == 0) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var obj = new JsonObject();
            // Sorting makes the file's order independent of the order of the Set calls. The clone
            // is needed because a JsonNode can have only one parent: adding the stored value
            // itself would make the next Save throw.
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                obj[key] = value.DeepClone();
            var tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            // The old file stays in place until this rename, so a failed write above leaves it
            // intact.
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Prefs->Save: could not write " + FilePath + ": " + ex.Message);
        }
    }

    private void Load()
    {
        if (FilePath.Length == 0 || !File.Exists(FilePath)) return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Prefs->Load: could not read " + FilePath + ": " + ex.Message);
            // The file stays where it is; only content that cannot be parsed is moved aside below.
            return;
        }
        try
        {
            // Valid JSON of another shape, such as [1] or null, takes the same path as broken
            // syntax.
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("not an object");
            // Nested objects, arrays and nulls are skipped, so the next Save drops them from the
            // file.
            foreach (var (key, node) in obj)
                if (node is JsonValue value) _values[key] = (JsonValue)value.DeepClone();
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            // Removes entries copied before the failure, so the store never starts half loaded.
            _values.Clear();
            var aside = FilePath + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error("Prefs->Load: could not move " + FilePath + " aside: " + moveError.Message);
            }
            Log.Warning("Prefs->Load: unreadable preferences moved to " + aside + " (" + ex.Message + "); starting with defaults");
        }
    }
}
