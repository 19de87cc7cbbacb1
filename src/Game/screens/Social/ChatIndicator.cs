using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens;

/// <summary>The unread counter on the match screen's chat button; shown only while there is something unread.</summary>
public sealed class ChatIndicator : Node
{
    public ChatIndicator() : base("ChatIndicator")
    {
        label = AddChild(new Label("", 26f, "Count") { Bold = true });
        badge = AddChild(new Backdrop(new(44, 44), ScreenStyle.Red, 22f, "Badge") { Depth = -1 });
    }

    public readonly Label label;
    public readonly Backdrop badge;

    /// <summary>The board whose game is counted; the scene's match board when not set.</summary>
    public GameBoard? board { get; set; }

    protected override void OnFrame(float deltaTime)
    {
        base.OnFrame(deltaTime);
        var game = (board ?? this.Scene.GameBoard)?.gameInfo;
        if (game is null || game.game_id.Length == 0) return;
        label.Text = game.unread.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var shown = game.unread > 0;
        label.Visible = shown;
        badge.Visible = shown;
    }
}
