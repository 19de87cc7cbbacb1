/*
 * Adds the moving parts of the match screen's sky: a sun with its turning and fading behaviours,
 * and six fireflies that drift from a shared band node. The constructor only names the sprite
 * frames; the images are drawn into the atlas when the node is attached and a host is available.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>The match screen's sky: a slowly turning sun that fades in with the screen, and fireflies drifting above the board.</summary>
public sealed class MatchDecorations : Node
{
    public const string SunFrame = "deco_sun", FireflyFrame = "deco_firefly";

    public MatchDecorations(int visualSeed = 0) : base("MatchDecorations")
    {
        // Seed 0 gives a different sky each time, any other value a repeatable one. The fade and
        // the fireflies share this generator, so changing the order they are created in can change
        // a seeded result.
        var random = visualSeed == 0 ? new Random() : new Random(visualSeed);
        Depth = -900;
        // It rises between the two score cards.
        sun = AddChild(new Sprite(SunFrame, new Vector2(120, 120), "Sun") { Position = new Vector2(360, 1176), Tint = new Color(255, 255, 255, 210) });
        sun.AddChild(new RotateMe(6f));
        sunFade = sun.AddChild(new FadeIn(sun, random));
        // Their band is the sky between the word and the board.
        var band = AddChild(new Node("FireflyBand") { Position = new Vector2(360, 930) });
        for (var i = 0; i < 6; i++)
        {
            var fly = band.AddChild(new Firefly(40f, 0.5f, 18f, 0.7f, random));
            fly.AddChild(new Sprite(FireflyFrame, new Vector2(18, 18), "Glow") { Tint = new Color(255, 246, 170, 220) });
            fireflies.Add(fly);
        }
    }

    protected override void OnAttached()
    {
        base.OnAttached();
        RegisterArt(Host!.Atlas);
    }

    public readonly Sprite sun;
    public readonly FadeIn sunFade;
    public readonly List<Firefly> fireflies = [];

    public static void RegisterArt(SpriteAtlas atlas)
    {
        // Each frame is checked by itself, so attaching another instance does not draw it again.
        if (!atlas.Contains(SunFrame))
            atlas.Register(SunFrame, 128, 128, c =>
            {
                for (var i = 0; i < 12; i++)
                {
                    // Twelve rays stand 30 degrees apart, from radius 38 to 60 around the centre.
                    // For i = 3 the ray runs from (64, 102) to (64, 124).
                    var a = i * MathF.Tau / 12;
                    c.DrawLine(64 + 38 * MathF.Cos(a), 64 + 38 * MathF.Sin(a), 64 + 60 * MathF.Cos(a), 64 + 60 * MathF.Sin(a), 6, Color.FromHex(0xFFD54A));
                }
                c.FillCircle(64, 64, 34, Color.FromHex(0xFFE27A));
            });
        // The glow fades to full transparency at radius 15, just inside the 32-pixel image, so no
        // hard edge shows.
        if (!atlas.Contains(FireflyFrame))
            atlas.Register(FireflyFrame, 32, 32, c => c.FillRadialGradient(16, 16, 15, Color.FromHex(0xFFFBD0), Color.FromHex(0xFFF06A).WithAlpha(0f)));
    }
}
