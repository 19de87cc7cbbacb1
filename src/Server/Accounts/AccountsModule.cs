/*
 * Serves the account endpoints: static handlers check the form fields, do slow work such as
 * password hashing outside the write, then run their changes inside req.WriteAsync on its
 * connection and transaction. Signing in takes two calls: the login_with_* and register_with_*
 * handlers answer with a user id and tokens through Credentials, then login.php takes that
 * session, or a device secret, and answers with the profile from LoginReply. Registering, linking
 * and naming run under TakenOnRace, so a clash found by a unique index is answered like one found
 * by the query before it. The module keeps no mutable state of its own, so what one call leaves
 * for the next is in the database or in the tokens the client sends back.
 */
using System.Data.Common;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tallowick.Rules.Words;
using Tallowick.Server.Api;
using Tallowick.Server.Auth;
using Tallowick.Server.Hosting;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Accounts;

/// <summary>Registration, sign-in, service identities, password reset, languages, device tokens,
/// statistics, user info, activity and the diagnostic log.</summary>
public sealed class AccountsModule : IEndpointModule
{
    public string Name => "accounts";

    /// <summary>
    /// No session exists yet at this point and the form names no acting user, so both checks are
    /// switched off and the handler must prove the caller itself.
    /// </summary>
    static readonly EndpointOptions SignIn = new() { Session = SessionRule.None, ActingUserFields = [], RateLimitPolicy = RateLimitPolicies.SignIn };
    /// <summary>
    /// ActingUserFields is left at its default on purpose: when a client links a service, the
    /// user_id it sends must be matched to the session before RegisterWithService acts on that
    /// account.
    /// </summary>
    static readonly EndpointOptions Register = new() { Session = SessionRule.Optional, RateLimitPolicy = RateLimitPolicies.Register };
    /// <summary>
    /// The ids in a lookup name other players, so none is checked against the session. GetUserInfo
    /// itself refuses the lookups that need a signed-in caller.
    /// </summary>
    static readonly EndpointOptions Lookup = new() { Session = SessionRule.Optional, ActingUserFields = [], RateLimitPolicy = RateLimitPolicies.Lookup };

    public void ConfigureServices(IServiceCollection services, ResolvedOptions options) => services.AddSingleton<Mailer>();

    /// <summary>
    /// The service column names given here as literals end up inside SQL text in the handlers,
    /// where a parameter cannot stand for a column. Any new mapping must also pass a fixed column
    /// name, never something read from the request.
    /// </summary>
    public void MapEndpoints(EndpointTable t)
    {
        t.Backend("login_with_email.php", LoginWithEmail, SignIn);
        t.Backend("login_with_facebook.php", r => LoginWithService(r, "facebook_id"), SignIn);
        t.Backend("login_with_googleplay.php", r => LoginWithService(r, "googleplay_id"), SignIn);
        t.Backend("login.php", Login, new EndpointOptions { Session = SessionRule.Optional, RateLimitPolicy = RateLimitPolicies.SessionSignIn });
        t.Backend("register_with_email.php", RegisterWithEmail, new EndpointOptions { Session = SessionRule.None, ActingUserFields = [], RateLimitPolicy = RateLimitPolicies.Register });
        t.Backend("register_with_facebook.php", r => RegisterWithService(r, "facebook_id", "username"), Register);
        t.Backend("register_with_googleplay.php", r => RegisterWithService(r, "googleplay_id", "username"), Register);
        // Mapped without options, so the table's defaults apply. Handlers mapped this way read
        // req.UserId or req.Session without a null check and so depend on a session being
        // required.
        t.Backend("register_username.php", RegisterUsername);
        t.Backend("forgot_password.php", ForgotPassword, new EndpointOptions { Session = SessionRule.None, ActingUserFields = [], RateLimitPolicy = RateLimitPolicies.PasswordReset });
        t.Backend("set_language.php", SetLanguage);
        t.Backend("set_device_token.php", SetDeviceToken);
        // Here user_id is the player being looked at, so the caller is named by local_user_id
        // instead. With the default fields, asking for anyone else's statistics would look like
        // acting as them.
        t.Backend("get_user_stats.php", GetUserStats, new EndpointOptions { ActingUserFields = ["local_user_id"] });
        t.Backend("get_user_info.php", GetUserInfo, Lookup);
        t.Backend("set_user_active.php", SetUserActive);
        t.Backend("get_user_last_active.php", GetUserLastActive, new EndpointOptions { Session = SessionRule.Optional, ActingUserFields = [] });
        t.Backend("add_to_log.php", AddToLog);
        t.Backend("logout.php", Logout);
        PasswordResetPage.Map(t);
    }

    /// <summary>
    /// Used both to see whether the operator configured a photo address and to name the entry
    /// LoginReply adds when not. The two uses must stay the same text, or the client gets two
    /// addresses or none.
    /// </summary>
    const string PhotoBucketKey = "photo bucket url";

    /// <summary>
    /// The device secret is put in the reply only when a new device was just issued. For a known
    /// device it is null and left out, and the client goes on using the secret it sent.
    /// </summary>
    static Reply Credentials(long userId, IssuedCredentials cred, bool admin = false)
    {
        var r = Reply.Ok().With("user_id", Users.Id(userId)).With("session_token", cred.SessionToken);
        if (cred.DeviceSecret is not null) r["device_secret"] = cred.DeviceSecret;
        r["admin_logged_in"] = admin ? 1 : 0;
        return r;
    }

    /// <summary>
    /// An unknown address, a wrong password and a password changed during the sign-in all give code
    /// 1 with the same text, so the reply does not say which of them it was.
    /// </summary>
    static async Task<Reply> LoginWithEmail(ApiRequest req)
    {
        // The address goes through the same EmailKey as in RegisterWithEmail, which stores the
        // key; without it the lookup could miss an address typed differently.
        string email = Users.EmailKey(req.Form.RequireText("email", 254));
        string password = req.Form.RequireText("password", 200);
        // The hash work (tens of milliseconds) is done before the write, so it never holds up the
        // writes queued behind it; the write then checks that the password did not change meanwhile.
        var user = await req.Db.QuerySingleOrDefaultAsync<(long Id, string? Hash, long Admin)?>(
            "SELECT id, password_hash, is_admin FROM users WHERE email = @email", new { email });
        // The same hash work whether or not the address exists.
        if (!Sessions.VerifyPassword(user?.Hash, password) || user is null)
            return Reply.Fail(1, "User does not exist.");
        return await req.WriteAsync(async (c, tx, _) =>
        {
            // Read again inside the transaction. If the first read saw hash A and a reset stored B
            // while A was being verified, current is B, the comparison fails and the old password
            // gets no new device.
            string? current = await c.QuerySingleOrDefaultAsync<string?>(
                "SELECT password_hash FROM users WHERE id = @id", new { id = user.Value.Id }, tx);
            if (current != user.Value.Hash) return Reply.Fail(1, "User does not exist.");
            var cred = await Sessions.IssueNewDeviceAsync(c, tx, user.Value.Id, req.Now, req.Options.SessionDays);
            return Credentials(user.Value.Id, cred, user.Value.Admin == 1);
        });
    }

    /// <summary>
    /// Three outcomes follow from the proof: false refuses at once, true signs in as a new device,
    /// and null goes on to ask for the secret of a device the account already has. The service id
    /// alone is never enough.
    /// </summary>
    static async Task<Reply> LoginWithService(ApiRequest req, string field)
    {
        string serviceId = req.Form.RequireText(field, 128);
        // "0" is refused separately because RegisterWithService takes it as the request to unlink,
        // so it can never stand for an identity.
        if (!Users.ValidServiceId(serviceId) || serviceId == "0") return Reply.Fail(ErrorCodes.BadRequest, $"field {field} is not a service id");
        string secret = req.Http.Request.Headers[Sessions.DeviceHeader].ToString();
        bool? proven = ProfileProof(req, field, serviceId);
        if (proven == false) return Reply.Fail(2, "a device profile's id signs in only with its proof");
        return await req.WriteAsync(async (c, tx, _) =>
        {
            // Only the column name is interpolated, and it comes from MapEndpoints; the id itself
            // travels as a parameter.
            var user = await c.QuerySingleOrDefaultAsync<(long Id, long Admin)?>(
                $"SELECT id, is_admin FROM users WHERE {field} = @serviceId", new { serviceId }, tx);
            if (user is null) return Reply.Fail(1, "User does not exist.");
            // A proven device profile is a credentialed sign-in like a password: a new device.
            if (proven == true)
                return Credentials(user.Value.Id, await Sessions.IssueNewDeviceAsync(c, tx, user.Value.Id, req.Now, req.Options.SessionDays), user.Value.Admin == 1);
            // Nothing here can verify any other service id, so it signs in only together with the
            // secret of a device that this account already signed in on.
            var deviceId = await Sessions.FindDeviceAsync(c, tx, secret, user.Value.Id);
            if (deviceId is null) return Reply.Fail(2, "a service id alone does not sign in; sign in on a device of the account or with its password");
            // The device is already known, so it gets a fresh session but no new secret; the null
            // below makes Credentials leave device_secret out.
            string token = await Sessions.IssueSessionAsync(c, tx, user.Value.Id, deviceId.Value, req.Now, req.Options.SessionDays);
            return Credentials(user.Value.Id, new IssuedCredentials(token, null, deviceId.Value), user.Value.Admin == 1);
        });
    }

    /// <summary>Whether the device profile's proof ("Qxprofile") proves the platform id; null when
    /// the id is not a device profile's and no proof came (it keeps needing a device secret to sign
    /// in). Facebook ids take no proof.</summary>
    static bool? ProfileProof(ApiRequest req, string field, string serviceId)
    {
        // Callers must tell three values apart, since null means "nothing to judge" and not
        // "accepted".
        if (field != "googleplay_id") return null;
        string proof = req.Http.Request.Headers[DeviceProfiles.ProofHeader].ToString();
        // An ordinary platform id without a proof gives null. A device profile's id without one
        // goes on to Proves with an empty proof, and an ordinary id that does come with a proof is
        // judged by it too.
        if (proof.Length == 0 && !DeviceProfiles.IsProfileId(serviceId)) return null;
        return DeviceProfiles.Proves(serviceId, proof);
    }

    /// <summary>Sign-in with a stored user id: proven by the session just issued ("Qxsession") or
    /// by the device secret ("Qxdevice"), never by the id alone.</summary>
    static async Task<Reply> Login(ApiRequest req)
    {
        long userId = req.Form.RequireId("user_id");
        string secret = req.Http.Request.Headers[Sessions.DeviceHeader].ToString();
        long now = req.Now;
        return await req.WriteAsync(async (c, tx, _) =>
        {
            string token;
            // With a session, the token the client sent is simply echoed and no second session is
            // made. Without one, the device secret has to belong to the given user id, and only
            // then is a new session issued.
            if (req.Session is { } s)
            {
                token = req.Http.Request.Headers[Sessions.SessionHeader].ToString();
            }
            else
            {
                var deviceId = await Sessions.FindDeviceAsync(c, tx, secret, userId);
                if (deviceId is null) return Reply.Fail(ErrorCodes.NotSignedIn, "unknown device; sign in with a password or a service");
                // Only the secret path touches the device row.
                await c.ExecuteAsync("UPDATE devices SET last_used_at = @now WHERE id = @deviceId", new { now, deviceId }, tx);
                token = await Sessions.IssueSessionAsync(c, tx, userId, deviceId.Value, now, req.Options.SessionDays);
            }
            var f = req.Form;
            // Runs before the user name check below, so a call that ends in code 2 for a missing
            // name has also passed through this count.
            await c.ExecuteAsync("""
                UPDATE users SET logins = logins + 1, last_active_at = @now, app_version = @version, platform = @platform,
                  os_version = @os, locale = @locale, build_number = @build WHERE id = @userId
                """, new
            {
                now, userId,
                version = f.OptionalText("version", 40), platform = f.OptionalText("platform", 100),
                os = f.OptionalText("os_version", 100), locale = f.OptionalText("locale", 40), build = f.OptionalText("build_number", 40),
            }, tx);
            // Read after the update and in the same transaction, so the reply includes this
            // sign-in: with 4 logins stored before, the client is told 5.
            var user = await Users.RequireAsync(c, userId, tx);
            // An account made through a service may have an empty name. The failure still carries
            // the id and token, so the client can call register_username with them and then sign
            // in again.
            if (user.username.Length == 0)
                return Reply.Fail(2, "the account has no user name yet").With("user_id", Users.Id(userId)).With("session_token", token);
            return await LoginReply(c, tx, user, token, req.Options, req.Http.Request);
        });
    }

    /// <summary>
    /// Gathers everything the client needs at start. It runs on the caller's connection and
    /// transaction, so the lists and the user row belong to the same write.
    /// </summary>
    static async Task<Reply> LoginReply(DbConnection c, DbTransaction tx, UserRow u, string token, ResolvedOptions o, HttpRequest http)
    {
        // The id as second sort key keeps the order stable when two rows share a created_at; the
        // two block lists do the same.
        var friends = await c.QueryAsync<long>("SELECT friend_id FROM friends WHERE user_id = @id ORDER BY created_at, friend_id", new { u.id }, tx);
        var blocks = await c.QueryAsync<long>("SELECT blocked_id FROM blocks WHERE user_id = @id ORDER BY created_at, blocked_id", new { u.id }, tx);
        // The opposite direction of the list above: the users who have blocked this one.
        var reverse = await c.QueryAsync<long>("SELECT user_id FROM blocks WHERE blocked_id = @id ORDER BY created_at, user_id", new { u.id }, tx);
        // Grouping gives one row per game, which the ToDictionary below needs, as it throws on a
        // repeated key. Games without unread messages are absent rather than listed with 0.
        var unread = await c.QueryAsync<(long GameId, long Count)>(
            "SELECT game_id, COUNT(*) FROM chat WHERE to_user_id = @id AND isread = 0 GROUP BY game_id ORDER BY game_id", new { u.id }, tx);
        var r = Reply.Ok()
            .With("user_id", Users.Id(u.id))
            .With("user_name", u.username)
            .With("join_date", u.join_date)
            .With("has_photo", u.has_photo)
            .With("friends", friends.Select(Users.Id).ToList())
            .With("blocks", blocks.Select(Users.Id).ToList())
            .With("reverseblocks", reverse.Select(Users.Id).ToList())
            .With("logins", u.logins)
            .With("bot", u.is_bot == 1 ? 1 : 0)
            .With("language", u.language)
            .With("unread_chat", unread.ToDictionary(x => Users.Id(x.GameId), x => x.Count))
            .With("session_token", token);
        // Service ids that are not linked are left out of the reply instead of being sent as null.
        if (u.googleplay_id is not null) r["googleplay_id"] = u.googleplay_id;
        if (u.facebook_id is not null) r["facebook_id"] = u.facebook_id;
        if (u.gamecenter_id is not null) r["gamecenter_id"] = u.gamecenter_id;
        if (u.gamecircle_id is not null) r["gamecircle_id"] = u.gamecircle_id;
        // These four settings go to the top level of the reply and all others into the config list
        // below. The two key lists must match: a key named only here would be sent twice, one
        // named only in the filter below would not be sent at all.
        foreach (var key in new[] { "version", "min_version", "apple_app_id", "testflight_url" })
            if (o.ClientConfig.TryGetValue(key, out var v)) r[key] = v;
        var config = o.ClientConfig.Where(kv => kv.Key is not ("version" or "min_version" or "apple_app_id" or "testflight_url"))
            .Select(kv => new Dictionary<string, string> { ["prop"] = kv.Key, ["val"] = kv.Value }).ToList();
        // The photos are this server's own unless the operator names another place: the app's
        // shipped address would point at a default port this server may not listen on.
        if (!o.ClientConfig.ContainsKey(PhotoBucketKey))
            config.Add(new Dictionary<string, string> { ["prop"] = PhotoBucketKey, ["val"] = http.Scheme + "://" + http.Host.Value + EndpointTable.BackendBase + "photos/" });
        r["config"] = config;
        return r;
    }

    static async Task<Reply> RegisterWithEmail(ApiRequest req)
    {
        string raw = req.Form.RequireText("email", 1000).Trim();
        string password = req.Form.RequireText("password", 200);
        // The cheap checks come before the hash, so bad input costs no hash work. A password of 5
        // characters gives code 4, one of 6 passes.
        if (!Users.ValidEmail(raw)) return Reply.Fail(3, "e-mail address not valid");
        if (password.Length < 6) return Reply.Fail(4, "password too short");
        string email = Users.EmailKey(raw);
        // Built once and used by both the query check and the race path, so the client cannot tell
        // which of them found the address taken.
        var emailTaken = Reply.Fail(2, "e-mail address taken");
        // hashed before the write so that the hash work does not hold up the writes queued behind it
        string passwordHash = Sessions.HashPassword(password);
        return await TakenOnRace(() => req.WriteAsync(async (c, tx, _) =>
        {
            if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE email = @email", new { email }, tx) > 0)
                return emailTaken;
            // No user name is stored here; the player picks one later through register_username.
            long id = await CreateUser(c, tx, req.Now, new() { ["email"] = email, ["password_hash"] = passwordHash });
            var cred = await Sessions.IssueNewDeviceAsync(c, tx, id, req.Now, req.Options.SessionDays);
            return Credentials(id, cred);
        }), () => Task.FromResult(emailTaken));
    }

    /// <summary>Two sign-ups at once can both pass a "taken?" check (PostgreSQL runs them side by
    /// side); the unique index then refuses the later one, which gets the code the check gives.</summary>
    static async Task<Reply> TakenOnRace(Func<Task<Reply>> work, Func<Task<Reply>> taken)
    {
        try
        {
            // The await has to be inside the try: returning the task directly would leave the
            // method before the write fails, and the catch would never see the exception.
            return await work();
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            // Runs after the failed write has ended. That matters to callbacks that query, because
            // PostgreSQL refuses further statements in a transaction that has hit an error.
            return await taken();
        }
    }

    /// <summary>Code 2 with the holder's name when the service id is someone's, else 1 (the name was taken).</summary>
    static async Task<Reply> ServiceIdOrNameTaken(ApiRequest req, string field, string serviceId)
    {
        // The violation does not say here which value clashed, so the holder of the service id is
        // looked up afresh. If there is one, that id was the clash; if not, only the user name is
        // left as the cause.
        var holder = await req.Db.QuerySingleOrDefaultAsync<(long Id, string Name)?>($"SELECT id, username FROM users WHERE {field} = @serviceId", new { serviceId });
        return holder is { } h ? Reply.Fail(2, "identity belongs to another account").With("found_username", h.Name) : Reply.Fail(1, "That username was taken");
    }

    /// <summary>Inserts a user; the column names are this module's own, never from a request.</summary>
    static async Task<long> CreateUser(DbConnection c, DbTransaction tx, long now, Dictionary<string, object?> fields)
    {
        var names = fields.Keys.ToList();
        var p = new DynamicParameters();
        foreach (var (k, v) in fields) p.Add(k, v);
        p.Add("now", now);
        p.Add("join_date", Users.JoinDate(now));
        string cols = string.Join(", ", names);
        string vals = string.Join(", ", names.Select(n => "@" + n));
        return await c.ExecuteScalarAsync<long>(
            $"INSERT INTO users ({cols}, join_date, created_at, last_active_at) VALUES ({vals}, @join_date, @now, @now) RETURNING id", p, tx);
    }

    /// <summary>New account with a service identity, or (with <c>user_id</c> and a session) linking
    /// (reply code 3) or unlinking with id "0" (code 4) on the signed-in account.</summary>
    static async Task<Reply> RegisterWithService(ApiRequest req, string field, string usernameField)
    {
        string serviceId = req.Form.RequireText(field, 128).Trim();
        string linkUser = req.Form.Text("user_id");
        string rawName = req.Form.OptionalText(usernameField, 200);
        // Tested after the trim, so text of nothing but spaces counts as unlinking too. The id
        // checks below are skipped then, since there is no id to check.
        bool unlink = serviceId is "0" or "";
        if (!unlink && !Users.ValidServiceId(serviceId)) return Reply.Fail(ErrorCodes.BadRequest, $"field {field} is not a service id");
        // A device profile's id is claimed only with its proof, so nobody can take one before its owner.
        if (!unlink && ProfileProof(req, field, serviceId) == false)
            return Reply.Fail(ErrorCodes.Forbidden, "a device profile's id needs its proof");

        // A user_id in the form only selects link mode. Its value is not used further; the account
        // changed is the session's.
        if (linkUser.Length > 0)
        {
            long me = req.UserId; // the acting-user check already matched user_id to the session
            return await TakenOnRace(() => req.WriteAsync(async (c, tx, _) =>
            {
                if (unlink)
                {
                    // The last way to sign in stays: without it the account would be lost with the device.
                    string otherService = field == "facebook_id" ? "googleplay_id" : "facebook_id";
                    // Gives 1 when a password or the other service would remain and 0 otherwise.
                    // An account with only Facebook linked gets 0 and keeps it; one with Facebook
                    // and a password gets 1 and may unlink. Other identities, such as
                    // gamecenter_id, do not count as a way in.
                    long ways = await c.ExecuteScalarAsync<long>(
                        $"SELECT COUNT(*) FROM users WHERE id = @me AND (password_hash IS NOT NULL OR {otherService} IS NOT NULL)", new { me }, tx);
                    if (ways == 0) return Reply.Fail(ErrorCodes.Conflict, "disconnect problem: this is the account's only way to sign in");
                    await c.ExecuteAsync($"UPDATE users SET {field} = NULL WHERE id = @me", new { me }, tx);
                    // Codes 3 and 4 report success to the client although they are built with
                    // Reply.Fail; the update before them is meant to stand.
                    return Reply.Fail(4, "User disconnected from a service.").With(field, "");
                }
                var other = await c.QuerySingleOrDefaultAsync<(long Id, string Name)?>(
                    $"SELECT id, username FROM users WHERE {field} = @serviceId", new { serviceId }, tx);
                // A match on the caller's own account passes, so linking the same id twice ends in
                // code 3 both times.
                if (other is { } o && o.Id != me) return Reply.Fail(2, "identity belongs to another account").With("found_username", o.Name);
                await c.ExecuteAsync($"UPDATE users SET {field} = @serviceId WHERE id = @me", new { serviceId, me }, tx);
                return Reply.Fail(3, "User connected to a service.").With(field, serviceId);
            }), () => ServiceIdOrNameTaken(req, field, serviceId));
        }

        // Without user_id this is a new account, and there is nothing to unlink or to register it
        // by.
        if (unlink) return Reply.Fail(ErrorCodes.BadRequest, $"field {field} is empty");
        // An empty name is allowed and becomes "", to be chosen later. Any other name must survive
        // CleanUsername, whose null means it is refused.
        string? name = rawName.Trim().Length == 0 ? "" : Users.CleanUsername(rawName);
        if (name is null) return Reply.Fail(1, "user name not acceptable");
        var f = req.Form;
        return await TakenOnRace(() => req.WriteAsync(async (c, tx, _) =>
        {
            var other = await c.QuerySingleOrDefaultAsync<(long Id, string Name)?>(
                $"SELECT id, username FROM users WHERE {field} = @serviceId", new { serviceId }, tx);
            // Tested before the name, so when both are taken the client hears code 2 with the
            // existing account's name, which is the same order ServiceIdOrNameTaken follows.
            if (other is { } o) return Reply.Fail(2, "identity belongs to another account").With("found_username", o.Name);
            if (name.Length > 0 && await UsernameTaken(c, tx, name, 0)) return Reply.Fail(1, "That username was taken");
            // Without a name, username_key is null and not "": a unique index lets many nulls
            // stand side by side, while a second empty key would clash with the first.
            var values = new Dictionary<string, object?>
            {
                [field] = serviceId,
                ["username"] = name,
                ["username_key"] = name.Length > 0 ? Users.UsernameKey(name) : null,
                ["firstname"] = f.OptionalText("firstname", 100),
                ["lastname"] = f.OptionalText("lastname", 100),
                ["location"] = f.OptionalText("location", 100),
            };
            long id = await CreateUser(c, tx, req.Now, values);
            var cred = await Sessions.IssueNewDeviceAsync(c, tx, id, req.Now, req.Options.SessionDays);
            return Credentials(id, cred).With(field, serviceId);
        }), () => ServiceIdOrNameTaken(req, field, serviceId));
    }

    /// <summary>
    /// Compares keys, not the names as shown, so two spellings with the same key count as one name.
    /// Pass exceptId 0 when there is no account yet to leave out.
    /// </summary>
    static async Task<bool> UsernameTaken(DbConnection c, DbTransaction tx, string name, long exceptId)
        => await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE username_key = @key AND id <> @exceptId",
            new { key = Users.UsernameKey(name), exceptId }, tx) > 0;

    static async Task<Reply> RegisterUsername(ApiRequest req)
    {
        var name = Users.CleanUsername(req.Form.RequireText("username", 200));
        if (name is null) return Reply.Fail(1, "user name not acceptable");
        long me = req.UserId;
        var nameTaken = Reply.Fail(1, "That username was taken");
        return await TakenOnRace(() => req.WriteAsync(async (c, tx, _) =>
        {
            // The player's own row is left out, so changing a name to another spelling with the
            // same key is not refused as taken by themselves.
            if (await UsernameTaken(c, tx, name, me)) return nameTaken;
            await c.ExecuteAsync("UPDATE users SET username = @name, username_key = @key WHERE id = @me",
                new { name, key = Users.UsernameKey(name), me }, tx);
            return Reply.Ok().With("user_id", Users.Id(me));
        }), () => Task.FromResult(nameTaken));
    }

    static async Task<Reply> ForgotPassword(ApiRequest req)
    {
        string email = Users.EmailKey(req.Form.RequireText("email", 254));
        var userId = await req.Db.QuerySingleOrDefaultAsync<long?>("SELECT id FROM users WHERE email = @email", new { email });
        if (userId is null) return Reply.Fail(2, "unknown e-mail address");
        var mailer = req.Services.GetRequiredService<Mailer>();
        // Checked before a token is made, so a server without mail neither stores a reset nor
        // voids an earlier one.
        if (!mailer.Configured) return Reply.Fail(1, "mail could not be sent: no mail server is configured");
        string token = Sessions.NewToken();
        await req.WriteAsync(async (c, tx, _) =>
        {
            // Removes this user's earlier resets, so only the newest link works, and at the same
            // time clears out everybody's expired ones.
            await c.ExecuteAsync("DELETE FROM password_resets WHERE user_id = @userId OR expires_at < @now", new { userId, now = req.Now }, tx);
            // Only the hash is stored; the token itself exists just in the mailed link. The 3600
            // seconds must agree with the "one hour" promised in the mail.
            await c.ExecuteAsync("INSERT INTO password_resets (token_hash, user_id, expires_at) VALUES (@hash, @userId, @exp)",
                new { hash = Sessions.HashToken(token), userId, exp = req.Now + 3600 }, tx);
            return 0;
        });
        // The token follows a "#", and browsers do not send that part to the server, so it stays
        // out of request logs. The page has to pick it up in the browser.
        string link = $"{req.Http.Request.Scheme}://{req.Http.Request.Host}{EndpointTable.BackendBase}{PasswordResetPage.Path}#{token}";
        // Sent after the write is finished, so a slow mail server holds up no other writes and the
        // link already works when the mail arrives.
        if (!await mailer.SendAsync(email, "Tallowick password reset",
                $"Someone asked to reset the password of your Tallowick account.\n\nTo choose a new password, open:\n{link}\n\nThe link works for one hour. If you did not ask for this, ignore this mail."))
        {
            // The mail did not go out, so nobody holds this token and its row is taken away again.
            await req.Db.ExecuteAsync("DELETE FROM password_resets WHERE token_hash = @hash", new { hash = Sessions.HashToken(token) });
            return Reply.Fail(1, "mail could not be sent");
        }
        return Reply.Ok();
    }

    static async Task<Reply> SetLanguage(ApiRequest req)
    {
        string language = req.Form.RequireText("language", 10);
        // Checked before storing because LoginReply later hands the stored value back to the
        // client as it is.
        if (!GameLanguages.IsKnown(language)) return Reply.Fail(ErrorCodes.BadRequest, "unknown language");
        await req.Db.ExecuteAsync("UPDATE users SET language = @language WHERE id = @id", new { language, id = req.UserId });
        return Reply.Ok();
    }

    /// <summary>The token belongs to the session's device; an empty token removes it (sign-out).</summary>
    static async Task<Reply> SetDeviceToken(ApiRequest req)
    {
        string token = req.Form.OptionalText("device_token", 4096).Trim();
        int type = req.Form.Int("device_type", 2);
        var s = req.Session!;
        return await req.WriteAsync(async (c, tx, _) =>
        {
            // Clears the device's old token and also the same token on any other device, so one
            // token has one owner. If token T was stored for device 5 and now comes from device 8,
            // row 5 goes and 8 gets it. It must run before the insert; with an empty token it is
            // the whole job.
            await c.ExecuteAsync("DELETE FROM device_tokens WHERE device_id = @d OR (device_token = @token AND @token <> '')",
                new { d = s.DeviceId, token }, tx);
            if (token.Length > 0)
                await c.ExecuteAsync("""
                    INSERT INTO device_tokens (device_id, user_id, device_token, device_type, updated_at)
                    VALUES (@d, @u, @token, @type, @now)
                    """, new { d = s.DeviceId, u = s.UserId, token, type, now = req.Now }, tx);
            return Reply.Ok();
        });
    }

    static async Task<Reply> GetUserStats(ApiRequest req)
    {
        long me = req.UserId;
        long userId = req.Form.RequireId("user_id");
        await using var c = await req.Db.OpenAsync();
        var u = await Users.RequireAsync(c, userId);
        // Counted from the caller's side: Won is games the caller won against the other player.
        // winner_id is text, hence the ids passed as text, and '0' marks a tie. SUM over no rows
        // is null, so COALESCE turns it into 0. Asking about oneself matches no games and gives
        // three zeros.
        var h2h = await c.QuerySingleAsync<(long Won, long Lost, long Tied)>("""
            SELECT
              COALESCE(CAST(SUM(CASE WHEN winner_id = @meText THEN 1 ELSE 0 END) AS BIGINT), 0),
              COALESCE(CAST(SUM(CASE WHEN winner_id = @otherText THEN 1 ELSE 0 END) AS BIGINT), 0),
              COALESCE(CAST(SUM(CASE WHEN winner_id = '0' THEN 1 ELSE 0 END) AS BIGINT), 0)
            FROM games
            WHERE status >= 3 AND @me <> @other
              AND ((player1_id = @me AND player2_id = @other) OR (player1_id = @other AND player2_id = @me))
            """, new { me, other = userId, meText = Users.Id(me), otherText = Users.Id(userId) });
        // Totals come from the user row and the p_ values from the query above. Math.Round takes
        // halves to the even number, so a rating of 1500.5 is sent as 1500 and 1501.5 as 1502.
        return Reply.Ok()
            .With("user_id", Users.Id(u.id))
            .With("user_name", u.username)
            .With("won", u.won).With("lost", u.lost).With("ties", u.ties)
            .With("rating", (long)Math.Round(u.rating))
            .With("streak", u.streak).With("best_streak", u.best_streak).With("xp", u.xp)
            .With("last_active", Users.SecondsSince(req.Now, u.last_active_at))
            .With("join_date", u.join_date)
            .With("p_won", h2h.Won).With("p_lost", h2h.Lost).With("p_tied", h2h.Tied)
            .With("solved_puzzles", 0).With("puzzle_wins", 0)
            .With("leagues", new Dictionary<string, object>());
    }

    /// <summary>Looks users up by backend id ("0") or, signed in, by a service id ("2" Facebook, "3"
    /// Google Play, "4" GameCircle). Other users' service ids are only echoed for the kind the caller
    /// asked by (ids the caller sent); the caller's own account shows all of its own.</summary>
    static async Task<Reply> GetUserInfo(ApiRequest req)
    {
        string type = req.Form.Text("user_id_type", "0");
        // The column name that goes into the SQL text can only be one of these four constants or
        // null, whatever the client sent.
        string? column = type switch { "0" => "id", "2" => "facebook_id", "3" => "googleplay_id", "4" => "gamecircle_id", _ => null };
        if (column is null) return Reply.Fail(ErrorCodes.BadRequest, "unknown user_id_type");
        // Asking who holds a service id is for signed-in players only (their friends lists).
        if (type != "0" && req.Session is null) return Reply.Fail(ErrorCodes.NotSignedIn, "sign in to look users up by a service id");
        IEnumerable<UserRow> rows;
        await using var c = await req.Db.OpenAsync();
        if (type == "0")
        {
            var ids = req.Form.IdList("userlist");
            // An empty list skips the query. Rows come back by id, not in the order asked, and ids
            // without a user are simply missing, so the client must match by id.
            rows = ids.Count == 0 ? [] : await c.QueryAsync<UserRow>($"SELECT {Users.Columns} FROM users WHERE {req.Db.In("id", "ids")} ORDER BY id", new { ids });
        }
        else
        {
            var keys = ServiceIdList(req.Form.Text("userlist"));
            rows = keys.Count == 0 ? [] : await c.QueryAsync<UserRow>($"SELECT {Users.Columns} FROM users WHERE {req.Db.In(column, "keys")} ORDER BY id", new { keys });
        }
        long? me = req.Session?.UserId;
        var users = rows.Select(u =>
        {
            var d = new Dictionary<string, object?>
            {
                ["id"] = Users.Id(u.id),
                ["username"] = u.username,
                ["last_active"] = Users.SecondsSince(req.Now, u.last_active_at),
                ["has_photo"] = u.has_photo,
            };
            // Without a session me is null, which equals no id, so nothing counts as the caller's
            // own account.
            bool own = me == u.id;
            if (u.facebook_id is not null && (own || type == "2")) d["facebook_id"] = u.facebook_id;
            if (u.googleplay_id is not null && (own || type == "3")) d["googleplay_id"] = u.googleplay_id;
            if (u.gamecircle_id is not null && (own || type == "4")) d["gamecircle_id"] = u.gamecircle_id;
            return d;
        }).ToList();
        return Reply.Ok().With("users", users);
    }

    /// <summary>
    /// Drops blanks and repeats: "a, b,,a" gives a and b, provided both are valid. The limit is
    /// tested after adding and counts distinct ids, so 500 pass and the 501st throws. One bad piece
    /// refuses the whole list.
    /// </summary>
    static List<string> ServiceIdList(string raw)
    {
        var list = new List<string>();
        foreach (var piece in raw.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Users.ValidServiceId(piece)) throw ApiException.BadRequest("userlist holds something that is not a service id");
            if (!list.Contains(piece)) list.Add(piece);
            if (list.Count > 500) throw ApiException.BadRequest("userlist lists too many ids");
        }
        return list;
    }

    static async Task<Reply> SetUserActive(ApiRequest req)
    {
        await req.Db.ExecuteAsync("UPDATE users SET last_active_at = @now WHERE id = @id", new { now = req.Now, id = req.UserId });
        return Reply.Ok();
    }

    static async Task<Reply> GetUserLastActive(ApiRequest req)
    {
        var ids = req.Form.IdList("userlist");
        // As in GetUserInfo, an empty list runs no query, and the reply gives seconds since the
        // last activity instead of a time, so the client's clock does not matter.
        var rows = ids.Count == 0 ? [] : await req.Db.QueryAsync<(long Id, long At)>($"SELECT id, last_active_at FROM users WHERE {req.Db.In("id", "ids")} ORDER BY id", new { ids });
        return Reply.Ok().With("users", rows.Select(r => new Dictionary<string, object>
        {
            ["id"] = Users.Id(r.Id),
            ["last_active"] = Users.SecondsSince(req.Now, r.At),
        }).ToList());
    }

    /// <summary>Signing out on the server: this device's session and secret end.</summary>
    static async Task<Reply> Logout(ApiRequest req)
    {
        var session = req.Session!;
        return await req.WriteAsync(async (c, tx, _) =>
        {
            // Ends the whole device and not just its session, so the old secret no longer works in
            // login.php and the next sign-in needs credentials again.
            await Sessions.EndDeviceAsync(c, tx, session);
            return Reply.Ok();
        });
    }

    /// <summary>
    /// Counted over the last 86400 seconds, not per calendar day, so room comes back gradually as
    /// older messages pass out of that window.
    /// </summary>
    const int LogMessagesPerDay = 200;

    static async Task<Reply> AddToLog(ApiRequest req)
    {
        // Keeps the first 2000 characters and turns control characters other than the newline into
        // spaces, so a message cannot upset the log's layout: a tab between two words becomes one
        // space.
        string message = new(req.Form.OptionalText("message", 20000).Take(2000).Select(ch => char.IsControl(ch) && ch != '\n' ? ' ' : ch).ToArray());
        long me = req.UserId;
        return await req.WriteAsync(async (c, tx, _) =>
        {
            // Counted in the same write as the insert. With 199 recent messages this one is stored
            // as the 200th; with 200 it is dropped, and the client still gets an ordinary success.
            long recent = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM server_log WHERE user_id = @me AND created_at > @since",
                new { me, since = req.Now - 86400 }, tx);
            if (recent >= LogMessagesPerDay) return Reply.Ok(); // quietly capped: the log is diagnostic only
            await c.ExecuteAsync("INSERT INTO server_log (user_id, message, created_at) VALUES (@me, @message, @now)", new { me, message, now = req.Now }, tx);
            // The server's own log gets at most the first 300 characters; the table row keeps the
            // longer text.
            req.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tallowick.Server.ClientLog")
                .LogInformation("AddToLog: user {User}: {Message}", me, message.Length > 300 ? message[..300] : message);
            return Reply.Ok();
        });
    }
}
