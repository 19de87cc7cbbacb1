using Tallowick.Engine.Core;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Tests.Tracing;
using Tallowick.Game.Tests.Words;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Tutorial;

/// <summary>The match screen in tutorial mode for a device language, with a small dictionary of the script's words.</summary>
internal static class TutorialHarness
{
    public static readonly string[] EnglishWords = ["CAT", "BIRD", "SUN", "HOUSE", "GREEN", "OWL", "TREE"];

    public static MatchScreenHarness Start(string culture = "en-US", HostOptions? options = null, string listCode = "en")
    {
        var h = new MatchScreenHarness(options);
        h.host.Root.AddChild(new LanguageManager(DeviceLocale.ForCulture(culture)));
        var words = TestWordLists.Build(EnglishWords);
        words.languageCode = listCode;
        h.board.wordList = words;
        h.board.InitTutorial();
        return h;
    }

    public static TutorialBot Bot(this MatchScreenHarness h) => h.screen.tutorialBot;

    /// <summary>Runs frames until the driver reaches the state, at most a minute of game time.</summary>
    public static void RunUntil(this MatchScreenHarness h, TutorialBot.TutorialState state) =>
        Assert.True(h.host.RunUntil(() => h.Bot().state == state, maxFrames: 3600), $"driver never reached {state}, stuck in {h.Bot().state}");

    public static int TilesOnBoard(this MatchScreenHarness h) => h.board.matrix.SelectMany(r => r).Count(b => b is not null);
}
