using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;

namespace Tallowick.Engine.Widgets;

/// <summary>A named sprite frame drawn over the node's rectangle, tinted.</summary>
public class Sprite : Node
{
    public Sprite(string frame = "", Vector2 size = default, string? name = null) : base(name ?? "Sprite")
    {
        Frame = frame;
        Size = size;
    }

    /// <summary>The frame name; empty draws nothing.</summary>
    public string Frame { get; set; }

    public Color Tint { get; set; } = Color.White;

    /// <summary>Sets <see cref="Node.Size"/> to the frame's own pixel size (one pixel per unit).</summary>
    public void SetNativeSize()
    {
        if (Host?.Atlas.TryGet(Frame, out var f) == true) Size = new Vector2(f.Width, f.Height);
    }

    protected internal override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (Frame.Length == 0) return;
        if (Size == Vector2.Zero) SetNativeSize();
        var centre = Matrix3x2.CreateTranslation((new Vector2(0.5f) - Pivot) * Size) * world;
        renderer.DrawSprite(Frame, centre, Size, Tint.WithAlpha(Tint.A / 255f * alpha));
    }
}
