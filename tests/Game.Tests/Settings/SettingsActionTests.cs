/*
 * Checks the settings entries that leave the screen, for a player signed in through faked replies.
 * A shared setup builds the client, signs player "7" in, shows the settings and collects the
 * opened addresses in a list instead of passing them to the platform. One test taps each address
 * button and inspects the single address that results; the other walks through logout, first
 * refused and then confirmed.
 */
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Settings;

/// <summary>The settings entries that hand an address to the platform, and logout, for a signed-in player.</summary>
public sealed class SettingsActionTests
{
    /// <summary>
    /// The order matters: the interface texts are loaded and the player is signed in before the
    /// screens are built and shown, so the rows appear with their final texts and for a known
    /// player.
    /// </summary>
    private static (ClientHarness Client, FakeHttp Http, SettingsScreens.Parts Screens, List<string> Opened) SignedIn()
    {
        // The fragment adds a feedback address and a terms address to the faked configuration; the
        // entries for both depend on it.
        var client = ClientHarness.WithFake(out var http, "\"feedback email\": \"help@tallowick.test\", \"terms of service url\": \"https://tallowick.test/terms\"");
        client.Host.MakeCurrent();
        var texts = client.Host.Root.AddChild(new LanguageManager(DeviceLocale.ForCulture("en-US")));
        client.Until(() => texts.loadedLanguage, "the interface texts");
        LeagueCenterReplyTests.SignIn(client, http, "7");
        var opened = new List<string>();
        // Every address the client opens lands in this list, so the test can count and read them.
        client.Center.OpenUrl = opened.Add;
        var screens = SettingsScreens.Build(client.Host, client.Menus);
        client.Menus.HidePopup(screens.PlayerInfoPopup);
        client.Menus.Show(screens.SettingsView);
        client.Frames(2);
        return (client, http, screens, opened);
    }

    [Theory]
    [InlineData(SettingsButton.State.faq, "http://fake.test/gs/in-app-resources/faq_view.html?language=")]
    [InlineData(SettingsButton.State.email_friend, "mailto:?subject=")]
    [InlineData(SettingsButton.State.feedback, "mailto:help@tallowick.test?subject=Game%20feedback%20%5B2-7%5D&body=")]
    [InlineData(SettingsButton.State.tos, "https://tallowick.test/terms")]
    public void A_settings_button_opens_its_address_with_the_texts_escaped(SettingsButton.State state, string expectedStart)
    {
        var (client, _, screens, opened) = SignedIn();
        using var _ = client;
        // Single also fails if two buttons share a state, so the tap cannot land on the wrong one.
        var button = screens.SettingsView.scroll.Content.Children.OfType<SettingsButton>().Single(b => b.state == state);
        Assert.True(button.ActiveSelf);
        button.Click();

        var url = Assert.Single(opened);
        Assert.StartsWith(expectedStart, url, StringComparison.Ordinal);
        Assert.DoesNotContain(' ', url);
        // The three schemes belong to one pattern, so the address must be absolute and also use
        // one of them.
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var parsed) && parsed.Scheme is "http" or "https" or "mailto", url);
        if (state == SettingsButton.State.email_friend) Assert.EndsWith(Uri.EscapeDataString("my username is Me."), url, StringComparison.Ordinal);
        if (state == SettingsButton.State.faq) Assert.EndsWith("&user_id=7&app_id=3", url, StringComparison.Ordinal);
    }

    [Fact]
    public void Logout_asks_first_then_signs_out_and_shows_the_sign_in_screen()
    {
        var (client, _, screens, _) = SignedIn();
        using var _ = client;
        var login = new MenuView("loginView");
        // Logout ends on the menus' login view, so a bare one is registered before the button is
        // tapped.
        client.Menus.AddChild(login);
        client.Menus.views.Add(login);
        client.Menus.loginView = login;
        var view = screens.SettingsView;
        Assert.True(view.logoutButton.ActiveSelf && view.profileRow.ActiveSelf);

        view.logoutButton.Click();
        Assert.True(AlertPanel.CurrentOf(client.Scene)!.showYesNo);
        // Refusing must leave the player signed in, which the unchanged id shows.
        AlertPanel.ClickedNegative(client.Scene);
        Assert.Equal("7", client.Center.me.user_id);

        view.logoutButton.Click();
        // No frame runs between this answer and the checks, so signing out and the change of view
        // both happen within the call.
        AlertPanel.ClickedPositive(client.Scene);
        Assert.Equal("", client.Center.me.user_id);
        Assert.Same(login, client.Menus.currentView);
    }
}
