/*
 * Follows a LanguageManager from being added to a host until the interface texts are loaded and
 * announced. The tests go through Start, which returns the manager and the number of
 * OnLoadedLanguage calls. The fallback tests point the host at a temporary assets folder filled by
 * WriteTexts, so they decide which languages exist; the others use the host's default assets.
 */
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Words;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Languages;

public sealed class LanguageLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the tests never see each other's files.
    /// </summary>
    private readonly string _assets = Directory.CreateTempSubdirectory("tallowick-l10n-").FullName;

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    /// <summary>
    /// The folder layout must match the path the manager looks up, for example
    /// Languages/de.lproj/Localizable.
    /// </summary>
    private void WriteTexts(string code, string text)
    {
        var dir = Path.Combine(_assets, "Languages", code + ".lproj");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Localizable.strings"), text);
    }

    /// <summary>
    /// Subscribes before the manager is added, so that no announcement is missed, and reads the
    /// count only after the wait. The checks inside hold for all callers, so a fallback to English
    /// must also raise LanguageChanged exactly once.
    /// </summary>
    private static (LanguageManager Manager, int Raised) Start(HeadlessHost host, string deviceCulture)
    {
        var raised = 0;
        void OnLoaded() => raised++;
        var scene = SceneContext.Of(host);
        scene.OnLoadedLanguage += OnLoaded;
        try
        {
            var manager = host.Root.AddChild(new LanguageManager(DeviceLocale.ForCulture(deviceCulture)));
            var changes = 0;
            host.Localizer.LanguageChanged += () => changes++;
            Assert.False(manager.loadedLanguage);
            // Until the texts are there, Get returns the key itself, which is readable English.
            Assert.Equal("Well done!", manager.Get("Well done!"));
            SceneRun.Until(host, () => manager.loadedLanguage, "the interface texts");
            Assert.Equal(1, changes);
            return (manager, raised);
        }
        finally
        {
            // OnLoaded is a named local function so that the same handler can be taken off again,
            // even when a check above fails.
            scene.OnLoadedLanguage -= OnLoaded;
        }
    }

    [Fact]
    public void The_device_language_texts_are_loaded_in_the_background_and_announced()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();

        var (manager, raised) = Start(host, "sv-SE");

        Assert.Equal(1, raised);
        Assert.Same(manager, SceneContext.Of(host).LanguageManager);
        Assert.Equal("sv", manager.currentLanguage);
        Assert.Equal("Bra gjort!", manager.Get("Well done!"));
        Assert.Equal("Bra gjort!", SceneContext.Of(host).Localize("Well done!"));
        Assert.Equal("no such key", manager.Get("no such key"));
        Assert.Equal("Bra gjort!", host.Localizer.Get("Well done!"));
        Assert.Contains("Language:Swedish", log.Texts);
    }

    [Fact]
    public void A_device_language_outside_the_ten_gets_english()
    {
        WriteTexts("en", "\"Well done!\" = \"Well done!\";");
        using var host = new HeadlessHost(new HostOptions { AssetsDirectory = _assets });

        var (manager, _) = Start(host, "fi-FI");

        Assert.Equal("en", manager.currentLanguage);
        // The English text equals its key, so Get would give the same answer with nothing loaded;
        // Has tells the two apart.
        Assert.True(manager.Has("Well done!"));
    }

    [Fact]
    public void A_missing_file_falls_back_to_english_and_a_missing_english_still_lets_the_app_go_on()
    {
        WriteTexts("en", "\"OK\" = \"OK\";");
        using (var host = new HeadlessHost(new HostOptions { AssetsDirectory = _assets }))
        using (var log = new LogCapture())
        {
            var (manager, _) = Start(host, "de-DE");
            Assert.Equal("en", manager.currentLanguage);
            Assert.True(manager.Has("OK"));
            // The failed German file leaves a line in the log before English is tried.
            Assert.Contains("LanguageManager->LoadLanguageCR: could not load Languages/de.lproj/Localizable", log.Texts);
        }

        // Now neither German nor English exists. Loading must still finish and announce itself
        // once, or whatever waits for the announcement would never go on; Get then returns the
        // key.
        File.Delete(Path.Combine(_assets, "Languages", "en.lproj", "Localizable.strings"));
        using (var host = new HeadlessHost(new HostOptions { AssetsDirectory = _assets }))
        {
            var (manager, raised) = Start(host, "de-DE");
            Assert.Equal(1, raised);
            Assert.Equal("OK", manager.Get("OK"));
        }
    }

    [Fact]
    public void Two_hosts_in_one_process_each_have_their_own_manager_and_announcement()
    {
        using var swedish = new HeadlessHost();
        var (sv, svRaised) = Start(swedish, "sv-SE");
        using var danish = new HeadlessHost();
        var (da, daRaised) = Start(danish, "da-DK");

        Assert.Equal((1, 1), (svRaised, daRaised));
        Assert.Same(da, SceneContext.Of(danish).LanguageManager);
        Assert.Equal("Godt klaret!", SceneContext.Of(danish).Localize("Well done!"));
        // The Swedish host is checked after the Danish one has loaded, which shows that the second
        // manager did not replace the first.
        Assert.Same(sv, SceneContext.Of(swedish).LanguageManager);
        Assert.Equal("Bra gjort!", SceneContext.Of(swedish).Localize("Well done!"));
    }
}
