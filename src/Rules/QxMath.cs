using System.Numerics;

namespace Tallowick.Rules;

/// <summary>
/// The seeded generator whose sequence both clients of a match reproduce: a 32-bit wrapping
/// multiply and single-precision scaling. Every width and rounding here is part of the contract
/// between clients, so none of it may be "improved". Each match (and each board generation) owns
/// its generator, so no other match or mode can move its sequence.
/// </summary>
public sealed class QxMath
{
    /// <summary>2^-31, exactly representable in single precision.</summary>
    private const float InvTwoPow31 = 4.656613e-10f;

    public uint seed = 1;

    public void SetSeed(uint newSeed)
    {
        seed = newSeed == 0 ? 1u : newSeed;
        Generate();
    }

    public uint GetSeed() => seed;

    /// <summary>The product wraps at 32 bits before the remainder; this is not the 64-bit textbook generator.</summary>
    public uint Generate()
    {
        seed = unchecked(seed * 16807u) % 2147483647u;
        return seed;
    }

    public uint NextInt() => Generate();

    public float NextDouble()
    {
        var single = (float)(double)Generate();
        return single * InvTwoPow31;
    }

    /// <summary>0..n, and n + 1 in the 63 states whose value rounds up to 2^31.</summary>
    public int Random(int n)
    {
        var scaled = NextDouble() * (float)(n + 1);
        return (int)MathF.Floor(scaled);
    }

    /// <summary>min..max, and max + 1 in the 63 states whose value rounds up to 2^31.</summary>
    public int Random(int min, int max)
    {
        var scaled = NextDouble() * (float)(max - min + 1);
        return min + (int)MathF.Floor(scaled);
    }

    /// <summary>The direction of (dx, dy) in degrees, plus 90.</summary>
    public static float GetAngle(float dx, float dy)
    {
        // Straight up or down already includes the quarter turn.
        if (dx == 0f) return dy > 0f ? 180f : 360f;
        var angle = MathF.Atan(dy / dx) * 57.29578f;
        if (dx < 0f) angle += 180f;
        else if (dy < 0f) angle += 360f;
        return angle + 90f;
    }

    public static float GetAngleY(Vector3 v) => GetAngle(v.X, v.Z);

    public static float FixAngle(float angle)
    {
        while (angle > 180f) angle -= 360f;
        while (angle < -180f) angle += 360f;
        return angle;
    }

    public static int FixAngle(int angle)
    {
        while (angle > 180) angle -= 360;
        while (angle < -180) angle += 360;
        return angle;
    }
}
