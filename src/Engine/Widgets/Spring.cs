using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;

namespace Tallowick.Engine.Widgets;

/// <summary>
/// Moves a node (a panel, a scroll view's content) towards a target position, fast at first and
/// slowing as it arrives; one spring per node, a new <see cref="Begin"/> retargets it. It runs on
/// the node's own host: a node outside a tree does not move.
/// </summary>
public sealed class Spring
{
    private static readonly ConditionalWeakTable<Node, Spring> Springs = [];
    private Routine? _routine;

    private Spring(Node node) => Node = node;

    public Node Node { get; }
    public Vector2 Target { get; private set; }

    /// <summary>How quickly the distance shrinks: the fraction left after t seconds is e^(-strength·t).</summary>
    public float Strength { get; private set; }

    public bool IsRunning => _routine is { IsDone: false };

    /// <summary>Raised once when the node reaches the target.</summary>
    public event Action? Finished;

    /// <summary>Starts (or retargets) the node's spring.</summary>
    public static Spring Begin(Node node, Vector2 target, float strength = 13f)
    {
        var spring = Springs.GetValue(node, n => new Spring(n));
        spring.Target = target;
        spring.Strength = strength;
        if (!spring.IsRunning) spring._routine = node.StartRoutine(spring.Run());
        return spring;
    }

    /// <summary>The node's spring if one was ever started, else null.</summary>
    public static Spring? Of(Node node) => Springs.TryGetValue(node, out var s) ? s : null;

    public void Stop()
    {
        _routine?.Stop();
        _routine = null;
    }

    private IEnumerator Run()
    {
        if (Node.Host is not { } host) yield break;
        var clock = host.Clock;
        while (true)
        {
            yield return null;
            var keep = MathF.Exp(-Strength * clock.DeltaTime);
            var next = Target + (Node.Position - Target) * keep;
            if (Vector2.DistanceSquared(next, Target) < 0.25f)
            {
                Node.Position = Target;
                break;
            }
            Node.Position = next;
        }
        _routine = null;
        Finished?.Invoke();
    }
}
