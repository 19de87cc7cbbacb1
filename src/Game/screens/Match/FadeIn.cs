using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>Brings its sprite in from black: over 1 to 3 seconds (chosen at random) the colour
/// rises from black to the colour the sprite was given, the opacity from full to its own.</summary>
public sealed class FadeIn : Node
{
    private readonly Sprite _sprite;
    private readonly Random _random;
    private Color _target;
    private float _duration, _elapsed;

    public FadeIn(Sprite sprite, Random? random = null) : base("FadeIn")
    {
        _sprite = sprite;
        _random = random ?? new Random();
    }

    /// <summary>The fade has reached the sprite's own colour.</summary>
    public bool done { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        _target = _sprite.Tint;
        _duration = 1f + (float)_random.NextDouble() * 2f;
        _elapsed = 0;
        _sprite.Tint = new Color(0, 0, 0, 255);
    }

    protected override void OnFrame(float deltaTime)
    {
        if (done) return;
        _elapsed += deltaTime;
        var t = Math.Clamp(_elapsed / _duration, 0f, 1f);
        byte Lerp(byte from, byte to) => (byte)Math.Round(from + (to - from) * t);
        _sprite.Tint = new Color(Lerp(0, _target.R), Lerp(0, _target.G), Lerp(0, _target.B), Lerp(255, _target.A));
        done = t >= 1f;
    }
}
