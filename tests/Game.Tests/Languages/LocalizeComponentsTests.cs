using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Languages;

[Collection(LogCollection.Name)]
public sealed class LocalizeComponentsTests
{
    private sealed class FakeLabel() : Node("label"), ITextWidget
    {
        public string Text { get; set; } = string.Empty;
    }

    private sealed class FakeTable : ITableLayout
    {
        public int Repositions { get; private set; }
        public void Reposition() => Repositions++;
    }

    private static LanguageManager Manager()
    {
        var manager = new LanguageManager(DeviceLocale.ForCulture("sv-SE"));
        manager.InstallTexts("sv", new Dictionary<string, string> { ["Chat with %@"] = "Chatt med %@" });
        Assert.Same(manager, LanguageManager.instance); // not in the tree, so nothing is loaded over these texts
        return manager;
    }

    [Fact]
    public void A_label_shows_its_localised_text_with_the_live_value_and_follows_a_change_of_texts()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        var name = "Anna";
        var label = host.Root.AddChild(new FakeLabel());
        label.AddChild(new LocalizeBinding("Chat with %@"));
        label.AddChild(new LocalizeReplace { key = "%@", source = () => name });

        host.Frame();
        Assert.Equal("Chatt med Anna", label.Text);

        name = "Bo";
        manager.InstallTexts("da", new Dictionary<string, string> { ["Chat with %@"] = "Chat med %@" });
        host.Frame();
        Assert.Equal("Chat med Bo", label.Text);
    }

    [Fact]
    public void A_replace_without_its_source_logs_and_leaves_the_label()
    {
        using var host = new HeadlessHost();
        Manager();
        var label = host.Root.AddChild(new FakeLabel { Text = "%@" });
        using var log = new LogCapture();

        label.AddChild(new LocalizeReplace { key = "%@" });
        host.Frame();

        Assert.Equal("%@", label.Text);
        Assert.Contains(new LogLine(LogLevel.Error, "Missing label or source"), log.Lines);
    }

    [Fact]
    public void A_table_is_laid_out_at_start_and_after_each_change_of_texts()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        var table = new FakeTable();
        host.Root.AddChild(new UpdateTableOnLocalize(table));

        host.Frame();
        Assert.Equal(1, table.Repositions);
        manager.InstallTexts("sv", new Dictionary<string, string>());
        host.Frame();
        Assert.Equal(2, table.Repositions);
    }

    [Fact]
    public void A_platform_dependent_label_uses_the_android_key()
    {
        var binding = new LocalizeBinding("gc connected to other");
        _ = new LocalizePlatformDependency(binding, ios: "gc connected to other", google: "googleplay connected to other");
        Assert.Equal("googleplay connected to other", binding.key);
    }
}
