using System.Text;
using Tallowick.Engine.Net;

namespace Tallowick.Game.Backend;

/// <summary>
/// An HTTP form: text fields in the order of adding and optional file parts. Without files it
/// encodes as application/x-www-form-urlencoded; with a file it goes out as multipart.
/// </summary>
public sealed class WWWForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>The file part, if one was added (the upload carries at most one).</summary>
    public HttpFilePart? File { get; private set; }

    public bool IsMultipart => File is not null;

    public void AddField(string fieldName, string? value) => _fields.Add(new(fieldName, value ?? string.Empty));

    public void AddField(string fieldName, int value) =>
        _fields.Add(new(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public void AddBinaryData(string fieldName, byte[] contents, string fileName, string mimeType) =>
        File = new HttpFilePart(fieldName, fileName, mimeType, contents);

    /// <summary>The url-encoded body (UTF-8, percent-escaped pairs joined by "&amp;").</summary>
    public byte[] Data => Encoding.UTF8.GetBytes(EncodedText);

    public string EncodedText =>
        string.Join("&", _fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));

    public const string UrlEncodedContentType = "application/x-www-form-urlencoded";
}
