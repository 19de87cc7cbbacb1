using Tallowick.Engine.Core;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Tracing;

namespace Tallowick.Game.Tests.Match;

[Collection(SerialMatchScreen.Name)]
public sealed class MatchEffectsTests
{
    /// <summary>The tutorial's first level played through the pointer in the whole scene: the gold
    /// tile a word takes bursts into sparks and the bird freed by HOUSE spreads its feathers on the
    /// way home, over the board, and both are gone a few seconds later.</summary>
    [Fact]
    public void Gold_tiles_and_a_freed_bird_show_their_effects_over_the_board_and_then_clear()
    {
        using var host = new HeadlessHost();
        var scene = GameScene.Build(host, new GameSceneOptions { Arguments = ["--demo", "tutorial"] });
        var demo = scene.Root.FindOfType<TutorialDemo>()!;
        var board = ((MatchScreen)scene.Menus.gameView!).gameBoard;
        var effects = board.board.FindOfType<MatchEffects>()!;
        var seen = new HashSet<string>();
        var goldUsed = false;
        var finished = false;
        demo.Finished += () => finished = true;
        Assert.True(host.RunUntil(() =>
        {
            foreach (var p in effects.Live) seen.Add(p.Frame);
            goldUsed |= board.takenBoxes.Any(b => b.IsGold);
            return finished;
        }, maxFrames: 60 * 120));

        Assert.Contains(MatchEffects.FeatherFrame, seen);
        Assert.Equal(goldUsed, seen.Contains(MatchEffects.GoldFrame));
        Assert.True(effects.WorldDepth > board.birds.Max(b => b.WorldDepth));
        host.Seconds(4);
        Assert.Empty(effects.Live);
    }

    /// <summary>The daily puzzle's second word takes the gold tile the first one brought and clears
    /// the board: sparks where the gold tile was, then leaves over the cleared board.</summary>
    [Fact]
    public void The_word_that_clears_the_board_with_a_gold_tile_bursts_into_sparks_and_leaves()
    {
        using var h = new Puzzle.PuzzleHarness(seed: 90_001, layout: 0, layouts: [["000000", "------", "------", "------", "------", "------", "------"]]);
        var effects = MatchEffects.AttachTo(h.board, h.host.Atlas);
        var drawn = new List<string>();
        h.board.services = new Tallowick.Game.Services.MatchServices { Effects = new Watched(effects, drawn) };
        h.Open();
        h.Play((0, 0), (1, 0), (2, 0));
        Assert.Single(h.Golds());
        Assert.Empty(drawn);

        var cells = Enumerable.Range(0, 6).Select(c => (Col: c, Row: 0)).Where(p => h.board.matrix[0][p.Col] is not null).ToArray();
        h.Play(cells);
        Assert.Equal(GameBoard.GameState.GAME_OVER, h.board.state);
        Assert.Contains(MatchEffects.GoldFrame, drawn);
        Assert.Contains(MatchEffects.LeafFrame, drawn);
        Assert.True(drawn.IndexOf(MatchEffects.GoldFrame) < drawn.IndexOf(MatchEffects.LeafFrame), "sparks, then leaves");
        h.host.Seconds(4);
        Assert.Empty(effects.Live);
    }

    /// <summary>Reads what each effect put on the board the moment it is asked for.</summary>
    private sealed class Watched(MatchEffects inner, List<string> drawn) : Tallowick.Game.Services.IMatchEffects
    {
        public void Gold(System.Numerics.Vector2 at) => Record(() => inner.Gold(at));
        public void Leaves(System.Numerics.Vector2 at) => Record(() => inner.Leaves(at));
        public void Feathers(System.Numerics.Vector2 at) => Record(() => inner.Feathers(at));

        private void Record(Action effect)
        {
            var before = inner.Live.ToHashSet();
            effect();
            drawn.AddRange(inner.Live.Where(p => !before.Contains(p)).Select(p => p.Frame));
        }
    }
}
