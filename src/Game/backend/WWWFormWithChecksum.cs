using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Tallowick.Game.Backend;

/// <summary>
/// A signed request form: the fields in the order of adding, a JSON copy for the reply handlers,
/// and the unescaped parameter string that the "Qxchksum" header signs together with the salt.
/// </summary>
public sealed class WWWFormWithChecksum
{
    private readonly List<KeyValuePair<string, string>> _ordered = [];
    private readonly List<KeyValuePair<string, string>> _extraHeaders = [];

    /// <summary>Every field added so far, name to value (a later value of the same name wins).</summary>
    public JsonObject fields { get; } = new();

    /// <summary>name=value pairs joined by "&amp;" in the order of adding, values unescaped.</summary>
    public string urlParams { get; private set; } = string.Empty;

    public WWWForm wwwForm { get; } = new();

    public void AddField(string fieldName, string? value)
    {
        var text = value ?? string.Empty;
        wwwForm.AddField(fieldName, text);
        fields[fieldName] = JsonValue.Create(text);
        Append(fieldName, text);
    }

    public void AddField(string fieldName, int value)
    {
        wwwForm.AddField(fieldName, value);
        fields[fieldName] = JsonValue.Create(value);
        Append(fieldName, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A file part for the HTTP form only: it is neither in <see cref="fields"/> nor signed.</summary>
    public void AddBindaryData(string fieldName, byte[] contents, string fileName, string mimeType) =>
        wwwForm.AddBinaryData(fieldName, contents, fileName, mimeType);

    /// <summary>
    /// An extra request header after the two signed-form headers (the session and device headers
    /// of the hardened sign-in); it is not part of the checksum.
    /// </summary>
    public void SetHeader(string name, string value)
    {
        _extraHeaders.RemoveAll(h => h.Key == name);
        _extraHeaders.Add(new(name, value));
    }

    /// <summary>
    /// "Content-Type" = "application/json" (what the servers expect, although the body is
    /// form-encoded) and "Qxchksum" = md5(urlParams + salt), then any extra headers; the salt is
    /// that of the scene that sends the form.
    /// </summary>
    public Dictionary<string, string> GetHeaders(string salt)
    {
        var headers = new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json",
            ["Qxchksum"] = MD5Tool.md5(urlParams + salt),
        };
        foreach (var (name, value) in _extraHeaders) headers[name] = value;
        return headers;
    }

    public byte[] GetData() => wwwForm.Data;

    /// <summary>"?" and the parameter string, with the values of secret fields masked; for log lines only.</summary>
    public string GetDebugURL()
    {
        var sb = new StringBuilder("?");
        for (var i = 0; i < _ordered.Count; i++)
        {
            if (i > 0) sb.Append('&');
            var (name, value) = _ordered[i];
            sb.Append(name).Append('=').Append(LogMask.IsSecret(name) ? LogMask.Mask : value);
        }
        return sb.ToString();
    }

    /// <summary>The text of a field that was added; null when it never was.</summary>
    public string? GetFieldStringValue(string fieldName) =>
        fields[fieldName] switch
        {
            null => null,
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            JsonValue v when v.TryGetValue<int>(out var i) => i.ToString(CultureInfo.InvariantCulture),
            var other => other.ToJsonString(),
        };

    public int GetFieldIntValue(string fieldName) =>
        fields[fieldName] switch
        {
            JsonValue v when v.TryGetValue<int>(out var i) => i,
            JsonValue v when v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) => p,
            _ => 0,
        };

    /// <summary>The raw JSON value of a field, or null when it was never added.</summary>
    public JsonNode? GetFieldValue(string fieldName) => fields[fieldName];

    public string GetFieldsAsParamString() => fields.ToJsonString();

    private void Append(string fieldName, string text)
    {
        _ordered.Add(new(fieldName, text));
        urlParams = urlParams.Length == 0 ? fieldName + "=" + text : urlParams + "&" + fieldName + "=" + text;
    }
}
