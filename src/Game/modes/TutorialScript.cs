/*
 * Turns property-list text into tutorial levels in three steps: string edits that give the root
 * array a name, a recursive conversion of the XML into JSON nodes, and deserialization into the
 * tutorial classes. Missing text, a missing array or a caught parsing error gives an empty list,
 * on which TutorialBot.Init tries its fallback script.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;
using System.Xml.Linq;
using Tallowick.Engine.Logging;

namespace Tallowick.Game.Modes;

/// <summary>
/// Reads a tutorial script: a property-list XML whose root is an array of level dictionaries.
/// The list is rewritten into a dictionary with a "levels" key, turned into JSON and read into
/// <see cref="TutorialDict"/>.
/// </summary>
public static class TutorialScript
{
    /// <summary>
    /// The tutorial classes keep their data in public fields, which the serializer ignores by
    /// default. Field names must equal the script's keys, including case.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>The levels of a script text; an empty list when the text is missing or unreadable.</summary>
    public static List<TutorialLevel> Parse(string? plistText)
    {
        if (string.IsNullOrWhiteSpace(plistText)) return [];
        // A C# field cannot have a hyphen in its name, so the key is changed to match
        // TutorialMove.worddata.
        var text = plistText.Replace("word-data", "worddata", StringComparison.Ordinal);
        var first = text.IndexOf("<array>", StringComparison.Ordinal);
        var last = text.LastIndexOf("</array>", StringComparison.Ordinal);
        if (first < 0 || last < first) return [];
        // The closing tag is edited before the opening one, so that the index in first still
        // holds. <plist><array>A</array></plist> ends as
        // <plist><dict><key>levels</key><array>A</array></dict></plist>.
        text = string.Concat(text.AsSpan(0, last), "</array></dict>", text.AsSpan(last + "</array>".Length));
        text = string.Concat(text.AsSpan(0, first), "<dict><key>levels</key><array>", text.AsSpan(first + "<array>".Length));
        try
        {
            var doc = XDocument.Parse(text);
            var rootValue = doc.Root?.Name.LocalName == "plist" ? doc.Root.Elements().FirstOrDefault() : doc.Root;
            if (rootValue is null) return [];
            var json = ToJson(rootValue);
            var dict = json.Deserialize<TutorialDict>(JsonOptions);
            // An element type ToJson does not know becomes a null entry, which is dropped here so
            // callers get only real levels.
            return dict?.levels?.Where(l => l is not null).ToList() ?? [];
        }
        catch (Exception e) when (e is XmlException or JsonException or FormatException or InvalidOperationException)
        {
            Log.Error("TutorialBot->GetLevels: Error: " + e.Message);
            return [];
        }
    }

    private static JsonNode? ToJson(XElement element)
    {
        switch (element.Name.LocalName)
        {
            case "dict":
                var obj = new JsonObject();
                string? key = null;
                foreach (var child in element.Elements())
                {
                    if (child.Name.LocalName == "key") { key = child.Value; continue; }
                    // A value without a key before it is skipped, and key is cleared after each
                    // value so that it names one value only. A repeated key keeps its last value.
                    if (key is null) continue;
                    obj[key] = ToJson(child);
                    key = null;
                }
                return obj;
            case "array":
                var array = new JsonArray();
                foreach (var child in element.Elements()) array.Add(ToJson(child));
                return array;
            case "string": return JsonValue.Create(element.Value);
            case "integer": return JsonValue.Create(long.Parse(element.Value.Trim(), CultureInfo.InvariantCulture));
            case "real": return JsonValue.Create(double.Parse(element.Value.Trim(), CultureInfo.InvariantCulture));
            case "true": return JsonValue.Create(true);
            case "false": return JsonValue.Create(false);
            default: return null;
        }
    }
}
