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

        // Screens
        var loadingView = root.AddChild(new LoadingView());

        return new Parts { Root = root, LoadingView = loadingView };
    }
}
