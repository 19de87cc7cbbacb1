/*
 * Tests the components that keep labels and tables in step with the interface texts, in a headless
 * scene. Manager adds an inactive language manager and installs a tiny dictionary by hand; a
 * further InstallTexts call plays the part of a language change. Components that react to frames
 * are checked after host.Frame(), while the platform dependent key is checked straight after
 * construction.
 */
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Languages;

public sealed class LocalizeComponentsTests
{
    // In the scene but inactive, so nothing is loaded over the texts a test gives it.
    private static LanguageManager Manager(HeadlessHost host)
    {
        var manager = new LanguageManager(DeviceLocale.ForCulture("sv-SE"));
        // Switched off before it joins the scene, so there is no moment at which it is active
        // there.
        manager.SetActive(false);
        host.Root.AddChild(manager);
        manager.InstallTexts("sv", new Dictionary<string, string> { ["Chat with %@"] = "Chatt med %@" });
        return manager;
    }

    [Fact]
    public void A_label_shows_its_localised_text_with_the_live_value_and_follows_a_change_of_texts()
    {
        using var host = new HeadlessHost();
        var manager = Manager(host);
        var name = "Anna";
        var label = host.Root.AddChild(new Label { Key = "Chat with %@" });
        // The source is a delegate over the local variable, so a later assignment to name is seen
        // the next time the component asks for it.
        label.AddChild(new LocalizeReplace { key = "%@", source = () => name });

        host.Frame();
        Assert.Equal("Chatt med Anna", label.Text);

        name = "Bo";
        // The label now reads "Chatt med Anna" and has no %@ left to fill. The expected "Chat med
        // Bo" therefore needs the new template first and the replacement after it.
        manager.InstallTexts("da", new Dictionary<string, string> { ["Chat with %@"] = "Chat med %@" });
        host.Frame();
        Assert.Equal("Chat med Bo", label.Text);
    }

    [Fact]
    public void A_replace_without_its_source_logs_and_leaves_the_label()
    {
        using var host = new HeadlessHost();
        Manager(host);
        var label = host.Root.AddChild(new Label("%@"));
        using var log = new LogCapture();

        // With no source there is no value to put in, so the label must keep its raw "%@".
        label.AddChild(new LocalizeReplace { key = "%@" });
        host.Frame();

        Assert.Equal("%@", label.Text);
        Assert.Contains(new LogLine(LogLevel.Error, "Missing label or source"), log.Lines);
    }

    [Fact]
    public void A_table_is_laid_out_at_start_and_after_each_change_of_texts()
    {
        using var host = new HeadlessHost();
        var manager = Manager(host);
        var table = host.Root.AddChild(new Table { RepositionNow = false });
        var layouts = 0;
        table.Repositioned += () => layouts++;
        host.Root.AddChild(new UpdateTableOnLocalize(table));

        host.Frame();
        // The start may lay the table out more than once, so the later check counts from here: one
        // change of texts must add exactly one layout.
        var atStart = layouts;
        // Even an empty dictionary counts as a change of texts.
        manager.InstallTexts("sv", new Dictionary<string, string>());
        host.Frame();

        Assert.True(atStart >= 1);
        Assert.Equal(atStart + 1, layouts);
    }

    [Fact]
    public void A_platform_dependent_label_uses_the_android_key()
    {
        using var host = new HeadlessHost();
        // Only the Google key has a text here, so the label can show "Google Play: %@" only if its
        // key was swapped and looked up again.
        Manager(host).InstallTexts("en", new Dictionary<string, string> { ["googleplay connected to other"] = "Google Play: %@" });
        var label = host.Root.AddChild(new Label { Key = "gc connected to other" });

        // The constructor does the whole job: no frame runs before the checks, and the object
        // itself is not needed afterwards.
        _ = new LocalizePlatformDependency(label, ios: "gc connected to other", google: "googleplay connected to other");

        Assert.Equal("googleplay connected to other", label.Key);
        Assert.Equal("Google Play: %@", label.Text);
    }
}
