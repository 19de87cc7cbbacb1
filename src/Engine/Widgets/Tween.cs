using System.Collections;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;

namespace Tallowick.Engine.Widgets;

/// <summary>
/// Tweens written as routines: each moves a value from where it is to a target over some seconds of
/// game time, one step per frame, and lands exactly on the target. Start them on the node that owns
/// the motion (<c>node.StartRoutine(Tween.Position(...))</c> or the <c>TweenPosition</c> shortcuts),
/// so deactivating the node stops them. A tween keeps the time of its node's own host (or of the
/// clock it is given); with none, as for a node outside a tree, it lands on the target at once.
/// </summary>
public static class Tween
{
    /// <summary>Runs <paramref name="apply"/> with eased progress from 0 to 1 over the seconds.</summary>
    public static IEnumerator Progress(float seconds, Action<float> apply, Func<float, float>? ease = null, GameClock? clock = null) =>
        Run(seconds, apply, ease, () => clock);

    // The clock is asked for when the routine starts, so a node placed in its tree after the tween
    // was made still runs on its host's time.
    private static IEnumerator Run(float seconds, Action<float> apply, Func<float, float>? ease, Func<GameClock?> clockOf)
    {
        ease ??= Ease.Linear;
        var clock = clockOf();
        if (seconds <= 0 || clock is null)
        {
            apply(1f);
            yield break;
        }
        var start = clock.Time;
        apply(ease(0f));
        while (true)
        {
            yield return null;
            var t = (float)((clock.Time - start) / seconds);
            if (t >= 1f) break;
            apply(ease(t));
        }
        apply(1f);
    }

    public static IEnumerator Value(float from, float to, float seconds, Action<float> apply, Func<float, float>? ease = null, GameClock? clock = null) =>
        Progress(seconds, t => apply(from + (to - from) * t), ease, clock);

    public static IEnumerator Position(Node node, Vector2 to, float seconds, Func<float, float>? ease = null) =>
        PositionFromTo(node, null, to, seconds, ease);

    /// <summary>Moves from <paramref name="from"/> (or where the node is when the routine starts) to <paramref name="to"/>.</summary>
    public static IEnumerator PositionFromTo(Node node, Vector2? from, Vector2 to, float seconds, Func<float, float>? ease = null)
    {
        var start = from ?? node.Position;
        return Run(seconds, t => node.Position = Vector2.Lerp(start, to, t), ease, () => node.Host?.Clock);
    }

    public static IEnumerator Alpha(Node node, float to, float seconds, Func<float, float>? ease = null)
    {
        var start = node.Alpha;
        return Run(seconds, t => node.Alpha = start + (to - start) * t, ease, () => node.Host?.Clock);
    }

    public static IEnumerator Scale(Node node, Vector2 to, float seconds, Func<float, float>? ease = null)
    {
        var start = node.Scale;
        return Run(seconds, t => node.Scale = Vector2.Lerp(start, to, t), ease, () => node.Host?.Clock);
    }

    public static Routine TweenPosition(this Node node, Vector2 to, float seconds, Func<float, float>? ease = null) =>
        node.StartRoutine(Position(node, to, seconds, ease));

    public static Routine TweenAlpha(this Node node, float to, float seconds, Func<float, float>? ease = null) =>
        node.StartRoutine(Alpha(node, to, seconds, ease));

    public static Routine TweenScale(this Node node, Vector2 to, float seconds, Func<float, float>? ease = null) =>
        node.StartRoutine(Scale(node, to, seconds, ease));
}
