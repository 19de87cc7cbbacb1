using System.Numerics;
using Tallowick.Engine.Core;

namespace Tallowick.Game.Screens;

/// <summary>Drifts on a slow figure about a random start: each axis follows its own sine, with
/// factors given to it and varied a little per firefly.</summary>
public sealed class Firefly : Node
{
    private readonly Random _random;
    private Vector2 _start;
    private float _startTime, _time;

    public Firefly(float xMoveFactor, float xTimeFactor, float yMoveFactor, float yTimeFactor, Random? random = null) : base("Firefly")
    {
        this.xMoveFactor = xMoveFactor;
        this.xTimeFactor = xTimeFactor;
        this.yMoveFactor = yMoveFactor;
        this.yTimeFactor = yTimeFactor;
        _random = random ?? new Random();
    }

    public float xMoveFactor, xTimeFactor, yMoveFactor, yTimeFactor;

    /// <summary>The drift away from the start position this frame.</summary>
    public Vector2 offset { get; private set; }

    /// <summary>The place it drifts about, relative to its parent's origin (a random spot of the band it lives in).</summary>
    public Vector2 startPosition => _start;

    protected override void OnStart()
    {
        base.OnStart();
        float Vary() => 0.75f + (float)_random.NextDouble() * 0.5f;
        _start = new Vector2(_random.Next(-300, 300), _random.Next(-50, 50));
        _startTime = (float)_random.NextDouble() * 57.2958f;
        xMoveFactor *= Vary();
        xTimeFactor *= Vary();
        yMoveFactor *= Vary();
        yTimeFactor *= Vary();
        Scale = new Vector2(0.5f + (float)_random.NextDouble() * 0.5f);
        Position = _start;
    }

    protected override void OnFrame(float deltaTime)
    {
        _time += deltaTime;
        offset = new Vector2(xMoveFactor * MathF.Sin(_startTime + _time * xTimeFactor), yMoveFactor * MathF.Cos(_startTime + _time * yTimeFactor));
        Position = _start + offset;
    }
}
