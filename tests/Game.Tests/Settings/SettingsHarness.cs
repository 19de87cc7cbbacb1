using System.Numerics;
using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Settings;

/// <summary>A headless scene with the interface texts, the word list store, the menus and the settings screens, on a prefs file of the test's choosing.</summary>
internal sealed class SettingsHarness : IDisposable
{
    public SettingsHarness(string prefsFile)
    {
        Host = new HeadlessHost(new HostOptions { Prefs = new Prefs(prefsFile) });
        Host.MakeCurrent();
        Languages = Host.Root.AddChild(new LanguageManager(DeviceLocale.ForCulture("en-US")));
        Store = Host.Root.AddChild(new WordListManager());
        Menus = Host.Root.AddChild(new Menus());
        Menus.AddChild(new AlertPanel());
        Screens = SettingsScreens.Build(Host, Menus);
        Menus.Setup();
        SceneRun.Until(Host, () => Languages.loadedLanguage, "the interface texts");
        Menus.Show(Screens.SettingsView);
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public SceneContext Scene => SceneContext.Of(Host);
    public LanguageManager Languages { get; }
    public WordListManager Store { get; }
    public Menus Menus { get; }
    public SettingsScreens.Parts Screens { get; }

    /// <summary>Taps a control where it is on screen and lets a slide that follows finish.</summary>
    public void Tap(Node control)
    {
        Host.MakeCurrent();
        Host.Tap(control.LocalToWorld((new Vector2(0.5f, 0.5f) - control.Pivot) * control.Size));
        Host.Seconds(MenuView.SlideSeconds + 0.2f);
    }

    public void Dispose() => Host.Dispose();
}
