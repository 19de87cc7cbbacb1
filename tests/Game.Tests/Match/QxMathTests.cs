/*
 * Pins the exact numbers the random generator and the two angle helpers give, since a seed yields
 * the same match only while they hold. Each generator test puts a known state in, through SetSeed
 * or straight into seed, and checks the draws that follow. The edge tests work backwards:
 * Inverse16807 finds the state whose next draw is a chosen value. The angle tests call static
 * methods and need no state.
 */
using Tallowick.Game.Match;

namespace Tallowick.Game.Tests.Match;

public sealed class QxMathTests
{
    /// <summary>
    /// xUnit builds a new test class for each case, so no seed carries over from one to the next.
    /// </summary>
    private readonly QxMath q = new();

    [Fact]
    public void SetSeed_one_gives_the_wrapping_sequence()
    {
        // SetSeed already steps once, hence 16807 before any draw. The third draw shows the wrap:
        // 1622647863 * 16807 leaves 3095271137 modulo 2^32, and taking off 2147483647 gives
        // 947787490.
        q.SetSeed(1);
        Assert.Equal(16807u, q.GetSeed());
        uint[] expected = [282475249, 1622647863, 947787490, 1578127215, 13566058];
        Assert.Equal(expected, Enumerable.Range(0, 5).Select(_ => q.Generate()).ToArray());
    }

    [Fact]
    public void NextDouble_and_Random_are_single_precision()
    {
        q.SetSeed(1);
        Assert.Equal(0.13153780f, q.NextDouble());
        q.SetSeed(1);
        // Both bounds can come up, so the fraction is scaled by 6: 0.1315, 0.7556 and 0.4413 give
        // 0, 4 and 2.
        Assert.Equal([0, 4, 2], new[] { q.Random(0, 5), q.Random(0, 5), q.Random(0, 5) });
    }

    [Fact]
    public void SetSeed_zero_behaves_as_one()
    {
        // Zero times 16807 stays zero, so an unreplaced zero seed would never move.
        q.SetSeed(0);
        var a = Enumerable.Range(0, 4).Select(_ => q.Generate()).ToArray();
        q.SetSeed(1);
        var b = Enumerable.Range(0, 4).Select(_ => q.Generate()).ToArray();
        Assert.Equal(b, a);
    }

    [Theory]
    [InlineData(1927969344u, 2147483584u)]
    [InlineData(909106096u, 2147483600u)]
    public void Values_that_round_to_two_pow_31_give_one_past_the_range(uint state, uint value)
    {
        q.seed = state;
        // Floats just below 2^31 lie 128 apart, so 2147483584 is a tie that rounds up to 2^31 and
        // the fraction becomes 1. Random(5) then gives 6 and Random(1, 3) gives 4.
        Assert.Equal(1.0f, q.NextDouble());
        Assert.Equal(value, q.GetSeed());
        q.seed = state;
        Assert.Equal(6, q.Random(5));
        q.seed = state;
        Assert.Equal(4, q.Random(1, 3));
    }

    [Fact]
    public void Value_just_below_the_edge_stays_in_range()
    {
        // 2147483583 rounds down to 2147483520 in single precision.
        var inverse = Inverse16807(2147483583u);
        q.seed = inverse;
        Assert.True(q.NextDouble() < 1.0f);
        q.seed = inverse;
        Assert.Equal(5, q.Random(5));
    }

    /// <summary>
    /// The direction is first taken as 0 to 360 degrees and the sum is not folded again: (1, -1) is
    /// 315, plus 90 is 405.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 180f)]
    [InlineData(0f, -1f, 360f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(1f, -1f, 405f)]
    public void GetAngle_adds_a_quarter_turn(float dx, float dy, float expected) =>
        Assert.Equal(expected, QxMath.GetAngle(dx, dy), 3);

    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-540f, -180f)]
    [InlineData(45f, 45f)]
    public void FixAngle_folds_into_half_turns(float angle, float expected)
    {
        // -540 plus one turn is -180, which stays as it is and does not become 180. The int
        // overload must agree.
        Assert.Equal(expected, QxMath.FixAngle(angle));
        Assert.Equal((int)expected, QxMath.FixAngle((int)angle));
    }

    private static uint Inverse16807(uint value)
    {
        // The state whose next wrapped product is exactly this value (16807 is odd, so invertible mod 2^32).
        uint inv = 1;
        // Each round doubles the number of correct low bits, from 1 to 32 in five rounds.
        for (var i = 0; i < 5; i++) inv *= 2 - 16807u * inv;
        return unchecked(value * inv);
    }
}
