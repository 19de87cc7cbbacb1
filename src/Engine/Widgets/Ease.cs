/*
 * Stateless curves held as delegates, so a caller can pass one as a value; each runs from 0 to 1
 * and none clamps its input.
 */
namespace Tallowick.Engine.Widgets;

/// <summary>Easing curves: progress 0..1 in, eased progress out.</summary>
public static class Ease
{
    public static readonly Func<float, float> Linear = t => t;
    public static readonly Func<float, float> InQuad = t => t * t;
    public static readonly Func<float, float> OutQuad = t => t * (2 - t);
    /// <summary>
    /// Both halves give 0.5 at t = 0.5, so the switch doesn't jump.
    /// </summary>
    public static readonly Func<float, float> InOutQuad = t => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
    public static readonly Func<float, float> OutCubic = t => 1 - MathF.Pow(1 - t, 3);
    public static readonly Func<float, float> InOutCubic = t => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
    public static readonly Func<float, float> InOutSine = t => -(MathF.Cos(MathF.PI * t) - 1) / 2;

    /// <summary>Overshoots a little and settles back, for things that pop in.</summary>
    public static readonly Func<float, float> OutBack = t =>
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        // c3 = c1 + 1 makes the start 1 - c3 + c1 = 0; the result peaks near 1.1 at t = 0.58.
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    };
}
