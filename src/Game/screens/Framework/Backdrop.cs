using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens;

/// <summary>A filled, optionally rounded rectangle of <see cref="Node.Size"/> centred on the node: screen backgrounds, panels, cells.</summary>
public sealed class Backdrop : Node
{
    public Backdrop(Vector2 size, Color color, float cornerRadius = 0, string? name = null) : base(name ?? "Backdrop")
    {
        Size = size;
        Color = color;
        CornerRadius = cornerRadius;
    }

    public Color Color { get; set; }
    public float CornerRadius { get; set; }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha) =>
        renderer.DrawRect(world, Size, Color.WithAlpha(Color.A / 255f * alpha), CornerRadius);
}
