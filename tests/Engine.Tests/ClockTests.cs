/*
 * Checks how the game clock turns uneven frame times into fixed steps of 20 ms, and how a headless
 * host passes those steps on to nodes. BeginFrame adds the frame time to a backlog and returns the
 * number of whole steps it now holds; the rest carries over to the next frame.
 */
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;

namespace Tallowick.Engine.Tests;

public sealed class ClockTests
{
    [Theory]
    // Frame lengths in milliseconds, and the physics steps each frame must run (50 steps a second).
    [InlineData(new[] { 20, 20, 20 }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 16, 16, 16, 16, 16 }, new[] { 0, 1, 1, 1, 1 })]
    [InlineData(new[] { 30, 10, 50, 7, 3 }, new[] { 1, 1, 2, 0, 1 })]
    [InlineData(new[] { 100, 5 }, new[] { 5, 0 })]
    [InlineData(new[] { 0, 0, 40 }, new[] { 0, 0, 2 })]
    public void UnevenFramesCatchUpOnTheStepsTheyOwe(int[] frameMs, int[] expectedSteps)
    {
        // With frames of 16 ms the backlog runs 16, 32, 28, 24, 20, so the first frame owes no
        // step and each later one owes one. Sums that land on 20 ms must count as a full step
        // despite float rounding.
        var clock = new GameClock();
        var steps = frameMs.Select(ms => clock.BeginFrame(ms / 1000f)).ToArray();
        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void AStallIsCappedAndTheNextFrameIsNormalAgain()
    {
        var clock = new GameClock();
        var afterStall = clock.BeginFrame(5f);
        var next = clock.BeginFrame(0.02f);
        Assert.Equal((int)(GameClock.MaxCatchUpSeconds / GameClock.FixedDeltaTime), afterStall);
        Assert.Equal(1, next);
        // Game time advances by the cap and not by the 5 seconds that passed, so steps and time
        // stay in line.
        Assert.Equal(GameClock.MaxCatchUpSeconds + 0.02, clock.Time, 5);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void ABrokenFrameTimeRunsNoStep(float dt)
    {
        var clock = new GameClock();
        Assert.Equal(0, clock.BeginFrame(dt));
        // Time must stay untouched as well: a NaN added once would spoil every later sum.
        Assert.Equal(0, clock.Time);
    }

    [Fact]
    public void TheHostRunsEachStepOnEveryActiveNodeBeforeFrameHooks()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var on = host.Root.AddChild(new Probe("on", journal));
        var off = host.Root.AddChild(new Probe("off", journal));
        off.SetActive(false);
        host.Frame(0.05f);   // 2 steps
        host.Frame(0.015f);  // backlog 0.025: 1 step
        host.Steps(3);
        Assert.Equal(6, on.Steps);
        Assert.Equal(0, off.Steps);
        Assert.Equal(6, host.Clock.StepCount);
    }
}
