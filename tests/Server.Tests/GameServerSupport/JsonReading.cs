/*
 * Turns reply fields into ints and strings for the tests' assertions; the keyed readers use
 * GetProperty, which throws on a missing key, while Error takes an absent error field as 0.
 */
using System.Text.Json;

namespace Tallowick.Server.Tests.GameServerSupport;

/// <summary>Reads reply fields strictly: a missing key fails the test (numbers may come as numbers or text).</summary>
public static class JsonReading
{
    public static int Error(this JsonElement reply) => reply.TryGetProperty("error", out var e) ? e.Int() : 0;

    public static int Num(this JsonElement e, string key) => e.GetProperty(key).Int();

    public static string Text(this JsonElement e, string key) => e.GetProperty(key).ValueKind == JsonValueKind.String
        ? e.GetProperty(key).GetString()!
        : e.GetProperty(key).GetRawText();

    /// <summary>
    /// Both 3 and "3" give 3; text such as "" or "x" makes int.Parse throw.
    /// </summary>
    public static int Int(this JsonElement e) => e.ValueKind == JsonValueKind.String ? int.Parse(e.GetString()!) : e.GetInt32();

    public static List<string> Texts(this JsonElement e, string key) =>
        e.GetProperty(key).EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : x.GetRawText()).ToList();
}
