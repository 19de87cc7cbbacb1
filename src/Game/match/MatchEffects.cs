using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Services;

namespace Tallowick.Game.Match;

/// <summary>
/// The match screen's particle effects, drawn over the board they are a child of: a burst of gold
/// sparks where a gold tile vanished, leaves falling from the last tile when the board was
/// cleared, and feathers spreading where a freed bird sets off home. Purely visual: the motion
/// draws from the engine's own random source and frame time, never from the match's generator.
/// </summary>
public sealed class MatchEffects : Node, IMatchEffects
{
    public const string GoldFrame = "fx_gold_spark", LeafFrame = "fx_leaf", FeatherFrame = "fx_feather";

    /// <summary>In front of the tiles and birds of the board.</summary>
    public const float EffectsDepth = 20000f;

    private const int PoolSize = 64;

    private readonly List<Particle> _pool = [];
    private readonly Random _random;

    /// <param name="visualSeed">0 for a fresh random source; tests fix it.</param>
    public MatchEffects(int visualSeed = 0) : base("MatchEffects")
    {
        Depth = EffectsDepth;
        _random = visualSeed == 0 ? new Random() : new Random(visualSeed);
        for (var i = 0; i < PoolSize; i++)
        {
            var particle = AddChild(new Particle());
            particle.SetActive(false);
            _pool.Add(particle);
        }
    }

    /// <summary>Puts the effects over <paramref name="board"/>'s panel (whose coordinates the match rules give).</summary>
    public static MatchEffects AttachTo(GameBoard board, SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(board);
        RegisterArt(atlas);
        return board.board.FindOfType<MatchEffects>() ?? board.board.AddChild(new MatchEffects());
    }

    /// <summary>The particles in flight (tests and screenshots read it).</summary>
    public IEnumerable<Sprite> Live => _pool.Where(p => p.ActiveSelf);

    public static void RegisterArt(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (!atlas.Contains(GoldFrame))
            atlas.Register(GoldFrame, 24, 24, c =>
            {
                c.FillRadialGradient(12, 12, 11, Color.FromHex(0xFFF6C0), Color.FromHex(0xF2A900).WithAlpha(0f));
                c.FillPolygon([new Vector2(12, 1), new Vector2(14, 10), new Vector2(23, 12), new Vector2(14, 14), new Vector2(12, 23), new Vector2(10, 14), new Vector2(1, 12), new Vector2(10, 10)], Color.FromHex(0xFFD54A));
            });
        if (!atlas.Contains(LeafFrame))
            atlas.Register(LeafFrame, 32, 20, c =>
            {
                c.FillEllipse(16, 10, 15, 8, Color.FromHex(0x5E9E3A));
                c.DrawLine(2, 10, 30, 10, 1.5f, Color.FromHex(0x3D6B24));
            });
        if (!atlas.Contains(FeatherFrame))
            atlas.Register(FeatherFrame, 16, 36, c =>
            {
                c.FillEllipse(8, 18, 7, 17, Color.FromHex(0xDDE9F7));
                c.DrawLine(8, 2, 8, 35, 1.5f, Color.FromHex(0x7A96B8));
            });
    }

    public void Gold(Vector2 at)
    {
        for (var i = 0; i < 14; i++)
        {
            var angle = i / 14f * MathF.Tau + Between(-0.2f, 0.2f);
            var speed = Between(140, 320);
            Spawn(GoldFrame, at, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, gravity: -260, life: Between(0.5f, 0.9f),
                size: Between(16, 28), spin: Between(-360, 360), sway: 0);
        }
    }

    public void Leaves(Vector2 at)
    {
        for (var i = 0; i < 18; i++)
        {
            var start = at + new Vector2(Between(-250, 250), Between(-20, 120));
            Spawn(LeafFrame, start, new Vector2(Between(-40, 40), Between(-60, -20)), gravity: -40, life: Between(1.6f, 2.6f),
                size: Between(24, 36), spin: Between(-120, 120), sway: Between(30, 70));
        }
    }

    public void Feathers(Vector2 at)
    {
        for (var i = 0; i < 8; i++)
        {
            var angle = Between(0, MathF.Tau);
            Spawn(FeatherFrame, at, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Between(60, 160), gravity: -90, life: Between(1.0f, 1.6f),
                size: Between(18, 30), spin: Between(-200, 200), sway: Between(10, 30));
        }
    }

    private float Between(float low, float high) => low + (float)_random.NextDouble() * (high - low);

    private void Spawn(string frame, Vector2 at, Vector2 velocity, float gravity, float life, float size, float spin, float sway)
    {
        // With every particle in flight the oldest gives way.
        var particle = _pool.FirstOrDefault(p => !p.ActiveSelf) ?? _pool.MaxBy(p => p.Age)!;
        particle.Launch(frame, at, velocity, gravity, life, size, spin, sway, Between(0, MathF.Tau));
    }

    private sealed class Particle : Sprite
    {
        private Vector2 _origin, _velocity;
        private float _gravity, _life, _spin, _sway, _phase, _height;

        public Particle() : base("", default, "Particle") { }

        public float Age { get; private set; }

        public void Launch(string frame, Vector2 at, Vector2 velocity, float gravity, float life, float size, float spin, float sway, float phase)
        {
            Frame = frame;
            _origin = at;
            Position = at;
            _velocity = velocity;
            _gravity = gravity;
            _life = life;
            _spin = spin;
            _sway = sway;
            _phase = phase;
            _height = size;
            Size = new Vector2(size, size);
            Rotation = phase * 57.29578f;
            Alpha = 1f;
            Age = 0;
            SetActive(true);
        }

        protected override void OnFrame(float deltaTime)
        {
            Age += deltaTime;
            if (Age >= _life)
            {
                SetActive(false);
                return;
            }
            var t = Age;
            var drift = _origin + _velocity * t + new Vector2(0, 0.5f * _gravity * t * t);
            Position = drift + new Vector2(_sway * MathF.Sin(_phase + t * 3f), 0);
            Rotation += _spin * deltaTime;
            // Full strength for the first half of the life, then fading out.
            Alpha = Math.Clamp(2f * (1f - t / _life), 0f, 1f);
            Size = new Vector2(_height, _height) * (1f - 0.3f * t / _life);
        }
    }
}
