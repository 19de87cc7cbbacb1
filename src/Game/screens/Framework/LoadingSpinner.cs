/*
 * Draws ten dots on a circle, sized and faded by how far each trails a leading dot that OnFrame
 * moves round once a second.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens;

/// <summary>A ring of dots that chase each other round, one turn a second.</summary>
public sealed class LoadingSpinner : Node
{
    private const int Dots = 10;
    private float _turn;

    public LoadingSpinner() : base("Spinner") => Size = new Vector2(120, 120);

    public float Radius { get; set; } = 48f;
    public Color Color { get; set; } = LoadingView.SpinnerColor;

    protected override void OnFrame(float deltaTime) => _turn = (_turn + deltaTime) % 1f;

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var lead = (int)(_turn * Dots);
        for (var i = 0; i < Dots; i++)
        {
            // Dot 0 sits at a quarter turn; later dots follow at decreasing angles.
            var angle = MathF.PI / 2 - i * (2 * MathF.PI / Dots);
            // Steps behind the leading dot; adding Dots keeps the remainder from going negative.
            // With lead 2, dot 5 has age 7, fade 0.3 and size 15.6.
            var age = (lead - i + Dots) % Dots;
            var fade = 1f - age / (float)Dots;
            var dot = 12f + 12f * fade;
            var at = Matrix3x2.CreateTranslation(MathF.Cos(angle) * Radius, MathF.Sin(angle) * Radius) * world;
            renderer.DrawRect(at, new Vector2(dot, dot), Color.WithAlpha(alpha * (0.35f + 0.65f * fade)), dot / 2);
        }
    }
}
