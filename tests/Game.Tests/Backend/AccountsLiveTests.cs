/*
 * Drives the game's account client against a real backend that each test starts in-process, and
 * checks what is kept, sent and forgotten. ClientHarness supplies the scene, and its SignUp takes
 * an account through registration, naming and sign-in. Replies come from other threads, so a test
 * sets a flag or variable in a callback and runs frames with Until before it asserts. A Prefs
 * object passed from one harness to the next plays the part of what survives between two runs of
 * the game. The server is declared before the clients and is therefore disposed after them.
 */
using Tallowick.TestSupport;
using Tallowick.Engine.Content;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Tests.Backend;

/// <summary>Sign-up, sign-in and the hardened session against the real backend on loopback.</summary>
public sealed class AccountsLiveTests
{
    [Fact]
    public async Task Register_name_and_sign_in_keep_the_session_beside_the_account_id()
    {
        await using var server = await ClientHarness.StartServerAsync();
        using var log = new LogCapture();
        using var client = new ClientHarness(server.BackendUrl);
        // The popup is put in place before SignUp, whose first sign-in is for an account without a
        // name and has to bring it up.
        client.Menus.registerPopup = client.Menus.AddChild(new MenuView("registerPopup"));
        client.Menus.popups.Add(client.Menus.registerPopup);
        var popupShown = false;
        client.Menus.registerPopup.OnViewDidAppear += () => popupShown = true;

        var me = client.SignUp("ann@example.org", "Ann");

        Assert.True(popupShown); // the nameless account asked for a user name first
        Assert.Equal("Ann", me.user_name);
        Assert.Equal(me.user_id, client.Center.lastUsedLeagueCenterId);
        var prefs = client.Host.Prefs;
        var token = prefs.GetString(LeagueCenter.SessionTokenKey);
        var device = prefs.GetString(LeagueCenter.DeviceSecretKey);
        Assert.NotEmpty(token);
        Assert.NotEmpty(device);
        Assert.True(client.Center.IsTimerRunning);

        // Waits until the statistics have arrived or their request is logged, so that the search
        // below also covers log lines written after the sign-in.
        client.Until(() => client.Center.me.rating != 0 || log.Contains("get_user_stats.php"), "statistics");
        // The password is the default one of SignUp.
        Assert.DoesNotContain(log.Texts, t => t.Contains(token) || t.Contains(device) || t.Contains("secret-pw"));
        // The sign-in reply must be in the log with its mask, which shows that the check above did
        // not pass merely because nothing was logged.
        Assert.Contains(log.Texts, t => t.StartsWith("LeagueCenter OnLoginSucceeded JSON:", StringComparison.Ordinal) && t.Contains(LogMask.Mask));
    }

    [Fact]
    public async Task A_stored_account_signs_in_again_with_its_device_secret_and_not_without()
    {
        await using var server = await ClientHarness.StartServerAsync();
        var prefs = Prefs.InMemory();
        string userId;
        // The first client is disposed before the second one starts, so only the preferences link
        // them.
        using (var first = new ClientHarness(server.BackendUrl, prefs: prefs))
            userId = first.SignUp("bo@example.org", "Bo").user_id;

        // A later run: only what the preferences kept.
        using var again = new ClientHarness(server.BackendUrl, prefs: prefs);
        // With the session token blanked, the sign-in has to rest on the stored device secret.
        again.Scene.Requests.sessionToken = "";
        var ok = false;
        again.Center.OnLoginSucceeded += _ => ok = true;
        again.Center.Login(again.Center.lastUsedLeagueCenterId);
        again.Until(() => ok, "sign-in with the device secret");
        Assert.Equal(userId, again.Center.me.user_id);
        Assert.Equal("Bo", again.Center.me.user_name);

        // A bare user id proves nothing.
        using var stranger = new ClientHarness(server.BackendUrl);
        var failed = false;
        stranger.Center.OnLoginFailed += () => failed = true;
        stranger.Center.Login(userId);
        stranger.Until(() => failed, "refusal");
        Assert.Empty(stranger.Center.me.user_id);
    }

    [Fact]
    public async Task The_server_verifies_the_checksum_of_the_salt_the_client_was_configured_with()
    {
        await using var server = await ClientHarness.StartServerAsync();
        using var client = new ClientHarness(server.BackendUrl);
        // Null means that no reply has come yet, which keeps a reply with error 0 distinct from
        // waiting.
        int? goodError = null, badError = null;

        var form = new WWWFormWithChecksum();
        form.AddField("email", "nobody@example.org");
        form.AddField("app_id", 3);
        QxPostServer.Post(client.Scene, server.BackendUrl + "forgot_password.php", form, (r, _, _) => goodError = r.GetInt("error"), showNetworkAlert: false);
        client.Until(() => goodError is not null, "good checksum");

        // The server keeps the salt it was started with. Only the client's side changes, before
        // the second form is made, and the fields stay the same, so a different error comes from
        // the checksum.
        client.Center.secret = "00000000000000000000000000000000";
        var tampered = new WWWFormWithChecksum();
        tampered.AddField("email", "nobody@example.org");
        tampered.AddField("app_id", 3);
        QxPostServer.Post(client.Scene, server.BackendUrl + "forgot_password.php", tampered, (r, _, _) => badError = r.GetInt("error"), showNetworkAlert: false);
        client.Until(() => badError is not null, "bad checksum");

        // Error 2 is an answer about the address, so this request got past the checksum check.
        Assert.Equal(2, goodError); // accepted, and the address is unknown
        Assert.Equal(11, badError); // wrong checksum
    }

    [Fact]
    public async Task Logout_forgets_the_account_and_its_credentials()
    {
        await using var server = await ClientHarness.StartServerAsync();
        using var log = new LogCapture();
        var prefs = Prefs.InMemory();
        using var client = new ClientHarness(server.BackendUrl, prefs: prefs);
        var userId = client.SignUp("cy@example.org", "Cy").user_id;
        // Read before the logout, which removes the key; the end of the test needs the old value.
        var device = prefs.GetString(LeagueCenter.DeviceSecretKey);
        var loggedOut = false;
        client.Center.OnLoggedOut += () => loggedOut = true;

        client.Center.Logout();

        // No frame has run since Logout, so the local state is cleared at once, without waiting
        // for the server's reply.
        Assert.True(loggedOut);
        Assert.Empty(client.Center.me.user_id);
        Assert.Empty(client.Center.lastUsedLeagueCenterId);
        Assert.False(client.Host.Prefs.HasKey(LeagueCenter.SessionTokenKey));
        Assert.False(client.Host.Prefs.HasKey(LeagueCenter.DeviceSecretKey));
        Assert.Empty(client.Center.users);
        Assert.False(client.Center.IsTimerRunning);
        Assert.Empty(client.Scene.Requests.sessionToken);

        // The server ended the device too: a copy of the old secret no longer signs in.
        client.Until(() => log.Texts.Any(t => t.Contains("Result from " + server.BackendUrl + "logout.php", StringComparison.Ordinal)), "the server's sign-out");
        // Puts back what the logout removed, as a copied preferences file would. This must follow
        // the wait above: until the server has handled the logout, the old secret could still be
        // accepted.
        prefs.SetString(LeagueCenter.LastUsedIdKey, userId);
        prefs.SetString(LeagueCenter.DeviceSecretKey, device);
        using var copy = new ClientHarness(server.BackendUrl, prefs: prefs);
        var failed = false;
        copy.Center.OnLoginFailed += () => failed = true;
        copy.Center.Login(userId);
        // The id and secret are the pair that belonged together before the logout, so the refusal
        // shows that the server has dropped the device.
        copy.Until(() => failed, "refusal of the old device secret");
    }
}
