/*
 * Follows the sign-in from app start to the login view, the registration popup or the game list.
 * Tests seed in-memory preferences before building the harness, because the sign-in starts with
 * the scene and reads them then. A stored LastUsedIdKey leads to a login.php request, while
 * FirstTimeKey set to 0 skips the welcome and leads to the login view. SignedInWithStoredAccount
 * goes all the way to the game list for the tests of what happens when it appears. The last tests
 * call the login manager and the controller directly.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Tallowick.Engine.Content;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Signin;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Online;

/// <summary>The states of the sign-in from app start, against hand-answered backend replies.</summary>
public sealed class SigninTests
{
    /// <summary>
    /// Answers inside the call itself, so the outcome is known when Authenticate returns. The
    /// counter tells a failure reported by the service from one the manager made up without asking
    /// it.
    /// </summary>
    private sealed class CountingService(bool succeeds) : IGameService
    {
        public int calls;

        public void Authenticate(Action<bool, string, string, string> done)
        {
            calls++;
            if (succeeds) done(true, "dp-secret", "Ann", "Success");
            else done(false, "", "", "Canceled");
        }
    }

    [Fact]
    public void A_stored_account_signs_in_behind_the_loading_view_and_a_refusal_lands_on_the_login_view()
    {
        var prefs = Prefs.InMemory();
        prefs.SetString(LeagueCenter.LastUsedIdKey, "9");
        using var h = new OnlineHarness(prefs);
        var login = h.Sent("login.php");
        Assert.Equal("9", login.Field("user_id"));
        Assert.Same(h.Menus.loadingView, h.Menus.currentView);
        // While the reply is awaited, the loading view must stand alone, without a welcome or
        // another popup over it.
        Assert.Empty(h.Menus.currentPopups);

        h.Http.Reply(login, "{\"error\":12,\"message\":\"not signed in\"}");
        h.Until(() => h.Showing(h.Scene.Online.LoginView), "the login view");
        // Gives the label on the view time to take over the controller's error text.
        h.Host.Frames(2);
        Assert.Equal(h.Context.Localize("Wrong username or password"), h.Controller.loginError);
        Assert.Equal(h.Controller.loginError, h.Scene.Online.LoginView.errorLabel.Text);
    }

    [Fact]
    public void The_first_start_shows_the_welcome_once_and_the_next_start_without_an_account_goes_to_the_login_view()
    {
        var prefs = Prefs.InMemory();
        // The first host is disposed before the second one starts on the same preferences, which
        // plays the part of closing and reopening the app.
        using (var first = new OnlineHarness(prefs))
        {
            first.Until(() => first.Menus.currentPopups.Contains(first.Menus.welcomePopup!), "the welcome");
            // The default of 1 tells a stored 0 from a key that was not written.
            Assert.Equal(0, prefs.GetInt(LoginController.FirstTimeKey, 1));
        }
        using var second = new OnlineHarness(prefs);
        second.Until(() => second.Showing(second.Scene.Online.LoginView), "the login view");
        Assert.DoesNotContain(second.Menus.welcomePopup!, second.Menus.currentPopups);
        // Without a stored account the second start must not try to sign in by itself, neither by
        // id nor with the device profile.
        Assert.DoesNotContain(second.Http.Sent, r => r.Endpoint is "login.php" or "login_with_googleplay.php");
    }

    [Fact]
    public void The_device_profile_signs_in_with_an_id_derived_from_a_random_secret_kept_in_the_preferences_and_never_logged()
    {
        var prefs = Prefs.InMemory();
        // Capturing starts before the scene is built, so the log of the whole start is searched
        // below.
        using var log = new LogCapture();
        using var h = new OnlineHarness(prefs);
        h.Until(() => h.Menus.currentPopups.Contains(h.Menus.welcomePopup!), "the welcome");
        // Closing the welcome is what sets off the sign-in with the device profile.
        h.Controller.WelcomeClosed();
        var request = h.Sent("login_with_googleplay.php");
        var identity = request.Field("googleplay_id");
        var secret = prefs.GetString(DeviceProfileGameService.IdentityKey);
        Assert.Matches("^dp-[0-9a-f]{32}$", secret);
        // The id sent as a field is "dpk-" plus the Base64Url form of the secret's SHA-256 hash,
        // so the secret cannot be read back from it. The secret itself travels in the profile
        // header, and neither may appear in the log.
        Assert.Equal("dpk-" + Base64Url.EncodeToString(SHA256.HashData(Encoding.UTF8.GetBytes(secret))), identity);
        Assert.Equal(secret, request.Headers[QxPostServer.ProfileHeader]);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(identity, StringComparison.Ordinal) || l.Text.Contains(secret, StringComparison.Ordinal));

        // No account for it yet: the registration popup proposes the profile's name.
        h.Http.Reply(request, "{\"error\":1,\"message\":\"User does not exist.\"}");
        h.Until(() => h.Menus.currentPopups.Contains(h.Menus.registerPopup!), "the registration popup");
        Assert.Equal("Ann", ((RegisterPopup)h.Menus.registerPopup!).nameLabel.Text);

        // Other preferences hold another secret and so give another id, while a new service on the
        // same preferences gives the same id again.
        var other = Prefs.InMemory();
        new DeviceProfileGameService(other, "Bob").Authenticate((_, id, _, _) => Assert.NotEqual(identity, id));
        new DeviceProfileGameService(prefs, "Ann").Authenticate((_, id, _, _) => Assert.Equal(identity, id));
    }

    /// <summary>The login view offers what works on this platform (no Facebook here), and the
    /// e-mail sign-in is said once, on its button, on the view and on the password popup.</summary>
    [Fact]
    public void The_login_view_offers_only_what_works_here_and_names_the_email_sign_in_once()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(LoginController.FirstTimeKey, 0);
        using var h = new OnlineHarness(prefs);
        var view = h.Scene.Online.LoginView;
        h.Until(() => h.Showing(view), "the login view");
        h.Host.Frames(2);
        var email = h.Context.Localize("email-signin");
        // Counts labels that can be seen with exactly this text; hidden ones are left out, since
        // views keep labels they do not show.
        int Shown(Tallowick.Engine.Core.Node screen) => screen.Descendants().OfType<Tallowick.Engine.Widgets.Label>().Count(l => l.ActiveInHierarchy && l.Visible && l.Text == email);

        Assert.False(view.facebookButton.ActiveInHierarchy);
        Assert.True(view.deviceButton.ActiveInHierarchy && view.emailButton.ActiveInHierarchy);
        Assert.Equal(1, Shown(view));

        h.Host.Tap(view.emailButton.WorldPosition);
        h.Host.Frames(2);
        var popup = h.Menus.loginUsingPasswordPopup!;
        Assert.Contains(popup, h.Menus.currentPopups);
        Assert.Equal(1, Shown(popup));
    }

    /// <summary>The account's language in the sign-in reply becomes the language of new games here
    /// (the start-game screen says so), and the backend is told the choice; an unknown code changes nothing.</summary>
    [Theory]
    [InlineData("de", "de")]
    [InlineData("xx", "en")]
    public void The_sign_in_replys_language_becomes_the_language_of_new_games(string replied, string selected)
    {
        var prefs = Prefs.InMemory();
        prefs.SetString(LeagueCenter.LastUsedIdKey, "1");
        // Sets a known language beforehand, so that the unknown code "xx" can be seen to leave
        // "en" in place.
        prefs.SetString("language", "en");
        using var h = new OnlineHarness(prefs);
        h.Http.Reply(h.Sent("login.php"), "{\"error\":0,\"user_id\":\"1\",\"user_name\":\"Ann\",\"friends\":[],\"logins\":2,\"language\":\"" + replied + "\"}");
        h.Until(() => h.Center.me.user_id == "1", "the sign-in");
        // The choice is sent in both cases: "de" after the switch, and "en" when the reply's code
        // was not accepted.
        Assert.Equal(selected, h.Sent("set_language.php").Field("language"));
        h.Http.Reply(h.Sent("get_userdata.php"), "{\"error\":0,\"user_id\":\"1\",\"hints\":3,\"achievements\":[]}");
        h.Until(() => h.Showing(h.Scene.Online.MainView), "the game list");

        var start = h.Scene.Online.StartGameView;
        h.Host.Tap(h.Scene.Online.MainView.newGameButton.WorldPosition);
        // Being the current view is not enough, as it may still be sliding in; the label is read
        // once the view has fully appeared.
        h.Until(() => h.Showing(start) && start.state == MenuView.State.appeared, "the start-game screen");
        Assert.Equal(LanguageManager.GetLanguageName(LanguageManager.CodeToLanguage(selected)), start.languageLabel.Text);
    }

    /// <summary>
    /// Brings a stored account to the game list and returns the harness, which the caller must
    /// dispose. The login count and the join date go into the login reply, where they decide on the
    /// welcome and the anniversary.
    /// </summary>
    private static OnlineHarness SignedInWithStoredAccount(int logins, string joinDate, bool consentGiven = true)
    {
        var prefs = Prefs.InMemory();
        prefs.SetString(LeagueCenter.LastUsedIdKey, "1");
        // Marks the consent question as answered, so that its popup does not get in the way on the
        // list.
        if (consentGiven) prefs.SetInt(Tallowick.Game.Ads.GDPRPopup.AnsweredKey, 1);
        var h = new OnlineHarness(prefs);
        // Answered before the login, so that achievement "41" is known by the time the list
        // appears and the anniversary is checked.
        h.Http.Reply(h.Sent("get_achievements.php"), "{\"error\":0,\"achievements\":[{\"id\":\"41\",\"googleplay_id\":\"\",\"title\":\"Anniversary\",\"visible\":1,\"hints\":0}]}");
        h.Http.Reply(h.Sent("login.php"), "{\"error\":0,\"user_id\":\"1\",\"user_name\":\"Ann\",\"friends\":[],\"logins\":" + logins + ",\"join_date\":\"" + joinDate + "\"}");
        h.Until(() => h.Center.me.user_id == "1", "the sign-in");
        h.Http.Reply(h.Sent("get_userdata.php"), "{\"error\":0,\"user_id\":\"1\",\"hints\":3,\"achievements\":[]}");
        h.Until(() => h.Showing(h.Scene.Online.MainView) && h.Scene.Online.MainView.state == MenuView.State.appeared, "the game list");
        // The welcome and the anniversary follow the list's appearance, so a few more frames run
        // before the tests look for them.
        h.Host.Frames(3);
        return h;
    }

    /// <summary>The first sign-in of an account is welcomed once the list is up; later sign-ins are not.</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_first_sign_in_is_welcomed_on_the_game_list(int logins, bool welcomed)
    {
        using var h = SignedInWithStoredAccount(logins, "2026-01-02 10:00:00");
        Assert.Equal(welcomed, h.Menus.currentPopups.Contains(h.Menus.welcomePopup!));
        // Showing the welcome here marks it as seen, just as it does on a first start without an
        // account.
        if (welcomed) Assert.Equal(0, h.Host.Prefs.GetInt(LoginController.FirstTimeKey, 1));
    }

    /// <summary>On the day the account was made (or the day after), in a later year, the list's appearance earns the anniversary.</summary>
    [Theory]
    [InlineData(-3, 0, true)]
    [InlineData(-1, -1, true)]
    [InlineData(-1, 5, false)]
    [InlineData(0, 0, false)]
    public void The_account_anniversary_is_earned_when_the_list_appears(int years, int days, bool earned)
    {
        // The offsets are applied to today: -3 and 0 give an account made on this day three years
        // ago, and -1 and -1 make today the day after the anniversary. With -1 and 5 the day is
        // still five days off, and with 0 and 0 the account was made today, so no year has passed.
        var joined = DateTime.UtcNow.AddYears(years).AddDays(days);
        using var h = SignedInWithStoredAccount(7, joined.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        // A login count of 7 is not a first sign-in, so no welcome may come up beside the
        // anniversary.
        Assert.DoesNotContain(h.Menus.welcomePopup!, h.Menus.currentPopups);
        Assert.Equal(earned, h.Http.Sent.Any(r => r.Endpoint == "add_user_achievement.php" && r.Field("achievement_id") == "41"));
    }

    [Fact]
    public void A_password_sign_in_for_an_unknown_address_sets_the_error_text_instead_of_opening_the_registration()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(LoginController.FirstTimeKey, 0);
        using var h = new OnlineHarness(prefs);
        h.Until(() => h.Showing(h.Scene.Online.LoginView), "the login view");
        h.Controller.LoginWithPassword("nobody@example.com", "whatever");
        var request = h.Sent("login_with_email.php");
        h.Http.Reply(request, "{\"error\":1,\"message\":\"User does not exist.\"}");
        // The text for "email-signin" is skipped, because it can stand in loginError without being
        // the answer to this request.
        h.Until(() => h.Controller.loginError.Length > 0 && h.Controller.loginError != h.Context.Localize("email-signin"), "the error text");

        Assert.Equal(h.Context.Localize("Wrong username or password"), h.Controller.loginError);
        // The same error 1 opens the registration after a device profile sign-in; for a password
        // sign-in it must stay an error text.
        Assert.DoesNotContain(h.Menus.registerPopup!, h.Menus.currentPopups);
    }

    [Fact]
    public void After_a_failed_game_service_sign_in_the_next_one_fails_at_once_without_asking_the_service_again()
    {
        var service = new CountingService(succeeds: false);
        using var h = new OnlineHarness(gameService: service);
        var failures = new List<string>();
        h.Context.LoginServices.OnLoginToDefaultServiceFailed += (_, text) => failures.Add(text);
        var manager = h.Context.LoginServiceManager!;

        // The first call asks the service and fails with its text. The second fails from the
        // memory of that, with its own text, and the call count stays at 1.
        manager.LoginToDefaultService(false);
        manager.LoginToDefaultService(false);
        Assert.Equal(1, service.calls);
        Assert.Equal(["Canceled", "Automatic fail due to earlier fail."], failures);

        // Logging out clears the remembered failure, so the next sign-in asks the service again
        // and the count goes to 2.
        manager.LogoutDefaultService();
        manager.LoginToDefaultService(false);
        Assert.Equal(2, service.calls);
    }

    [Fact]
    public void Facebook_says_it_is_not_available_here_and_unlinking_it_as_the_only_service_is_refused()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(LoginController.FirstTimeKey, 0);
        using var h = new OnlineHarness(prefs);
        h.Until(() => h.Showing(h.Scene.Online.LoginView), "the login view");

        h.Controller.LoginToFacebook();
        h.Host.Frames(2);
        Assert.Equal(h.Context.Localize(LoginServiceManager.FacebookUnavailable), h.Controller.loginError);
        // Keeps the comparison above from passing with no text on either side.
        Assert.NotEqual(LoginServiceManager.FacebookUnavailable, "");
        Assert.Same(h.Scene.Online.LoginView, h.Menus.currentView);

        // Sets the flags by hand so that Facebook is the one linked service and the toggle would
        // leave the account without any.
        h.Controller.facebookIsConnected = true;
        h.Controller.defaultServiceIsConnected = false;
        var before = h.Http.Sent.Count;
        h.Controller.ToggleFacebook();
        Assert.Equal(h.Context.Localize("disconnect problem"), AlertPanel.CurrentOf(h.Context)?.message);
        // The refusal is decided on the device: no request goes out, and the link stays marked as
        // connected.
        Assert.Equal(before, h.Http.Sent.Count);
        Assert.True(h.Controller.facebookIsConnected);
    }
}
