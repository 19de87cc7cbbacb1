/*
 * Drives the settings screens by taps on a headless scene and checks that choices survive a
 * restart. A restart is played by disposing one harness and creating another on the same prefs
 * file, so the second can know only what the first one stored. The tests cover the game language,
 * the sound switches, the interface language, and which rows are shown when nobody is signed in.
 */
using Tallowick.Engine.Content;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Settings;

public sealed class SettingsViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own folder
    /// and no stored choice leaks into another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tallowick-settings-tests", Guid.NewGuid().ToString("N"));

    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// The folder must exist before a harness or a Prefs is given a file inside it.
    /// </summary>
    public SettingsViewTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The harnesses are disposed inside the tests, before this runs. If a file is still held,
        // the folder stays behind rather than failing a test that passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("de", "Deutsch", "flag-de_DE")]
    [InlineData("en", "English", "flag-en_US")] // the language already selected: the same steps run
    public void Choosing_a_game_language_selects_it_for_new_games_and_keeps_it_across_a_restart(string code, string name, string flag)
    {
        // The block ends the first run before the second harness opens the same file.
        using (var app = new SettingsHarness(PrefsFile))
        {
            Assert.Equal("en", app.Store.selectedLanguageCode);
            var chosen = new List<string>();
            app.Scene.OnGameLanguageChosen += chosen.Add;
            try
            {
                app.Tap(app.Screens.SettingsView.languageRow);
                Assert.Same(app.Screens.LanguageView, app.Menus.currentView);
                var rows = app.Screens.LanguageView.buttons;
                // The rows follow the order of languageCodes, which is not sorted by the names
                // shown: Norsk bokmål comes before Nederlands.
                Assert.Equal(LanguageManager.languageCodes, rows.Select(r => r.code));
                Assert.Equal(["Dansk", "Deutsch", "English", "Español", "Français", "Italiano", "Norsk bokmål", "Nederlands", "Português", "Svenska"],
                    rows.Select(r => r.label.Text));
                Assert.Equal((ListPosition.first, ListPosition.last), (rows[0].state, rows[^1].state));

                app.Tap(rows.Single(r => r.code == code));
            }
            finally
            {
                // A new delegate for the same method on the same list equals the one added, so
                // this removes it although it is not the same object.
                app.Scene.OnGameLanguageChosen -= chosen.Add;
            }

            // Exactly one event is expected, even in the "en" case, where the selected language
            // does not change.
            Assert.Equal([code], chosen);
            Assert.Equal(code, app.Store.selectedLanguageCode);
            Assert.Same(app.Screens.SettingsView, app.Menus.currentView);
            Assert.True(app.Scene.GameListNeedsRefresh);
            Assert.Equal((name, flag), (app.Screens.SettingsView.languageRow.valueLabel.Text, app.Screens.SettingsView.languageFlag.Frame));
        }

        // A fresh Prefs has only the file to read from, so this proves the choice was written and
        // not merely held in memory.
        Assert.Equal(code, new Prefs(PrefsFile).GetString(WordListManager.LanguagePrefKey));
        using var again = new SettingsHarness(PrefsFile);
        Assert.Equal(code, again.Store.selectedLanguageCode);
        Assert.Equal(name, again.Screens.SettingsView.languageRow.valueLabel.Text);
        again.Tap(again.Screens.SettingsView.languageRow);
        // Only the row of the stored language carries the check mark after the restart.
        Assert.Equal([code], again.Screens.LanguageView.buttons.Where(b => b.check.Visible).Select(b => b.code));
    }

    [Fact]
    public void The_music_and_sound_switches_start_on_and_each_tap_flips_and_stores_its_own()
    {
        using (var app = new SettingsHarness(PrefsFile))
        {
            var view = app.Screens.SettingsView;
            // The prefs file does not exist yet, so both switches show their default.
            Assert.True(view.musicToggle.selected && view.soundToggle.selected);
            var heard = new List<(bool, bool)>();
            app.Scene.OnSoundSettingsChanged += Heard;
            try
            {
                // One tap on music and three on sound give four events, each carrying both values.
                // Music goes off and stays off; sound goes off, on and off again, which yields the
                // list compared below.
                app.Tap(view.musicRow);
                Assert.Equal((false, true), (view.musicToggle.selected, view.soundToggle.selected));
                app.Tap(view.soundRow);
                app.Tap(view.soundRow);
                app.Tap(view.soundRow);
            }
            finally
            {
                app.Scene.OnSoundSettingsChanged -= Heard;
            }
            Assert.Equal([(false, true), (false, false), (false, true), (false, false)], heard);
            Assert.Equal(SettingsArt.SwitchOff, view.musicToggle.Frame);
            void Heard(bool music, bool effects) => heard.Add((music, effects));
        }

        var stored = new Prefs(PrefsFile);
        // The fallback is 1, so a missing key would read as on and fail the check; each 0 must
        // really have been stored.
        Assert.Equal((0, 0), (stored.GetInt(SettingsView.MusicPrefKey, 1), stored.GetInt(SettingsView.SoundFxPrefKey, 1)));
        using var again = new SettingsHarness(PrefsFile);
        Assert.False(again.Screens.SettingsView.musicToggle.selected || again.Screens.SettingsView.soundToggle.selected);
        again.Tap(again.Screens.SettingsView.musicRow);
        // Tapping after the restart flips the stored state, not the default: music was off and
        // comes on.
        Assert.True(again.Screens.SettingsView.soundMusicOn);
        Assert.Equal(1, new Prefs(PrefsFile).GetInt(SettingsView.MusicPrefKey));
    }

    [Fact]
    public void Entries_without_a_configured_address_or_a_signed_in_player_are_left_out_of_the_list()
    {
        using var app = new SettingsHarness(PrefsFile);
        var view = app.Screens.SettingsView;
        // No backend client: nobody is signed in and no address is configured.
        Assert.False(view.logoutButton.ActiveSelf || view.profileRow.ActiveSelf || view.feedbackButton.ActiveSelf
                     || view.facebookPageButton.ActiveSelf || view.rateButton.ActiveSelf || view.tosButton.ActiveSelf || view.privacyButton.ActiveSelf);
        // These entries need neither an address nor a player, so they stay.
        Assert.True(view.tutorialButton.ActiveSelf && view.creditsButton.ActiveSelf && view.emailFriendButton.ActiveSelf);
        // The visible rows follow one another without gaps.
        var shown = view.scroll.Content.Children.OfType<SettingsRow>().Where(r => r.ActiveSelf).Select(r => r.Position.Y).ToList();
        // Y grows upwards, so the rows from top to bottom must have falling positions.
        Assert.Equal(shown.OrderDescending(), shown);
        // Each row is paired with the next. A distance under one row height would mean overlap,
        // and one more than 80 above it would mean a gap left by a hidden row.
        Assert.All(shown.Zip(shown.Skip(1)), pair => Assert.InRange(pair.First - pair.Second, SettingsRow.RowSize.Y, SettingsRow.RowSize.Y + 80));

        app.Tap(view.creditsButton);
        Assert.Same(app.Screens.CreditsView, app.Menus.currentView);
        Assert.StartsWith("Tallowick", app.Screens.CreditsView.text.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Choosing_an_interface_language_changes_the_texts_at_once_and_at_the_next_start_but_not_the_game_language()
    {
        using (var app = new SettingsHarness(PrefsFile))
        {
            var view = app.Screens.SettingsView;
            app.Tap(view.interfaceRow);
            // Both language rows open the same view, and this flag decides which of the two
            // settings a tap on a row changes.
            Assert.True(app.Screens.LanguageView.choosingInterfaceLanguage);
            Assert.Equal("Interface language", app.Screens.LanguageView.titleLabel.Text);
            Assert.Equal(["en"], app.Screens.LanguageView.buttons.Where(b => b.check.Visible).Select(b => b.code));
            app.Tap(app.Screens.LanguageView.buttons.Single(b => b.code == "sv"));

            Assert.Same(view, app.Menus.currentView);
            Assert.Equal("sv", app.Languages.currentLanguage);
            // The row was built with the English text, so the Swedish one shows that existing
            // labels are refreshed without a restart.
            Assert.Equal("Musik", view.musicRow.titleLabel.Text);
            Assert.Equal("Svenska", view.interfaceRow.valueLabel.Text);
            Assert.Equal("en", app.Store.selectedLanguageCode);
            // Opened for the game language again, the screen chooses the game language.
            app.Tap(view.languageRow);
            // The flag must be set anew at each opening; if it stayed on from the first visit, a
            // tap here would change the interface instead.
            Assert.False(app.Screens.LanguageView.choosingInterfaceLanguage);
        }

        using var again = new SettingsHarness(PrefsFile);
        // The harness starts with an en-US device locale again, so Swedish here means the stored
        // choice goes before the device's language.
        Assert.Equal("sv", again.Languages.currentLanguage);
        Assert.Equal("Inställningar", again.Languages.Get("Settings"));
        Assert.Equal("en", again.Store.selectedLanguageCode);
    }
}
