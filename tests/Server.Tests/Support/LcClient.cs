/*
 * Acts as one app user against a test server and gives the tests short ways to read its JSON
 * replies. Post signs the fields and hands them to PostRaw, which sends them and parses the reply;
 * PostRaw can also be called directly to send a request with a different checksum, headers or
 * body. NewUser takes a fresh client through registration and sign-in. The session token is kept
 * on the client and goes out with its later posts.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tallowick.Server.Hosting;

namespace Tallowick.Server.Tests.Support;

/// <summary>Talks to a server as the app does: fields in order, form-encoded body, Content-Type
/// "application/json", "Qxchksum" = MD5(unescaped params + salt), and the session header once signed in.</summary>
public sealed class LcClient : IDisposable
{
    /// <summary>
    /// Shared by all clients, so connections are reused across tests. No user state may be put on
    /// it; the session header is set on each request instead.
    /// </summary>
    static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    public LcClient(ServerHandle server) : this(server.BaseUrl, server.Options.ChecksumSalt) { }

    /// <summary>
    /// Paths are appended to baseUrl as they are, so it must end with a slash.
    /// </summary>
    public LcClient(string baseUrl, string salt)
    {
        BaseUrl = baseUrl;
        Salt = salt;
    }

    public string BaseUrl { get; set; }
    public string Salt { get; }
    public string? SessionToken { get; set; }
    public string? DeviceSecret { get; set; }
    public string UserId { get; set; } = "";
    public string UserName { get; set; } = "";
    /// <summary>
    /// Works only after UserId has been set; parsing the initial empty string throws.
    /// </summary>
    public long Id => long.Parse(UserId, CultureInfo.InvariantCulture);

    public static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>
    /// The text that gets signed: unescaped and in the order given. For example, ("a", 1) and ("b",
    /// null) give "a=1&amp;b=".
    /// </summary>
    public static string Params(IEnumerable<(string Name, object? Value)> fields)
        => string.Join("&", fields.Select(f => f.Name + "=" + Text(f.Value)));

    static string Text(object? v) => v switch
    {
        null => "",
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// Has the same fields and order as Params but escapes names and values, so "x y" is signed as
    /// it stands and sent as "x+y".
    /// </summary>
    public static string Body(IEnumerable<(string Name, object? Value)> fields)
        => string.Join("&", fields.Select(f => WebUtility.UrlEncode(f.Name) + "=" + WebUtility.UrlEncode(Text(f.Value))));

    /// <summary>Posts a signed form to "lc/" + endpoint and returns the reply object.</summary>
    public Task<JsonElement> Post(string endpoint, params (string Name, object? Value)[] fields)
        => PostRaw("lc/" + endpoint, fields, Md5(Params(fields) + Salt));

    /// <summary>
    /// Sends what it is given without making it consistent: a null checksum leaves the header out,
    /// and rawBody replaces the encoded fields while the checksum stays the caller's.
    /// </summary>
    public async Task<JsonElement> PostRaw(string path, (string Name, object? Value)[] fields, string? checksum,
        Dictionary<string, string>? headers = null, string? rawBody = null, bool chunked = false)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, BaseUrl + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(rawBody ?? Body(fields))),
        };
        // In chunks, with no length given beforehand.
        if (chunked) req.Headers.TransferEncodingChunked = true;
        req.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        if (checksum is not null) req.Headers.TryAddWithoutValidation("Qxchksum", checksum);
        if (SessionToken is not null) req.Headers.TryAddWithoutValidation("Qxsession", SessionToken);
        if (headers is not null) foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
        using var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        // Set before parsing, so the status can still be read when the reply is not JSON and Parse
        // throws.
        LastStatus = res.StatusCode;
        using var doc = JsonDocument.Parse(text);
        // The clone outlives doc, which is disposed on return.
        return doc.RootElement.Clone();
    }

    public HttpStatusCode LastStatus { get; private set; }

    /// <summary>
    /// Sends the session header but no checksum. Disposing the request disposes content as well, so
    /// build a new one for each call.
    /// </summary>
    public async Task<HttpResponseMessage> PostMultipart(string endpoint, MultipartFormDataContent content)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, BaseUrl + "lc/" + endpoint) { Content = content };
        if (SessionToken is not null) req.Headers.TryAddWithoutValidation("Qxsession", SessionToken);
        return await Http.SendAsync(req);
    }

    public static Task<HttpResponseMessage> Get(string url) => Http.GetAsync(url);

    public static Task<HttpResponseMessage> Send(HttpRequestMessage req, HttpCompletionOption option = HttpCompletionOption.ResponseContentRead, CancellationToken ct = default)
        => Http.SendAsync(req, option, ct);

    /// <summary>Registers with e-mail and password, signs in and picks a user name.</summary>
    public static async Task<LcClient> NewUser(ServerHandle server, string? name = null, string language = "en")
    {
        var c = new LcClient(server);
        // Without a name, "u" and ten hex digits of a new GUID keep users of one server apart.
        name ??= "u" + Guid.NewGuid().ToString("N")[..10];
        string email = name + "@example.org";
        var reg = await c.Post("register_with_email.php", ("email", email), ("password", "secret-password"), ("app_id", 3));
        Assert.Equal(0, reg.Int("error"));
        // The id and token must be set before Login, which sends the id as a field and the token
        // as a header.
        c.UserId = reg.Str("user_id");
        c.SessionToken = reg.Str("session_token");
        c.DeviceSecret = reg.Str("device_secret");
        var login = await c.Login();
        Assert.Equal(2, login.Int("error")); // no user name yet
        var named = await c.Post("register_username.php", ("username", name), ("user_id", c.UserId));
        Assert.Equal(0, named.Int("error"));
        c.UserName = name;
        // The first login gave error 2 for the missing name; now that it is registered, the same
        // call must succeed.
        Assert.Equal(0, (await c.Login()).Int("error"));
        if (language != "en") Assert.Equal(0, (await c.Post("set_language.php", ("user_id", c.UserId), ("language", language), ("app_id", 3))).Int("error"));
        return c;
    }

    public Task<JsonElement> Login(bool admin = false)
    {
        var fields = new List<(string, object?)>
        {
            ("user_id", UserId), ("version", "1.0"), ("device_type", 2), ("platform", "test"), ("os_version", "test 1"),
            ("locale", "en_GB"), ("build_number", "1"), ("app_id", 3),
        };
        // The field is left out entirely for a normal login rather than sent as 0.
        if (admin) fields.Add(("is_admin", 1));
        return Post("login.php", fields.ToArray());
    }

    /// <summary>
    /// Nothing to release, since the HttpClient is shared and must outlive each single client.
    /// </summary>
    public void Dispose() { }
}

public static class JsonExtensions
{
    /// <summary>
    /// Gives 0 for a missing key, a non-object or text that is no number, so an absent "error"
    /// reads as 0. The number 2.7 gives 2 and the string "12" gives 12.
    /// </summary>
    public static int Int(this JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return 0;
        return v.ValueKind switch
        {
            JsonValueKind.Number => (int)v.GetDouble(),
            JsonValueKind.String => int.TryParse(v.GetString(), out var i) ? i : 0,
            _ => 0,
        };
    }

    /// <summary>
    /// Gives "" for a missing key and turns other values into text, so an id reads the same whether
    /// it is sent as 17 or "17".
    /// </summary>
    public static string Str(this JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return "";
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : v.ToString();
    }

    /// <summary>
    /// True for a key whose value is null as well, a case that Str cannot tell from a missing key.
    /// </summary>
    public static bool Has(this JsonElement e, string key) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out _);
}
