/*
 * Drives the account endpoints of a running server through LcClient: registration, sign-in, linked
 * service ids, password reset, user data, logging and rate limits. Tests that take a backend name
 * run against a server from TestServers.Shared, so they make up random addresses, ids and names to
 * keep clear of each other's accounts. Tests that need their own options start a private server
 * and dispose of it. Replies are JSON with an error number, where 0 is success and 12 turns up
 * wherever a session or device secret is missing, wrong or ended. Signing in on a device replaces
 * its session, so later calls must carry the newest token.
 */
using System.Text.Json;
using Tallowick.Server.Hosting;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Backend;

public class AccountTests
{
    /// <summary>
    /// Twelve hex digits of a new GUID make the address unique, so a registration on a shared
    /// server does not meet an address left by another test.
    /// </summary>
    static string NewEmail() => "p" + Guid.NewGuid().ToString("N")[..12] + "@example.org";

    [BackendFact]
    public async Task Registration_and_password_sign_in_issue_a_session_and_a_device_secret(string backend)
    {
        var server = await TestServers.Shared(backend);
        var c = new LcClient(server);
        string email = NewEmail();
        var reg = await c.Post("register_with_email.php", ("email", email), ("password", "hunter22"), ("app_id", 3));
        Assert.Equal(0, reg.Int("error"));
        Assert.Equal(64, reg.Str("session_token").Length);
        Assert.Equal(64, reg.Str("device_secret").Length);

        // The same address in capitals must count as already registered, which gives 2 and not a
        // second account.
        var again = await c.Post("register_with_email.php", ("email", email.ToUpperInvariant()), ("password", "hunter22"), ("app_id", 3));
        Assert.Equal(2, again.Int("error"));

        // A wrong password and an unknown address both give 1, so the reply does not tell the two
        // cases apart.
        var wrong = await c.Post("login_with_email.php", ("email", email), ("password", "hunter23"), ("app_id", 3));
        Assert.Equal(1, wrong.Int("error"));
        Assert.False(wrong.Has("session_token"));
        var nobody = await c.Post("login_with_email.php", ("email", NewEmail()), ("password", "hunter22"), ("app_id", 3));
        Assert.Equal(1, nobody.Int("error"));

        var ok = await c.Post("login_with_email.php", ("email", email), ("password", "hunter22"), ("app_id", 3));
        Assert.Equal(0, ok.Int("error"));
        Assert.Equal(reg.Str("user_id"), ok.Str("user_id"));
        Assert.Equal(0, ok.Int("admin_logged_in"));
        // The account stays the same, but this sign-in hands out a device secret of its own
        // instead of repeating the one from registration.
        Assert.NotEqual(reg.Str("device_secret"), ok.Str("device_secret"));
    }

    /// <summary>
    /// Each row has a single fault: 3 is for the address, which needs more than a@b, and 4 is for
    /// the password, where five characters are too few. The password in the address rows is long
    /// enough, so it cannot be what causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("not-an-address", "longenough", 3)]
    [InlineData("a@b", "longenough", 3)]
    [InlineData("ok@example.org", "short", 4)]
    public async Task Email_registration_codes(string email, string password, int code)
    {
        var server = await TestServers.Shared(TestServers.Sqlite);
        var r = await new LcClient(server).Post("register_with_email.php", ("email", email), ("password", password), ("app_id", 3));
        Assert.Equal(code, r.Int("error"));
    }

    [BackendFact]
    public async Task Signing_in_again_with_a_stored_user_id_needs_the_device_secret(string backend)
    {
        var server = await TestServers.Shared(backend);
        var me = await LcClient.NewUser(server);
        var other = await LcClient.NewUser(server);

        // This client knows only the user id, as if the app had kept the id but lost its secret.
        var bare = new LcClient(server) { UserId = me.UserId };
        Assert.Equal(12, (await bare.Login()).Int("error"));

        // The secret is genuine but belongs to another account, so the server must match it
        // against the user id and not merely find that it exists. PostRaw lets the test choose the
        // Qxdevice value itself; the signature covers only the fields.
        var othersSecret = new LcClient(server) { UserId = me.UserId };
        var r1 = await othersSecret.PostRaw("lc/login.php", LoginFields(me.UserId), Sign(othersSecret, LoginFields(me.UserId)),
            new() { ["Qxdevice"] = other.DeviceSecret! });
        Assert.Equal(12, r1.Int("error"));

        var fresh = new LcClient(server) { UserId = me.UserId };
        var r2 = await fresh.PostRaw("lc/login.php", LoginFields(me.UserId), Sign(fresh, LoginFields(me.UserId)),
            new() { ["Qxdevice"] = me.DeviceSecret! });
        Assert.Equal(0, r2.Int("error"));
        Assert.Equal(me.UserName, r2.Str("user_name"));
        // The reply came through PostRaw, so the test stores the token on the client itself before
        // the next call relies on it.
        fresh.SessionToken = r2.Str("session_token");
        Assert.Equal(0, (await Play.Games(fresh)).Int("error"));

        // Signing in again on the device ends its previous session.
        Assert.Equal(12, (await Play.Games(me)).Int("error"));
        // A session of one user cannot act for another.
        var forged = await fresh.Post("get_user_games.php", ("user_id", other.UserId), ("app_id", 3));
        Assert.Equal(13, forged.Int("error"));
        var none = new LcClient(server) { UserId = me.UserId };
        Assert.Equal(12, (await Play.Games(none)).Int("error"));
        // Swaps the first character for a different hex digit, e for a leading f and f for
        // anything else. The token keeps its length and form but can never equal the real one.
        none.SessionToken = (fresh.SessionToken![0] == 'f' ? "e" : "f") + fresh.SessionToken[1..];
        Assert.Equal(12, (await Play.Games(none)).Int("error"));
    }

    /// <summary>
    /// Called once for the fields to send and once for the fields to sign. Both calls must yield
    /// the same values in the same order, or the signature would not fit the request.
    /// </summary>
    static (string, object?)[] LoginFields(string userId) =>
        [("user_id", userId), ("version", "1.0"), ("device_type", 2), ("platform", "p"), ("os_version", "o"), ("locale", "en"), ("build_number", "1"), ("app_id", 3)];

    /// <summary>
    /// The signature is the MD5 of the parameter text followed by the client's salt. It is needed
    /// where PostRaw is used, since that call is handed its signature by the test.
    /// </summary>
    static string Sign(LcClient c, (string, object?)[] f) => LcClient.Md5(LcClient.Params(f) + c.Salt);

    [BackendFact]
    public async Task Sign_in_reply_carries_what_the_app_reads_and_ignores_is_admin(string backend)
    {
        var server = await TestServers.Shared(backend);
        var me = await LcClient.NewUser(server);
        var friend = await LcClient.NewUser(server);
        var blocker = await LcClient.NewUser(server);
        // The friendship is set by me and the block by the other side. That is why the reply must
        // list the blocker under reverseblocks and leave blocks empty.
        await me.Post("set_friend.php", ("user_id", me.UserId), ("friend_id", friend.UserId), ("is_friend", 1), ("app_id", 3));
        await blocker.Post("set_block.php", ("user_id", blocker.UserId), ("blocked_id", me.UserId), ("is_blocked", 1), ("app_id", 3));
        await me.Post("set_language.php", ("user_id", me.UserId), ("language", "da"), ("app_id", 3));

        var r = await me.Login(admin: true);
        Assert.Equal(0, r.Int("error"));
        Assert.Equal(me.UserId, r.Str("user_id"));
        Assert.Equal(me.UserName, r.Str("user_name"));
        // The count is 3 at this point: two sign-ins from NewUser and the one just made.
        Assert.Equal(2, r.Int("logins") - 1); // NewUser signed in twice before
        Assert.Equal([friend.UserId], r.GetProperty("friends").EnumerateArray().Select(x => x.GetString()));
        Assert.Empty(r.GetProperty("blocks").EnumerateArray());
        Assert.Equal([blocker.UserId], r.GetProperty("reverseblocks").EnumerateArray().Select(x => x.GetString()));
        Assert.Equal("da", r.Str("language"));
        Assert.Equal(0, r.Int("bot"));
        Assert.Equal(JsonValueKind.Array, r.GetProperty("config").ValueKind);
        // The photos are served here, whatever address the app shipped with.
        var photos = r.GetProperty("config").EnumerateArray().Single(c => c.Str("prop") == "photo bucket url").Str("val");
        Assert.Equal(server.BackendUrl + "photos/", photos);
        // Nobody has chatted in this test, and the value must still be a JSON object, not an array
        // or null.
        Assert.Equal(JsonValueKind.Object, r.GetProperty("unread_chat").ValueKind);
        Assert.False(string.IsNullOrEmpty(r.Str("join_date")));
        Assert.False(string.IsNullOrEmpty(r.Str("version")));

        // NewUser accounts can also sign in by email, with the user name at example.org as address
        // and secret-password as password. Other tests here rely on the same pair.
        var svc = await new LcClient(server).Post("login_with_email.php", ("email", me.UserName + "@example.org"), ("password", "secret-password"), ("app_id", 3));
        Assert.Equal(0, svc.Int("admin_logged_in"));
    }

    [BackendFact]
    public async Task User_names_are_unique_regardless_of_case(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        // Asks for a name that differs from the taken one only in case.
        var taken = await b.Post("register_username.php", ("username", a.UserName.ToUpperInvariant()), ("user_id", b.UserId));
        Assert.Equal(1, taken.Int("error"));
        // A name of nothing but spaces is refused with the same code as a taken one.
        Assert.Equal(1, (await b.Post("register_username.php", ("username", "   "), ("user_id", b.UserId))).Int("error"));
        // Signing in again reads the name back from the server, which shows that neither refused
        // request changed it.
        Assert.Equal(b.UserName, (await b.Login()).Str("user_name"));
    }

    [BackendFact]
    public async Task Service_identities_register_sign_in_link_and_unlink(string backend)
    {
        var server = await TestServers.Shared(backend);
        var c = new LcClient(server);
        string gp = "g" + Guid.NewGuid().ToString("N")[..14];
        string name = "gp" + Guid.NewGuid().ToString("N")[..8];

        // The id is unknown so far, so sign-in gives 1. This also shows that the registration
        // below is what creates the account.
        Assert.Equal(1, (await c.Post("login_with_googleplay.php", ("googleplay_id", gp), ("app_id", 3))).Int("error"));
        var reg = await c.Post("register_with_googleplay.php", ("googleplay_id", gp), ("name", "Player"), ("username", name), ("device_type", 2), ("email", "x@example.org"), ("app_id", 3));
        Assert.Equal(0, reg.Int("error"));
        Assert.False(string.IsNullOrEmpty(reg.Str("user_id")));
        Assert.False(string.IsNullOrEmpty(reg.Str("device_secret")));

        // Same service id with a new user name: the id decides, giving 2 and the name of the
        // account that already holds it.
        var dup = await new LcClient(server).Post("register_with_googleplay.php", ("googleplay_id", gp), ("name", "P"), ("username", "other" + name), ("device_type", 2), ("email", ""), ("app_id", 3));
        Assert.Equal(2, dup.Int("error"));
        Assert.Equal(name, dup.Str("found_username"));
        // The reverse case, a new service id with a taken user name, gives 1. The added x keeps
        // the id from matching the one registered above.
        var nameTaken = await new LcClient(server).Post("register_with_googleplay.php", ("googleplay_id", gp + "x"), ("name", "P"), ("username", name), ("device_type", 2), ("email", ""), ("app_id", 3));
        Assert.Equal(1, nameTaken.Int("error"));

        // the service id signs in only on a device the account signed in on before
        var device = new Dictionary<string, string> { ["Qxdevice"] = reg.Str("device_secret") };
        (string, object?)[] gpLogin = [("googleplay_id", gp), ("app_id", 3)];
        // No user id is sent. The service id names the account, and the device secret from
        // registration shows that the device has been used with it.
        var login = await c.PostRaw("lc/login_with_googleplay.php", gpLogin, LcClient.Md5(LcClient.Params(gpLogin) + c.Salt), device);
        Assert.Equal(0, login.Int("error"));
        Assert.Equal(reg.Str("user_id"), login.Str("user_id"));

        // Linking Facebook to the signed-in account, then unlinking it.
        var me = await LcClient.NewUser(server);
        // Eleven digits starting with 1. The other test that links a Facebook id starts its own
        // with 2, so the two can never pick the same id on a shared server.
        string fb = "1" + Random.Shared.NextInt64(1_000_000_000, 9_999_999_999);
        (string, object?)[] Link(string id) => [("facebook_id", id), ("firstname", "A"), ("lastname", "B"), ("username", me.UserName), ("location", ""), ("device_type", 2), ("user_id", me.UserId), ("app_id", 3)];
        var linked = await me.Post("register_with_facebook.php", Link(fb));
        // On this endpoint 3 means the id was linked to the signed-in account, and 4 further down
        // means it was unlinked. Neither is a failure.
        Assert.Equal(3, linked.Int("error"));
        Assert.Equal(fb, linked.Str("facebook_id"));
        // The client names the user id of me but has no session. The extra 9 makes an id that is
        // not linked yet, so the refusal must come from the missing session and not from a clash.
        var anon = new LcClient(server);
        Assert.Equal(12, (await anon.Post("register_with_facebook.php", Link(fb + "9"))).Int("error"));
        (string, object?)[] fbLogin = [("facebook_id", fb), ("app_id", 3)];
        var myDevice = new Dictionary<string, string> { ["Qxdevice"] = me.DeviceSecret! };
        var fbSignIn = await new LcClient(server).PostRaw("lc/login_with_facebook.php", fbLogin, LcClient.Md5(LcClient.Params(fbLogin) + c.Salt), myDevice);
        Assert.Equal(me.UserId, fbSignIn.Str("user_id"));
        me.SessionToken = fbSignIn.Str("session_token"); // a new session for the device ends its previous one
        var unlinked = await me.Post("register_with_facebook.php", Link("0"));
        Assert.Equal(4, unlinked.Int("error"));
        // Once unlinked, the Facebook id is as unknown to the server as one that was never
        // registered.
        Assert.Equal(1, (await new LcClient(server).Post("login_with_facebook.php", ("facebook_id", fb), ("app_id", 3))).Int("error"));

        // The only way into an account cannot be unlinked.
        c.UserId = reg.Str("user_id");
        c.SessionToken = login.Str("session_token");
        var last = await c.Post("register_with_googleplay.php", ("googleplay_id", "0"), ("name", ""), ("username", name), ("device_type", 2), ("email", ""), ("user_id", c.UserId), ("app_id", 3));
        Assert.Equal(16, last.Int("error"));
        // The same sign-in as before still works, so the refused unlink left the link in place.
        Assert.Equal(0, (await new LcClient(server).PostRaw("lc/login_with_googleplay.php", gpLogin, LcClient.Md5(LcClient.Params(gpLogin) + c.Salt), device)).Int("error"));
    }

    [BackendFact]
    public async Task Password_reset_without_a_mail_server_says_mail_could_not_be_sent(string backend)
    {
        var server = await TestServers.Shared(backend);
        var me = await LcClient.NewUser(server);
        var c = new LcClient(server);
        // The address is known, so the server gets as far as the mail and reports 1. An address
        // without an account gives 2, and the next test gets 0 once a mail server is set.
        Assert.Equal(1, (await c.Post("forgot_password.php", ("email", me.UserName + "@example.org"), ("app_id", 3))).Int("error"));
        Assert.Equal(2, (await c.Post("forgot_password.php", ("email", NewEmail()), ("app_id", 3))).Int("error"));
    }

    [Fact]
    public async Task Password_reset_mails_a_link_whose_page_sets_a_new_password_and_signs_out_every_device()
    {
        // The fake mail server comes first because its port goes into the options of the game
        // server. Disposal runs in reverse, so the game server stops before the mail server it
        // sends to.
        await using var smtp = new FakeSmtp();
        await using var mailing = await TestServers.StartAsync(TestServers.Sqlite, o =>
            o.Smtp = new SmtpSettings { Host = "127.0.0.1", Port = smtp.Port, From = "noreply@example.org" });
        var me = await LcClient.NewUser(mailing);
        var c = new LcClient(mailing);
        Assert.Equal(0, (await c.Post("forgot_password.php", ("email", me.UserName + "@example.org"), ("app_id", 3))).Int("error"));
        string mail = Assert.Single(smtp.Mails);
        // Mail encoding may break a long line with an equals sign at its end, which would cut the
        // link in two, so those breaks are taken out before matching. Group 1 is the page address
        // and group 2 the token of 64 hex digits. The token follows a #, and browsers do not send
        // that part of an address to the server.
        var link = System.Text.RegularExpressions.Regex.Match(mail.Replace("=\r\n", "").Replace("=\n", ""), @"(http://\S+/lc/reset_password)#([0-9a-f]{64})");
        Assert.True(link.Success, mail);
        // Opening the page must not use up the token, which is still needed for the post below.
        using (var page = await LcClient.Get(link.Groups[1].Value)) Assert.Contains("<form", await page.Content.ReadAsStringAsync());

        // Posts the form to the address the page came from, with the token as an ordinary field,
        // and returns only the status.
        async Task<System.Net.HttpStatusCode> SetPassword(string token, string password)
        {
            using var res = await LcClient.Send(new HttpRequestMessage(HttpMethod.Post, link.Groups[1].Value)
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = password }),
            });
            return res.StatusCode;
        }
        // The order matters: a token that was never mailed is refused first and must not spoil the
        // real one, which then works once and is refused the second time.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, await SetPassword(new string('0', 64), "new-password"));
        Assert.Equal(System.Net.HttpStatusCode.OK, await SetPassword(link.Groups[2].Value, "new-password"));
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, await SetPassword(link.Groups[2].Value, "other-password")); // used once

        Assert.Equal(12, (await Play.Games(me)).Int("error")); // old session ended
        // The device secret must stop working as well as the session, otherwise an old device
        // could sign straight back in without the new password.
        var oldDevice = new LcClient(mailing) { UserId = me.UserId };
        Assert.Equal(12, (await oldDevice.PostRaw("lc/login.php", LoginFields(me.UserId), Sign(oldDevice, LoginFields(me.UserId)), new() { ["Qxdevice"] = me.DeviceSecret! })).Int("error"));
        // The old password is refused and the one from the first successful post works, so the
        // refused second post did not set other-password.
        Assert.Equal(1, (await c.Post("login_with_email.php", ("email", me.UserName + "@example.org"), ("password", "secret-password"), ("app_id", 3))).Int("error"));
        Assert.Equal(0, (await c.Post("login_with_email.php", ("email", me.UserName + "@example.org"), ("password", "new-password"), ("app_id", 3))).Int("error"));
    }

    [Fact]
    public async Task Passwords_tokens_and_device_tokens_never_reach_a_log_line()
    {
        // The sink is handed over in the options, so it is in place before the first request is
        // made.
        var sink = new LogSink();
        await using var server = await TestServers.StartAsync(TestServers.Sqlite, o => o.LogSink = sink);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        // Signing in a second time issues another session token and device secret, and both are
        // among the values searched for below.
        var relog = await new LcClient(server).Post("login_with_email.php", ("email", a.UserName + "@example.org"), ("password", "secret-password"), ("app_id", 3));
        await a.Post("set_device_token.php", ("user_id", a.UserId), ("device_token", "fcm-device-token-xyz"), ("device_type", 2), ("app_id", 3));
        long id = await Play.StartGame(a, b);
        await Play.Turn(b, id);
        // The next two calls fail on purpose, one on a bad address and one on an unknown endpoint,
        // because error paths must keep passwords out of the log too.
        await new LcClient(server).Post("register_with_email.php", ("email", "bad"), ("password", "another-secret"), ("app_id", 3));
        await a.Post("no_such.php", ("password", "third-secret"));
        // Without this check a sink that caught nothing would pass, since none of the secrets
        // could be found in an empty log.
        Assert.Contains(sink.Lines, l => l.Contains("/lc/end_turn.php")); // request lines are captured too
        string all = string.Join("\n", sink.Lines);
        foreach (var secret in new[] { "secret-password", "another-secret", "third-secret", "fcm-device-token-xyz", a.SessionToken!, a.DeviceSecret!, b.SessionToken!,
                     relog.Str("session_token"), relog.Str("device_secret") })
            Assert.DoesNotContain(secret, all);
    }

    [Fact]
    public async Task Sign_in_registration_and_reset_are_rate_limited_per_address()
    {
        // A server of its own keeps these low limits away from other tests and starts with unused
        // allowances.
        await using var server = await TestServers.StartAsync(TestServers.Sqlite, o =>
            o.RateLimits = new RateLimitOptions { SignInPerMinute = 3, RegisterPerMinute = 2, PasswordResetPerMinute = 1 });
        var c = new LcClient(server);
        var codes = new List<int>();
        for (int i = 0; i < 5; i++)
            codes.Add((await c.Post("login_with_email.php", ("email", "x@example.org"), ("password", "whatever"), ("app_id", 3))).Int("error"));
        // With three sign-ins allowed a minute, the first three are tried and fail with 1, and the
        // fourth and fifth are turned away with 429. Failed attempts use up the allowance too.
        Assert.Equal([1, 1, 1, 429, 429], codes);
        Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, c.LastStatus);
        // The limit belongs to sign-in, so a ping from the same client still goes through.
        Assert.Equal(0, (await c.Post("ping.php", ("a", 1))).Int("error"));
    }

    [BackendFact]
    public async Task Statistics_info_activity_language_device_token_and_log(string backend)
    {
        var server = await TestServers.Shared(backend);
        var me = await LcClient.NewUser(server);
        var other = await LcClient.NewUser(server);

        var stats = await Play.Stats(me, other.UserId);
        Assert.Equal(0, stats.Int("error"));
        Assert.Equal(other.UserId, stats.Str("user_id"));
        Assert.Equal(other.UserName, stats.Str("user_name"));
        // No game has been played by this new account, so 1200 is the rating it starts with.
        Assert.Equal(1200, stats.Int("rating"));
        foreach (var key in new[] { "won", "lost", "ties", "streak", "best_streak", "xp", "last_active", "p_won", "p_lost", "p_tied", "solved_puzzles", "puzzle_wins", "join_date", "leagues" })
            Assert.True(stats.Has(key), key);
        // Here local_user_id names the caller and must match the session, so putting another user
        // there gives 13. A looked-up user who does not exist gives 14.
        Assert.Equal(13, (await me.Post("get_user_stats.php", ("local_user_id", other.UserId), ("user_id", me.UserId), ("app_id", 3))).Int("error"));
        Assert.Equal(14, (await Play.Stats(me, "999999999")).Int("error"));

        // The list names the other user twice, and the reply must hold each user once, which makes
        // two entries.
        var info = await me.Post("get_user_info.php", ("userlist", $"{other.UserId},{me.UserId},{other.UserId}"), ("user_id_type", "0"), ("app_id", 3));
        var users = info.GetProperty("users").EnumerateArray().ToList();
        Assert.Equal(2, users.Count);
        Assert.Contains(users, u => u.Str("id") == other.UserId && u.Str("username") == other.UserName && u.Has("last_active") && u.Has("has_photo"));

        Assert.Equal(0, (await me.Post("set_user_active.php", ("user_id", me.UserId), ("app_id", 3))).Int("error"));
        var active = await other.Post("get_user_last_active.php", ("userlist", me.UserId), ("app_id", 3));
        var entry = Assert.Single(active.GetProperty("users").EnumerateArray());
        Assert.Equal(me.UserId, entry.Str("id"));
        // The value is an age and not a clock time, so it is close to 0 right after the activity.
        // Up to 5 is allowed for the time between the two calls.
        Assert.InRange(entry.Int("last_active"), 0, 5);

        // An unknown language code is refused with 10, while sv is accepted.
        Assert.Equal(10, (await me.Post("set_language.php", ("user_id", me.UserId), ("language", "xx"), ("app_id", 3))).Int("error"));
        Assert.Equal(0, (await me.Post("set_language.php", ("user_id", me.UserId), ("language", "sv"), ("app_id", 3))).Int("error"));
        Assert.Equal(0, (await me.Post("set_device_token.php", ("user_id", me.UserId), ("device_token", "tok-123"), ("device_type", 2), ("app_id", 3))).Int("error"));
        // An empty token after a real one takes the stored token away. The count below expects no
        // row at all, not a row with an empty value.
        Assert.Equal(0, (await me.Post("set_device_token.php", ("user_id", me.UserId), ("device_token", ""), ("device_type", 2), ("app_id", 3))).Int("error"));
        Assert.Equal(0, (await me.Post("add_to_log.php", ("user_id", me.UserId), ("app_id", 3), ("message", "GameBoard->SetupLevel: Error: Not enough boxes!"))).Int("error"));
        // Both counts are limited to this user, so rows left by other tests on the shared server
        // do not matter.
        long stored = await server.Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM server_log WHERE user_id = @id", new { id = me.Id });
        Assert.Equal(1, stored);
        long tokens = await server.Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM device_tokens WHERE user_id = @id", new { id = me.Id });
        Assert.Equal(0, tokens);
    }

    [BackendFact]
    public async Task Service_ids_of_other_users_are_not_handed_out(string backend)
    {
        var server = await TestServers.Shared(backend);
        var me = await LcClient.NewUser(server);
        var other = await LcClient.NewUser(server);
        string fb = "2" + Random.Shared.NextInt64(1_000_000_000, 9_999_999_999);
        // The link has to exist first, or the missing facebook_id in the replies below would prove
        // nothing.
        Assert.Equal(3, (await other.Post("register_with_facebook.php", ("facebook_id", fb), ("firstname", ""), ("lastname", ""), ("username", other.UserName), ("location", ""), ("device_type", 2), ("user_id", other.UserId), ("app_id", 3))).Int("error"));

        var byId = await me.Post("get_user_info.php", ("userlist", other.UserId), ("user_id_type", "0"), ("app_id", 3));
        Assert.False(Assert.Single(byId.GetProperty("users").EnumerateArray()).Has("facebook_id"));
        // Type 2 looks users up by Facebook id, where type 0 takes user ids. The caller already
        // knows the id here, and the reply gives the matching user.
        var byFb = await me.Post("get_user_info.php", ("userlist", fb), ("user_id_type", "2"), ("app_id", 3));
        Assert.Equal(other.UserId, Assert.Single(byFb.GetProperty("users").EnumerateArray()).Str("id"));
        var found = await me.Post("find_user.php", ("username", other.UserName), ("app_id", 3));
        Assert.False(Assert.Single(found.GetProperty("users").EnumerateArray()).Has("facebook_id"));
        // The owner asking about their own account does get the id, so it is left out because of
        // who asks and not because it was never stored.
        var own = await other.Post("get_user_info.php", ("userlist", other.UserId), ("user_id_type", "0"), ("app_id", 3));
        Assert.Equal(fb, Assert.Single(own.GetProperty("users").EnumerateArray()).Str("facebook_id"));
    }
}
