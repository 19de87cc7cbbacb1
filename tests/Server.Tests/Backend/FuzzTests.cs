/*
 * Feeds seeded random damage to the server and to some of its parsers and checks that nothing
 * breaks in an uncontrolled way. The main test finds the form endpoints in a running server's
 * routes, builds requests from a table of valid fields with some left out, altered or repeated,
 * and compares a text snapshot of the database around each one. ParserBytes damages bytes,
 * OddState makes strange match states, and Junk and OddStrings supply the odd text. The other two
 * tests use ParserBytes without a server, on pictures and on form and match state text.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Dapper;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tallowick.Server.Hosting;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Backend;

/// <summary>
/// Random and mutated bodies, the same every run (seeded), to every form endpoint of a running
/// server: every reply is one JSON object with an error code (never an internal error), and a
/// request refused with a server-wide code leaves every stored row as it was.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// Each test makes its own Random from this seed, so the order of tests does not matter. Within
    /// a test, adding or removing a single draw changes all the inputs after it.
    /// </summary>
    const int Seed = 1414;
    const int RequestsPerEndpoint = 12;

    // Codes that refuse a request as a whole; endpoint codes (1..4) are results that may store.
    static readonly HashSet<int> Refusals = [10, 11, 12, 13, 14, 15, 16, 17, 404, 413, 429];

    static readonly string[] Junk =
    [
        "", "0", "-1", "1e9", "99999999999999999999", "9223372036854775807", "abc", "'; DROP TABLE users; --", "\u202e", "ﬀ𝒳", "%", "%%", "%zz",
        "&", "=", "+", "null", "{}", "[]", "{\"moveNumber\":", "{\"moveNumber\":1,\"note\":\"\\udc00\"}", "\\ud83d", new string('x', 5000), "1,2,,3", ",,,", "-",
        "('TREE','STAR')", "('TREE'", "en", "xx", "dp-" + new string('f', 32),
    ];

    /// <summary>Every row of every table but the sessions (whose last use is noted on reads).</summary>
    static async Task<string> Snapshot(ServerHandle server)
    {
        await using var c = await server.Database.OpenAsync();
        // The table names are read from the database itself, so a new table is covered without a
        // change here.
        var tables = server.Database.Kind == Storage.DbKind.Postgres
            ? await c.QueryAsync<string>("SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() ORDER BY table_name")
            : await c.QueryAsync<string>("SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name");
        var kept = tables.Where(t => t is not "sessions").ToList();
        // Builds a single SELECT that returns, for each table, a "#name" line and its rows as
        // sorted text. COALESCE gives an empty table an empty string, because STRING_AGG over no
        // rows is NULL and CONCAT_WS would skip it.
        if (server.Database.Kind == Storage.DbKind.Postgres) // one round trip
            return string.Join("\n", await c.QuerySingleAsync<string>("SELECT CONCAT_WS(E'\\n', " +
                string.Join(", ", kept.Select(t => $"'#{t}', (SELECT COALESCE(STRING_AGG(x::text, E'\\n' ORDER BY x::text), '') FROM {t} x)")) + ")"));
        var sb = new StringBuilder();
        foreach (var t in kept)
        {
            sb.Append('#').Append(t).Append('\n');
            // Columns are written as key=value in name order and with the invariant culture, so
            // equal rows give equal lines whatever the column order or the machine's locale.
            foreach (IDictionary<string, object?> row in await c.QueryAsync($"SELECT * FROM {t}"))
                sb.Append(string.Join("|", row.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture))))
                  .Append('\n');
        }
        // row order is the database's own; compare as sets of lines
        return string.Join("\n", sb.ToString().Split('\n').Order(StringComparer.Ordinal));
    }

    [BackendFact]
    public async Task Random_and_mutated_requests_to_every_endpoint_get_a_JSON_answer_and_refusals_store_nothing(string backend)
    {
        var options = TestServers.NewOptions(backend, null);
        // This test starts a server of its own: the snapshot covers nearly the whole database, so
        // writes by another test on a shared one would look like changes made by a refused
        // request.
        await using var server = await TallowickServer.StartAsync(options, ["--Tallowick:Leagues:SweepSeconds=0"]);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        long game = await Play.StartGame(a, b);
        // The list comes from the running server's routes, so a new .php endpoint is tested
        // without being named here. Sorting keeps the order fixed, without which the seed would
        // not give each endpoint the same requests.
        var endpoints = server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Select(e => e.RoutePattern.RawText ?? "")
            .Where(p => p.EndsWith(".php", StringComparison.Ordinal) && p is not "/lc/logout.php") // signing out would end the run's sessions
            .Order(StringComparer.Ordinal).ToList();
        // Guards against a filter that matches nothing, with which the loop below would pass
        // without sending a request.
        Assert.True(endpoints.Count > 50, "endpoints found: " + endpoints.Count);

        // One form for all endpoints: each request draws on the whole table, whatever its endpoint
        // reads. The sender fields belong to b, who has the first move in the game, and a is the
        // other side, so an undamaged request can get past the first checks.
        var valid = new Dictionary<string, string>
        {
            ["user_id"] = b.UserId, ["local_user_id"] = b.UserId, ["from_user_id"] = b.UserId, ["game_id"] = game.ToString(CultureInfo.InvariantCulture),
            ["friend_id"] = a.UserId, ["next_user_id"] = a.UserId, ["to_user_id"] = a.UserId, ["opponent_id"] = a.UserId, ["blocked_id"] = a.UserId,
            ["winner_id"] = b.UserId, ["json_data"] = Play.State(game, 1), ["player1_score"] = "0", ["player2_score"] = "6", ["message"] = "hello",
            ["ndata"] = "", ["device_type"] = "2", ["app_id"] = "3", ["language"] = "en", ["elo_rated"] = "0", ["friend_type"] = "0", ["accept"] = "1",
            ["excludelist"] = "", ["userlist"] = a.UserId + "," + b.UserId, ["user_id_type"] = "0", ["email"] = "fuzz@example.org", ["password"] = "secret-password",
            ["facebook_id"] = "1234567", ["googleplay_id"] = "g1234567", ["from_facebook_id"] = "1234567", ["username"] = "fuzzer", ["name"] = "Fuzz",
            ["firstname"] = "F", ["lastname"] = "Z", ["location"] = "", ["version"] = "1.0", ["platform"] = "test", ["os_version"] = "1", ["locale"] = "en_GB",
            ["build_number"] = "1", ["device_token"] = "tok", ["is_read"] = "0", ["notification"] = "Message from b", ["is_friend"] = "1", ["is_blocked"] = "0",
            ["league_id"] = "1", ["group_id"] = "-1", ["week_id"] = "0", ["amount"] = "1", ["achievement_id"] = "8", ["achievement_list"] = "37",
            ["word"] = "TREE", ["score"] = "6", ["is_puzzle"] = "0", ["level_id"] = "0", ["solved"] = "0", ["random"] = "1", ["string1"] = "TREE",
            ["words"] = "('TREE','STAR')", ["nothing"] = "nothing",
        };
        var names = valid.Keys.ToArray();
        var rng = new Random(Seed);
        // Returns junk, the value with damaged bytes, or the value with junk added. Only json_data
        // draws from four cases, so only it can reach OddState.
        string Mutated(string name, string value) => rng.Next(name == "json_data" ? 4 : 3) switch
        {
            0 => Junk[rng.Next(Junk.Length)],
            1 => Encoding.UTF8.GetString(ParserBytes(rng, Encoding.UTF8.GetBytes(value))),
            2 => value + Junk[rng.Next(Junk.Length)],
            _ => OddState(rng, game),
        };

        // Taken after the users and the game exist, as the state the first request is compared
        // with.
        string before = await Snapshot(server);
        int refused = 0;
        foreach (var endpoint in endpoints)
            for (int i = 0; i < RequestsPerEndpoint; i++)
            {
                var fields = new List<(string Name, object? Value)>();
                foreach (var name in names)
                {
                    // Of ten rolls, 0 leaves the field out, 1 sends it altered, 2 sends it valid
                    // and then again altered, and 3 to 9 send it valid.
                    int roll = rng.Next(10);
                    if (roll == 0) continue; // missing
                    fields.Add((name, roll == 1 ? Mutated(name, valid[name]) : valid[name]));
                    if (roll == 2) fields.Add((name, Mutated(name, valid[name]))); // repeated
                }
                // One request in four also gets a field whose name and value are both junk.
                if (rng.Next(4) == 0) fields.Add((Junk[rng.Next(Junk.Length)], Junk[rng.Next(Junk.Length)]));
                // Of six draws, one sends as a, one as a client without a session, and four as b,
                // whose ids the form carries.
                var who = rng.Next(6) switch { 0 => a, 1 => new LcClient(server), _ => b };
                // One request in eight has a wrong checksum. The others are signed over the
                // altered fields, so the damage gets past the checksum and reaches the endpoint's
                // own code.
                string? checksum = rng.Next(8) == 0 ? "0123" : LcClient.Md5(LcClient.Params(fields) + who.Salt);
                // One body in ten is damaged after signing, so its checksum was made for the
                // intact fields. Decoding turns bytes that are no longer valid UTF-8 into
                // replacement characters.
                string? raw = rng.Next(10) == 0 ? Encoding.UTF8.GetString(ParserBytes(rng, Encoding.UTF8.GetBytes(LcClient.Body(fields)))) : null;

                JsonElement reply;
                // Route patterns begin with a slash, which is trimmed for the client. A reply that
                // is not JSON is reported with the endpoint and request number, which together
                // with the seed find the case again.
                try { reply = await who.PostRaw(endpoint.TrimStart('/'), [.. fields], checksum, rawBody: raw); }
                catch (JsonException e) { throw new Xunit.Sdk.XunitException($"{endpoint} (request {i}): the reply is not JSON ({who.LastStatus}): {e.Message}"); }
                Assert.True(reply.ValueKind == JsonValueKind.Object && reply.Has("error"), $"{endpoint} (request {i}): {reply}");
                // Looks at both the code in the reply and the HTTP status, since an internal error
                // could show in only one of them.
                Assert.True(reply.Int("error") != 500 && who.LastStatus != HttpStatusCode.InternalServerError, $"{endpoint} (request {i}): internal error {reply}");

                string after = await Snapshot(server);
                // Only codes that refuse the whole request demand unchanged rows; after any other
                // code the request may have stored something.
                if (Refusals.Contains(reply.Int("error")))
                {
                    refused++;
                    Assert.True(before == after, $"{endpoint} (request {i}) was refused with {reply.Int("error")} but changed stored rows");
                }
                // Carries over what an accepted request stored, so that the next refusal is not
                // blamed for it.
                before = after;
            }
        // Shows that the mix was useful: on average at least one refusal per endpoint, and at
        // least one request not refused. With 51 endpoints the range is 51 to 611 of 612 requests.
        Assert.InRange(refused, endpoints.Count, endpoints.Count * RequestsPerEndpoint - 1);
        Assert.Equal(0, (await Play.Games(b)).Int("error"));
    }

    static readonly string[] OddStrings = ["\\udc00", "\\ud83d", "\\ud83d\\ude00", "\\ude00\\ud83d", "\\u0000", "\\\"", "\\\\udc00", "\u202e", "\\uZZZZ"];

    /// <summary>A match state that is JSON but holds odd text or numbers where the real one has its own.</summary>
    static string OddState(Random rng, long game) => rng.Next(4) switch
    {
        0 => "{\"moveNumber\":1,\"note\":\"" + OddStrings[rng.Next(OddStrings.Length)] + "\"}",
        1 => Play.State(game, 1).Replace("TREE", "TR" + OddStrings[rng.Next(OddStrings.Length)] + "EE", StringComparison.Ordinal),
        2 => "{\"moveNumber\":" + new[] { "0", "2", "-1", "1e300", "\"1\"", "99999999999999999999", "1.5", "null" }[rng.Next(8)] + "}",
        _ => "{\"moveNumber\":1,\"deep\":" + new string('[', 200) + new string(']', 200) + "}",
    };

    /// <summary>The sample with bytes flipped, cut or repeated, or odd text spliced in.</summary>
    static byte[] ParserBytes(Random rng, byte[] sample)
    {
        // Works on a copy, so callers can pass the same sample many times.
        var bytes = new List<byte>(sample);
        // Makes one to three edits and stops early if a cut has emptied the list, since there is
        // then no position to pick. An empty sample comes back empty.
        for (int n = rng.Next(1, 4); n > 0 && bytes.Count > 0; n--)
        {
            int at = rng.Next(bytes.Count);
            switch (rng.Next(4))
            {
                case 0: bytes[at] = (byte)rng.Next(256); break;
                // The length is capped at the end of the data: at position 8 of 10 bytes, a draw
                // of 5 removes 2.
                case 1: bytes.RemoveRange(at, Math.Min(rng.Next(1, 8), bytes.Count - at)); break;
                // Inserts a copy of up to 7 bytes in front of themselves, so that stretch appears
                // twice.
                case 2: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(rng.Next(1, 8), bytes.Count - at))); break;
                default: bytes.InsertRange(at, Encoding.UTF8.GetBytes(OddStrings[rng.Next(OddStrings.Length)])); break;
            }
        }
        return [.. bytes];
    }

    [Fact]
    public void Damaged_photos_are_refused_or_stored_as_pictures_the_server_wrote()
    {
        var rng = new Random(Seed);
        using var bitmap = new SkiaSharp.SKBitmap(40, 30);
        bitmap.Erase(new SkiaSharp.SKColor(200, 120, 40));
        byte[][] samples =
        [
            bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 80).ToArray(),
            bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray(),
        ];
        int stored = 0;
        for (int i = 0; i < 400; i++)
        {
            var upload = ParserBytes(rng, samples[i % 2]);
            // Null means the upload was refused, which is a fine outcome for a damaged picture;
            // only accepted ones are examined.
            if (Social.PlayerPhoto.Reencode(upload) is not { } jpeg) continue;
            stored++;
            using var codec = SkiaSharp.SKCodec.Create(SkiaSharp.SKData.CreateCopy(jpeg));
            // Half the samples are PNG, so getting JPEG each time shows that the result was
            // encoded anew and not passed through. Bytes that cannot be opened give a null codec
            // and fail here too.
            Assert.Equal(SkiaSharp.SKEncodedImageFormat.Jpeg, codec?.EncodedFormat);
        }
        // Both outcomes must occur among the 400 uploads; otherwise the damage was too strong or
        // too weak to test anything.
        Assert.InRange(stored, 1, 399);
    }

    [Fact]
    public void The_form_body_and_match_state_parsers_answer_every_input()
    {
        var rng = new Random(Seed);
        var body = LcClient.Body([("user_id", "12"), ("json_data", Play.State(5, 1)), ("message", "a & b = c %")]);
        var state = Play.State(5, 1);
        for (int i = 0; i < 5000; i++)
        {
            // About half the texts come from a form body and half from a match state, and each
            // goes to all the parsers below, so each parser also meets text of the wrong kind.
            var text = Encoding.UTF8.GetString(ParserBytes(rng, Encoding.UTF8.GetBytes(rng.Next(2) == 0 ? body : state)));
            // This has to return for whatever text it gets; an exception here fails the test.
            var form = Api.FormFields.ParseUrlEncoded(text);
            Assert.Equal(text.Length == 0 ? 0 : form.Count, form.Count);
            // The strict parser may accept the text or refuse it with code 10. Any other exception
            // type or code fails the test.
            try { Games.GameStore.RequireState(text); }
            catch (Api.ApiException e) { Assert.Equal(10, e.Code); }
            // The parser for stored states gets the same text but has no catch around it: it must
            // answer bad text with null, not with an exception.
            var stored = Games.GameStore.ParseState(text);
            if (stored is { } json) JsonSerializer.SerializeToUtf8Bytes(json); // whatever is stored writes back
        }
    }
}
