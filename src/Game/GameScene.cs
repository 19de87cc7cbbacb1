using Tallowick.Engine.Core;
using Tallowick.Game.Screens;

namespace Tallowick.Game;

/// <summary>
/// The game's one scene: every manager and screen, created under the host's root in the order they
/// need each other. The window program and the tests build the same scene through here.
/// </summary>
public static class GameScene
{
    /// <summary>The screens and managers made by <see cref="Build"/>.</summary>
    public sealed class Parts
    {
        public required Node Root { get; init; }
        public required LoadingView LoadingView { get; init; }
    }

    public static Parts Build(GameHost host, GameSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        var root = host.Root.AddChild(new Node("GameScene"));

        // Painted frames
        LoadingView.RegisterArt(host.Atlas);

        // Managers
        root.AddChild(new Words.LanguageManager());
        root.AddChild(new Words.WordListManager());
        var menus = root.AddChild(new Menus());

        // Screens
        var loadingView = root.AddChild(new LoadingView());
        menus.loadingView = loadingView;
        menus.views.Add(loadingView);
        // Until the sign-in flow takes over the start, the loading view leads into the tutorial.
        MatchScreenSetup.Build(host, root, menus, loadingView, options);

        return new Parts { Root = root, LoadingView = loadingView };
    }
}
