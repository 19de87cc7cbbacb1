using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Modes;

/// <summary>The daily puzzle's part of the scene: its manager, its information popup, and its button on the game list.</summary>
public static class PuzzleScene
{
    public sealed class Parts
    {
        public required PuzzleManager Manager { get; init; }
        public required PuzzleInfoPopup InfoPopup { get; init; }
        public required DailyPuzzleBGScript Button { get; init; }
    }

    /// <summary>Call after the game list exists and before the menus are set up (which hides the popups).</summary>
    public static Parts Build(GameHost host, Node root, Menus menus, MenuView gameList, GameSceneOptions? options = null)
    {
        RegisterArt(host.Atlas);
        var manager = root.AddChild(new PuzzleManager());
        var popup = menus.AddChild(new PuzzleInfoPopup());
        menus.popups.Add(popup);
        menus.puzzleInfoPopup = popup;
        // In the title bar, left of the title: the list below scrolls, the puzzle stays at hand, and
        // the settings button keeps the right end to itself.
        var size = GameHost.CanvasSize;
        var button = gameList.AddChild(new DailyPuzzleBGScript
        {
            Position = new Vector2(DailyPuzzleBGScript.ButtonSize.X / 2 + 14, size.Y - ScreenStyle.HeaderHeight / 2),
            Depth = 3,
        });
        var parts = new Parts { Manager = manager, InfoPopup = popup, Button = button };
        if (options is not null && PuzzleDemo.Requested(options.Arguments))
        {
            var shots = ShotsDirectory(options.Arguments);
            Action<string>? shot = shots is not null && options.SaveScreenshot is { } save ? name => save(Path.Combine(shots, name + ".png")) : null;
            root.AddChild(new PuzzleDemo(menus, parts, shot, options.Quit));
        }
        return parts;
    }

    private static string? ShotsDirectory(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--shots") return args[i + 1];
        return null;
    }

    /// <summary>The picture of a puzzle that ended with tiles left.</summary>
    public static void RegisterArt(SpriteAtlas atlas)
    {
        if (atlas.Contains(PuzzleController.PuzzleLostFrame)) return;
        atlas.Register(PuzzleController.PuzzleLostFrame, 128, 128, c =>
        {
            c.FillRadialGradient(64, 64, 60, Color.FromHex(0xD9ECF7), Color.FromHex(0x8FB8D6));
            for (var i = 0; i < 3; i++)
                for (var j = 0; j < 3; j++)
                    if ((i + j) % 2 == 0) c.FillRoundedRect(26 + i * 26, 26 + j * 26, 22, 22, 5, Color.FromHex(0xFFF8E7));
            c.StrokeCircle(64, 64, 60, 4, Color.FromHex(0x5B7F9E));
        });
    }
}
