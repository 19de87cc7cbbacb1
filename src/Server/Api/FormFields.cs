using System.Globalization;
using System.Net;
using System.Text;

namespace Tallowick.Server.Api;

/// <summary>The fields of one request in the order the client added them. The client signs the
/// unescaped "name=value&amp;..." string, so the parser keeps order and duplicates.</summary>
public sealed class FormFields
{
    readonly List<KeyValuePair<string, string>> _pairs = [];

    public IReadOnlyList<KeyValuePair<string, string>> Pairs => _pairs;

    public int Count => _pairs.Count;

    /// <summary>Parses an application/x-www-form-urlencoded body, whatever the Content-Type header says.</summary>
    public static FormFields ParseUrlEncoded(string body)
    {
        var form = new FormFields();
        // Read in place: every request comes through here, and the pieces a split makes were
        // copied once more by the decoding.
        foreach (var range in body.AsSpan().Split('&'))
        {
            var piece = body.AsSpan(range);
            if (piece.Length == 0) continue;
            int eq = piece.IndexOf('=');
            form.Add(Decode(eq < 0 ? piece : piece[..eq]), eq < 0 ? "" : Decode(piece[(eq + 1)..]));
        }
        return form;
    }

    static string Decode(ReadOnlySpan<char> escaped) =>
        escaped.ContainsAny('%', '+') ? WebUtility.UrlDecode(new string(escaped)) : new string(escaped);

    public void Add(string name, string value) => _pairs.Add(new(name, value));

    /// <summary>The string the client's checksum covers: unescaped pairs joined by "&amp;".</summary>
    public string ChecksumString()
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in _pairs)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(name).Append('=').Append(value);
        }
        return sb.ToString();
    }

    public bool Has(string name) => Find(name) is not null;

    /// <summary>The later value wins when a name was added twice, as in the client's own field map.</summary>
    public string? Find(string name)
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
            if (_pairs[i].Key == name) return _pairs[i].Value;
        return null;
    }

    public string Text(string name, string fallback = "") => Find(name) ?? fallback;

    public string RequireText(string name, int maxLength = 1000)
    {
        var v = Find(name) ?? throw ApiException.BadRequest($"missing field {name}");
        if (v.Length > maxLength) throw ApiException.BadRequest($"field {name} is too long");
        return v;
    }

    public string OptionalText(string name, int maxLength)
    {
        var v = Find(name) ?? "";
        if (v.Length > maxLength) throw ApiException.BadRequest($"field {name} is too long");
        return v;
    }

    public long RequireLong(string name)
    {
        var v = Find(name) ?? throw ApiException.BadRequest($"missing field {name}");
        return ParseLong(name, v);
    }

    public int RequireInt(string name)
    {
        long v = RequireLong(name);
        if (v is < int.MinValue or > int.MaxValue) throw ApiException.BadRequest($"field {name} is out of range");
        return (int)v;
    }

    public int Int(string name, int fallback)
    {
        var v = Find(name);
        if (string.IsNullOrEmpty(v)) return fallback;
        long l = ParseLong(name, v);
        return l is < int.MinValue or > int.MaxValue ? throw ApiException.BadRequest($"field {name} is out of range") : (int)l;
    }

    /// <summary>A positive stored id (users, games).</summary>
    public long RequireId(string name)
    {
        var v = Find(name) ?? throw ApiException.BadRequest($"missing field {name}");
        return ParseId(name, v);
    }

    public static long ParseId(string name, string v)
    {
        if (!TryParseId(v, out long id)) throw ApiException.BadRequest($"field {name} is not an id");
        return id;
    }

    public static bool TryParseId(string v, out long id)
    {
        id = 0;
        if (v.Length is 0 or > 18) return false;
        foreach (char c in v) if (c is < '0' or > '9') return false;
        id = long.Parse(v, CultureInfo.InvariantCulture);
        return id > 0;
    }

    /// <summary>A comma-joined id list (<c>userlist</c>, <c>excludelist</c>): every entry must be an id;
    /// empty pieces are dropped, duplicates removed, the list is capped.</summary>
    public IReadOnlyList<long> IdList(string name, int max = 500)
    {
        var v = Find(name) ?? "";
        var ids = new List<long>();
        var seen = new HashSet<long>();
        foreach (var raw in v.Split(','))
        {
            var piece = raw.Trim();
            if (piece.Length == 0) continue;
            long id = ParseId(name, piece);
            if (seen.Add(id)) ids.Add(id);
            if (ids.Count > max) throw ApiException.BadRequest($"field {name} lists too many ids");
        }
        return ids;
    }

    static long ParseLong(string name, string v)
    {
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
            throw ApiException.BadRequest($"field {name} is not a number");
        return l;
    }
}
