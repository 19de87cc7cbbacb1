/*
 * Paints a speech bubble from plain rectangles, a body with a tilted square for its tail and three
 * dots on top, all faded by the given alpha.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens;

/// <summary>A speech bubble, drawn.</summary>
public sealed class ChatBubbleIcon : Node
{
    public ChatBubbleIcon() : base("ChatBubbleIcon") => Size = new Vector2(56, 44);

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var white = Color.White.WithAlpha(alpha);
        renderer.DrawRect(Matrix3x2.CreateTranslation(0, 4) * world, new Vector2(56, 36), white, 14);
        // Rotating before translating turns the square in place; the other order would swing it
        // around the icon's origin.
        renderer.DrawRect(Matrix3x2.CreateRotation(0.8f) * Matrix3x2.CreateTranslation(-12, -14) * world, new Vector2(14, 14), white);
        var dot = Color.FromHex(0x3E8E5A).WithAlpha(alpha);
        for (var i = -1; i <= 1; i++) renderer.DrawRect(Matrix3x2.CreateTranslation(i * 14, 4) * world, new Vector2(8, 8), dot, 4);
    }
}
