using System.Collections;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens.Art;

namespace Tallowick.Game.Screens;

/// <summary>
/// Puts the match screen and the word check screen into the scene. "--demo tutorial" opens the
/// tutorial one second after the loading view appears and plays its first level through the
/// pointer input.
/// </summary>
public static class MatchScreenSetup
{
    public sealed class Parts
    {
        public required MatchScreen MatchScreen { get; init; }
        public required WordlistView WordlistView { get; init; }
        public TutorialDemo? Demo { get; init; }
    }

    public static Parts Build(GameHost host, Node root, Menus menus, MenuView loadingView, GameSceneOptions options)
    {
        // Painting the match's frames takes a while; the loading view shows meanwhile.
        root.AddChild(new MatchArtWarmUp(host.Atlas.RegisterInBackground(MatchArt.RegisterArt)));
        var matchScreen = root.AddChild(new MatchScreen());
        var wordlistView = root.AddChild(new WordlistView { matchView = matchScreen });
        matchScreen.wordlistView = wordlistView;
        matchScreen.gameBoard.AlertRequested += (title, message, button) => AlertPanel.Show(SceneContext.Of(host), new AlertModel(title, message, button));
        matchScreen.SetActive(false);
        wordlistView.SetActive(false);
        menus.gameView = matchScreen;
        menus.wordListView = wordlistView;
        if (!menus.views.Contains(loadingView)) menus.views.Add(loadingView);
        menus.views.Add(matchScreen);
        HintPopup.Register(root, menus, matchScreen, arguments: options.Arguments);
        // The word check screen slides in over the match screen, which stays active beneath it:
        // deactivating the match screen would stop the tutorial's driver for good.
        menus.loadingView ??= loadingView;

        TutorialDemo? demo = null;
        if (DemoRequested(options.Arguments))
        {
            demo = root.AddChild(new TutorialDemo(matchScreen));
            demo.SetActive(false);
            var shots = ArgumentAfter(options.Arguments, "--shots");
            if (shots is not null && options.SaveScreenshot is { } save)
                demo.ScreenshotRequested += name => save(Path.Combine(shots, name + ".png"));
            demo.Finished += () =>
            {
                Log.Info("MatchScreenSetup: the tutorial demo has played its level");
                options.Quit?.Invoke();
            };
        }
        // The sign-in flow leads on from the loading view; only the tutorial demo goes straight to the tutorial.
        if (demo is not null) menus.StartRoutine(OpenTutorial(menus, matchScreen, demo));
        return new Parts { MatchScreen = matchScreen, WordlistView = wordlistView, Demo = demo };
    }

    /// <summary>"--demo tutorial" among the scene's arguments.</summary>
    public static bool DemoRequested(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--demo" && args[i + 1] == "tutorial") return true;
        return false;
    }

    private static string? ArgumentAfter(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }

    private static IEnumerator OpenTutorial(Menus menus, MatchScreen matchScreen, TutorialDemo? demo)
    {
        // The demo holds the start: the sign-in flow would lead away from the tutorial.
        yield return null;
        menus.Scene.LoginController?.SetActive(false);
        yield return new WaitForSeconds(1f);
        menus.ShowSlidingLeft(matchScreen);
        matchScreen.gameBoard.InitTutorial();
        demo?.SetActive(true);
    }
}
