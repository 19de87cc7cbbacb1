using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Screens;

/// <summary>One message of the chat as a bubble: the player's own on the right, the opponent's on the left.</summary>
public sealed class ChatMessage : Node
{
    public const string MineTemplate = "ChatMessageMine";
    public const string TheirsTemplate = "ChatMessageTheirs";

    /// <summary>Space around the text inside the bubble, above and below it together.</summary>
    public const float BubbleMargin = 40f;

    private static readonly Color MineColour = Color.FromHex(0xDCF3C8);
    private static readonly Color TheirsColour = Color.FromHex(0xFFFDF5);

    public ChatMessage(bool mine, float rowWidth, string? name = null) : base(name ?? (mine ? MineTemplate : TheirsTemplate))
    {
        this.mine = mine;
        _rowWidth = rowWidth;
        Pivot = new Vector2(0.5f, 0.5f);
        widget = AddChild(new Backdrop(Vector2.Zero, mine ? MineColour : TheirsColour, 22f, "Bubble"));
        label = AddChild(new Label("", 32f, "Text") { Color = ScreenStyle.CellText, MaxWidth = rowWidth * 0.7f, Align = TextAlign.Left, Depth = 1 });
    }

    private readonly float _rowWidth;

    public readonly bool mine;

    /// <summary>The bubble.</summary>
    public readonly Backdrop widget;

    /// <summary>The message text.</summary>
    public readonly Label label;

    public void Init(ChatMessageData data)
    {
        label.Text = data.message;
        var text = label.Measure();
        var bubble = new Vector2(text.X + BubbleMargin, text.Y + BubbleMargin / 2);
        widget.Size = bubble;
        Size = new Vector2(_rowWidth, text.Y + BubbleMargin);
        var x = mine ? _rowWidth / 2 - bubble.X / 2 - 10 : -_rowWidth / 2 + bubble.X / 2 + 10;
        widget.Position = new Vector2(x, 0);
        label.Position = new Vector2(x, 0);
    }
}
