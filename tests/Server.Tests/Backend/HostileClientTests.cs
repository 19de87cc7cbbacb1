/*
 * Sends malformed, forged and excessive requests to a running server, then checks the error code,
 * the HTTP status and what is left in the database. Tests that need their own clock, limits or
 * endpoints start a server for themselves; the others use a shared one and therefore make fresh
 * users and random names. Requests that need extra headers or the gs/ path go through small
 * helpers that hash the fields together with the client's salt, as PostRaw expects. In the
 * replies, 0 means success, 12 a missing or ended session and 429 a used-up rate limit.
 */
using Tallowick.Rules;
using System.Net;
using System.Text.Json;
using Dapper;
using Tallowick.Server.Hosting;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Backend;

/// <summary>What a client that does not play by the rules can do to other players' games and accounts.</summary>
public class HostileClientTests
{
    /// <summary>
    /// The doubled backslash keeps the escape as six ASCII characters, so the request body itself
    /// is valid UTF-8. Only when the JSON string is unescaped does a low surrogate without its high
    /// partner appear.
    /// </summary>
    const string LoneSurrogate = "{\"moveNumber\":1,\"note\":\"\\udc00\"}";

    [BackendFact]
    public async Task Text_that_is_not_Unicode_is_refused_at_the_door_and_stored_rows_still_read_back(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        long game = await Play.StartGame(a, b);

        // Three forms of the same refusal: a lone low surrogate, a high surrogate followed by a
        // space instead of its partner, and the first text again through update_game_data.php. It
        // is b's turn and the move number is 1, so the text is what sets these requests apart.
        Assert.Equal(10, (await Play.EndTurn(b, game, a.UserId, 1, 0, 3, LoneSurrogate)).Int("error"));
        Assert.Equal(10, (await Play.EndTurn(b, game, a.UserId, 1, 0, 3, "{\"moveNumber\":1,\"note\":\"\\ud83d x\"}")).Int("error"));
        Assert.Equal(10, (await b.Post("update_game_data.php", ("user_id", b.UserId), ("game_id", game), ("json_data", LoneSurrogate), ("app_id", 3))).Int("error"));
        // Read through the other player: move number 0 and a null json_data show that none of the
        // three refused requests stored anything.
        var info = await Play.Info(a, game);
        Assert.Equal((0, 0), (info.Int("error"), info.Int("move_number")));
        Assert.Equal(JsonValueKind.Null, info.GetProperty("json_data").ValueKind);

        // a real pair is text like any other (here in a field of a real move's record)
        var (move, stored) = await Play.LegalMove(b, game);
        var record = move.record.ToString();
        // The closing brace is cut off and put back after the extra field. This relies on the
        // record being a JSON object with at least one field, or the leading comma would break it.
        var pair = record[..^1] + ",\"note\":\"\\ud83d\\ude00\"}";
        Assert.Equal(0, (await Play.Send(b, game, stored, move, pair)).Int("error"));
        Assert.Equal("\U0001F600", (await Play.Info(a, game)).GetProperty("json_data").GetProperty("note").GetString());

        // a game poisoned before the door was shut reads back for both players
        await server.Database.ExecuteAsync("UPDATE games SET json_data = @j WHERE id = @game", new { j = LoneSurrogate, game });
        // The endpoints refuse this text, so the rows are written directly. Both tables are
        // changed because the game and its move list are read back separately below.
        await server.Database.ExecuteAsync("UPDATE game_moves SET json_data = @j WHERE game_id = @game", new { j = LoneSurrogate, game });
        foreach (var player in new[] { a, b })
        {
            var read = await Play.Info(player, game);
            Assert.Equal(HttpStatusCode.OK, player.LastStatus);
            // The lone surrogate comes back as the replacement character U+FFFD, with status 200,
            // so one bad row does not block the whole reply.
            Assert.Equal("\uFFFD", read.GetProperty("json_data").GetProperty("note").GetString());
            var moves = await player.Post("get_game_moves.php", ("game_id", game));
            Assert.Equal(0, moves.Int("error"));
            Assert.Equal("\uFFFD", moves.GetProperty("game_moves")[0].GetProperty("json_data").GetProperty("note").GetString());
        }
    }

    /// <summary>Endpoints that fail in the two ways left: a reply that cannot be written as UTF-8, and
    /// a route outside the form pipeline that throws.</summary>
    sealed class FailingModule : Api.IEndpointModule
    {
        public string Name => "test-failing";

        public void MapEndpoints(Api.EndpointTable t)
        {
            // as a stored match state was read before: a parsed element holding a lone surrogate escape
            t.Backend("unwritable.php", _ => Task.FromResult(Api.Reply.Ok().With("json_data", JsonDocument.Parse(LoneSurrogate).RootElement.Clone())),
                Api.EndpointOptions.Public);
            // Raw hands over the route builder itself, which keeps this route out of the handling
            // that Backend endpoints get. The cast is needed because a lambda that only throws has
            // no return type to infer.
            t.Raw(app => Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(app, "/lc/throws",
                (Func<string>)(() => throw new InvalidOperationException("boom"))));
        }
    }

    [Fact]
    public async Task Whatever_fails_answers_with_a_JSON_error_never_an_empty_500()
    {
        // The failing endpoints are registered on a server of this test's own, so the shared one
        // does not gain them.
        await using var server = await TestServers.StartAsync(TestServers.Sqlite, o => o.Modules.Add(new FailingModule()));
        var c = new LcClient(server);
        var reply = await c.Post("unwritable.php", ("a", 1));
        // The error has to show twice: as the HTTP status and as the code in the JSON body, which
        // is the one reply.Int reads.
        Assert.Equal((HttpStatusCode.InternalServerError, 500), (c.LastStatus, reply.Int("error")));
        using var thrown = await LcClient.Get(server.BaseUrl + "lc/throws");
        Assert.Equal(HttpStatusCode.InternalServerError, thrown.StatusCode);
        // Parsing is a check in itself: an empty body or an HTML error page would throw here.
        using var doc = JsonDocument.Parse(await thrown.Content.ReadAsStringAsync());
        Assert.Equal(500, doc.RootElement.Int("error"));
    }

    /// <summary>
    /// Puts the device secret in the Qxdevice header, outside the hashed fields. A null device
    /// sends no such header at all, which differs from sending an empty one.
    /// </summary>
    static Task<JsonElement> PostWithDevice(LcClient c, string endpoint, string? device, params (string Name, object? Value)[] fields)
        => c.PostRaw("lc/" + endpoint, fields, LcClient.Md5(LcClient.Params(fields) + c.Salt),
            device is null ? null : new Dictionary<string, string> { ["Qxdevice"] = device });

    [BackendFact]
    public async Task A_service_id_alone_neither_signs_in_nor_looks_anybody_up(string backend)
    {
        var server = await TestServers.Shared(backend);
        var victim = await LcClient.NewUser(server);
        // Gives "3" followed by ten digits. It is random because the shared server keeps the ids
        // that earlier runs of the test body registered.
        string fb = "3" + Random.Shared.NextInt64(1_000_000_000, 9_999_999_999);
        // Code 3 is the expected answer when the id is linked to an existing account; the last
        // sign-in of this test finds the victim's user id through that link.
        Assert.Equal(3, (await victim.Post("register_with_facebook.php", ("facebook_id", fb), ("firstname", ""), ("lastname", ""), ("username", victim.UserName),
            ("location", ""), ("device_type", 2), ("user_id", victim.UserId), ("app_id", 3))).Int("error"));

        var attacker = new LcClient(server);
        var bare = await attacker.Post("login_with_facebook.php", ("facebook_id", fb), ("app_id", 3));
        Assert.Equal(2, bare.Int("error"));
        // A refusal must not carry anything that could be used to go on: no session, no device
        // secret, not even the user id behind the service id.
        Assert.False(bare.Has("session_token") || bare.Has("device_secret") || bare.Has("user_id"));
        var someoneElse = await LcClient.NewUser(server);
        // A genuine device secret of a different account gets the same code 2, so the secret has
        // to belong to the account that the service id is linked to.
        Assert.Equal(2, (await PostWithDevice(attacker, "login_with_facebook.php", someoneElse.DeviceSecret, ("facebook_id", fb), ("app_id", 3))).Int("error"));

        // The lookup by service id is sent without a session, so it ends with 12, and the reply
        // may not even repeat the id that was asked for.
        var lookup = await attacker.Post("get_user_info.php", ("userlist", fb), ("user_id_type", "2"), ("app_id", 3));
        Assert.Equal(12, lookup.Int("error"));
        Assert.DoesNotContain(fb, lookup.ToString());

        // the account's own device still signs in with the service id
        var own = await PostWithDevice(new LcClient(server), "login_with_facebook.php", victim.DeviceSecret, ("facebook_id", fb), ("app_id", 3));
        // A new client without a session gets in with both parts, the id and the matching secret.
        // The secret is not sent back, since the device already holds it.
        Assert.Equal((0, victim.UserId), (own.Int("error"), own.Str("user_id")));
        Assert.False(own.Has("device_secret"));
    }

    [BackendFact]
    public async Task Signing_out_ends_the_session_and_the_device_secret_and_idle_sessions_end(string backend)
    {
        // The server reads this clock, so hours of idling pass by calling Advance and no test has
        // to wait.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var server = await TestServers.StartAsync(backend, o => o.Time = time);
        var me = await LcClient.NewUser(server);
        string oldSession = me.SessionToken!;

        Assert.Equal(0, (await me.Post("logout.php", ("user_id", me.UserId), ("app_id", 3))).Int("error"));
        Assert.Equal(12, (await Play.Games(me)).Int("error"));
        // A fresh client knows just the user id and the old device secret. Code 12 shows that
        // signing out ended the secret too, and not the session alone.
        var again = await PostWithDevice(new LcClient(server) { UserId = me.UserId }, "login.php", me.DeviceSecret,
            ("user_id", me.UserId), ("version", "1.0"), ("device_type", 2), ("app_id", 3));
        Assert.Equal(12, again.Int("error"));
        // Sessions are stored under a hash of the token, so the kept token is hashed with the
        // server's own function. A count of 0 means the row is gone, not merely marked as ended.
        Assert.Equal(0L, await server.Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sessions WHERE token_hash = @h",
            new { h = Tallowick.Server.Auth.Sessions.HashToken(oldSession) }));

        // a session used now and then lives on; one left alone past the idle time ends
        var other = await LcClient.NewUser(server);
        var idle = TimeSpan.FromSeconds(server.Options.SessionIdleSeconds);
        // With an idle time of T, the second request comes 1.25 T after sign-in but 0.75 T after
        // the first one. It succeeds only if each use starts the idle time anew; the last step
        // then leaves T and one minute unused.
        time.Advance(idle / 2);
        Assert.Equal(0, (await Play.Games(other)).Int("error"));
        time.Advance(idle * 0.75);
        Assert.Equal(0, (await Play.Games(other)).Int("error"));
        time.Advance(idle + TimeSpan.FromMinutes(1));
        Assert.Equal(12, (await Play.Games(other)).Int("error"));
        // the device secret signs in again, beside the stale session the client still holds
        var back = await PostWithDevice(other, "login.php", other.DeviceSecret, ("user_id", other.UserId), ("version", "1.0"), ("device_type", 2), ("app_id", 3));
        Assert.Equal(0, back.Int("error"));
    }

    /// <summary>
    /// Signs the fields as PostWithDevice does, but for the gs/ path and without a device header.
    /// </summary>
    static Task<JsonElement> Gs(LcClient c, string endpoint, params (string Name, object? Value)[] fields)
        => c.PostRaw("gs/" + endpoint, fields, LcClient.Md5(LcClient.Params(fields) + c.Salt));

    [Fact]
    public async Task Taking_words_is_rate_limited_per_player()
    {
        // Every limit except the one for taking words is set far above what the test sends, so a
        // 429 can come from that limit alone.
        await using var server = await TestServers.StartAsync(TestServers.Sqlite, o => o.RateLimits = new RateLimitOptions
        {
            SignInPerMinute = 1000, SessionSignInPerMinute = 1000, RegisterPerMinute = 1000, PasswordResetPerMinute = 1000, LookupPerMinute = 1000, TakeWordPerMinute = 3,
        });
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        // Each reports the word of their own refereed move.
        long game = await Play.StartGame(a, b);
        // b has the first turn after StartGame, so b's word is the first and a's the second.
        var (_, first) = await Play.Turn(b, game);
        var (_, second) = await Play.Turn(a, game);
        (string, object?)[] Word(LcClient c, PlayedMove m) => [("user_id", c.UserId), ("word", m.score.word), ("language", "en"), ("score", 6), ("is_puzzle", 0)];
        var codes = new List<int>();
        for (int i = 0; i < 5; i++) codes.Add((await Gs(a, "take_word.php", Word(a, second))).Int("error"));
        Assert.Equal([0, 0, 0, 429, 429], codes);
        Assert.Equal(HttpStatusCode.TooManyRequests, a.LastStatus);
        // a has used up the allowance of 3, yet b's report passes: the count is kept per player,
        // although both come from the same address.
        Assert.Equal(0, (await Gs(b, "take_word.php", Word(b, first))).Int("error"));
        // The count is the refereed moves' alone: reporting a word adds nothing.
        Assert.Equal(second.score.word == first.score.word ? 2L : 1L,
            await server.Database.ExecuteScalarAsync<long>("SELECT take_count FROM gs_words_taken WHERE language = 'en' AND word = @w", new { w = second.score.word }));
    }

    [Fact]
    public async Task Rate_limits_come_from_configuration_routine_sign_in_has_its_own_bucket_and_only_trusted_proxies_forward()
    {
        // Clearing RateLimits on the options lets the command-line settings decide. Wrong
        // passwords may be tried twice a minute and routine sign-ins 50 times; callers add further
        // settings behind these.
        async Task<Tallowick.Server.Hosting.ServerHandle> Start(params string[] settings)
        {
            var options = TestServers.NewOptions(TestServers.Sqlite, null);
            options.RateLimits = null;
            return await Tallowick.Server.Hosting.TallowickServer.StartAsync(options,
                ["--Tallowick:RateLimits:SignInPerMinute=2", "--Tallowick:RateLimits:SessionSignInPerMinute=50", .. settings]);
        }
        static (string, object?)[] WrongPassword() => [("email", "nobody@example.org"), ("password", "wrong"), ("app_id", 3)];
        // Plays a client at the given address by setting X-Forwarded-For. The header is not part
        // of the hash, so the server has to decide for itself whether to believe it.
        static Task<JsonElement> From(LcClient c, string address, string endpoint, (string, object?)[] fields, string? device = null)
        {
            var headers = new Dictionary<string, string> { ["X-Forwarded-For"] = address };
            if (device is not null) headers["Qxdevice"] = device;
            return c.PostRaw("lc/" + endpoint, fields, LcClient.Md5(LcClient.Params(fields) + c.Salt), headers);
        }

        await using (var proxied = await Start("--Tallowick:RateLimits:TrustedProxies:0=127.0.0.1"))
        {
            var me = await LcClient.NewUser(proxied);
            var c = new LcClient(proxied);
            var codes = new List<int>();
            // The limit is 2, so the first two tries get code 1 for the wrong password and the
            // third gets 429.
            for (int i = 0; i < 3; i++) codes.Add((await From(c, "203.0.113.7", "login_with_email.php", WrongPassword())).Int("error"));
            Assert.Equal([1, 1, 429], codes);
            // the player who mistyped still gets into the game, and another player behind the proxy still may try
            me.SessionToken = null;
            var routine = await From(me, "203.0.113.7", "login.php", [("user_id", me.UserId), ("version", "1.0"), ("device_type", 2), ("app_id", 3)], me.DeviceSecret);
            Assert.Equal(0, routine.Int("error"));
            // Code 1 rather than 429: the forwarded address .8 has a bucket of its own while that
            // of .7 is full.
            Assert.Equal(1, (await From(c, "203.0.113.8", "login_with_email.php", WrongPassword())).Int("error"));
        }

        await using var direct = await Start();
        var d = new LcClient(direct);
        var shared = new List<int>();
        // Three different forwarded addresses are sent, but no proxy is trusted here, so the third
        // try still meets the limit of 2.
        for (int i = 0; i < 3; i++) shared.Add((await From(d, "198.51.100." + (i + 1), "login_with_email.php", WrongPassword())).Int("error"));
        Assert.Equal([1, 1, 429], shared); // a header from anybody else picks no bucket
    }

    [BackendFact]
    public async Task Sign_ups_racing_for_one_e_mail_or_user_name_get_the_taken_codes(string backend)
    {
        var server = await TestServers.Shared(backend);
        // Ten random hex digits keep the names apart from those other tests leave on the shared
        // server.
        string tag = Guid.NewGuid().ToString("N")[..10];
        // All twelve attempts are started before any is awaited, so they overlap. A reply that is
        // not JSON fails the race instead of being counted as a loser.
        async Task<int[]> Race(Func<int, Task<JsonElement>> attempt) => (await Task.WhenAll(Enumerable.Range(0, 12).Select(attempt))).Select(r => r.Int("error")).ToArray();

        // One attempt wins and the other eleven must get code 2. A database conflict that reached
        // the client as a general error, such as 500, would fail the second assertion.
        var email = await Race(_ => new LcClient(server).Post("register_with_email.php", ("email", tag + "@example.org"), ("password", "secret-password"), ("app_id", 3)));
        Assert.Equal(1, email.Count(e => e == 0));
        Assert.All(email.Where(e => e != 0), e => Assert.Equal(2, e));

        // The ids differ (g…0 to g…11) and the user name is shared, so the losers get 1 for the
        // name.
        var gpName = await Race(i => new LcClient(server).Post("register_with_googleplay.php", ("googleplay_id", $"g{tag}{i}"), ("name", "P"), ("username", "gp" + tag),
            ("device_type", 2), ("email", ""), ("app_id", 3)));
        Assert.Equal(1, gpName.Count(e => e == 0));
        Assert.All(gpName.Where(e => e != 0), e => Assert.Equal(1, e));

        // Now the id is shared and the names differ, so the losers get 2. The two races together
        // show that the code tells which value was taken.
        var gpId = await Race(i => new LcClient(server).Post("register_with_googleplay.php", ("googleplay_id", "h" + tag), ("name", "P"), ("username", $"h{tag}{i}"),
            ("device_type", 2), ("email", ""), ("app_id", 3)));
        Assert.Equal(1, gpId.Count(e => e == 0));
        Assert.All(gpId.Where(e => e != 0), e => Assert.Equal(2, e));

        // The users are created beforehand, so only the renames race for the name.
        var users = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => LcClient.NewUser(server)));
        var renamed = await Race(i => users[i].Post("register_username.php", ("username", "n" + tag), ("user_id", users[i].UserId)));
        Assert.Equal(1, renamed.Count(e => e == 0));
        Assert.All(renamed.Where(e => e != 0), e => Assert.Equal(1, e));
    }
}
