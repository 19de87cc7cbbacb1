using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>The word check screen's input line.</summary>
public sealed class WordInput : Node
{
    public WordInput() : base("WordInput") => Size = new Vector2(560, 100);

    public string text = "";
    public string placeholder = "";

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        renderer.DrawRect(world, Size, Color.White.WithAlpha(alpha), 20);
        var shown = text.Length > 0 ? text : placeholder;
        var colour = text.Length > 0 ? Color.FromHex(0x2B2B3A) : Color.FromHex(0x9AA0A6);
        renderer.DrawText(shown, world, 52f, colour.WithAlpha(alpha), TextAlign.Center);
    }
}
