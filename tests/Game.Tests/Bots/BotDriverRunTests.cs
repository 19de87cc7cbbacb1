using Tallowick.Engine.Core;
using Tallowick.Game.Match;
using Tallowick.Game.Solver;
using BotState = Tallowick.Game.Solver.BotManager.BotState;

namespace Tallowick.Game.Tests.Bots;

/// <summary>The unattended app's own scene: it leaves the caller's scene alone and starts over when a wait never ends.</summary>
public sealed class BotDriverRunTests
{
    [Fact]
    public void Frames_leave_the_callers_instances_alone_and_the_scene_is_built_again_after_six_minutes()
    {
        using var player = new HeadlessHost();
        player.MakeCurrent();
        var scene = SceneContext.Of(player);
        var board = scene.GameBoard;
        scene.GameMode = GameBoard.GameMode.TUTORIAL;
        // Nothing answers on the discard port: the driver keeps asking, and time runs on.
        using var run = new BotDriverRun("http://127.0.0.1:9/lc/", "http://127.0.0.1:9/gs/", "key");
        Assert.Same(player, GameHost.Current);
        var first = run.Driver;
        for (var i = 0; i < 3; i++) run.Frame(0.3f);
        Assert.Same(player, GameHost.Current);
        Assert.Same(board, scene.GameBoard);
        Assert.Equal(GameBoard.GameMode.TUTORIAL, scene.GameMode);
        Assert.Contains(first.state, new[] { BotState.findTurns, BotState.waitTurns });

        // A frame moves the clock by at most a third of a second.
        for (var i = 0; i < 1300 && run.SceneCount == 1; i++) run.Frame(0.3f);
        Assert.Equal(2, run.SceneCount);
        Assert.NotSame(first, run.Driver);
        Assert.Equal(BotState.findTurns, run.Driver.state);
        Assert.Same(player, GameHost.Current);
    }
}
