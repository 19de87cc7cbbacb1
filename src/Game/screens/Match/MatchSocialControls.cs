using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens;

/// <summary>
/// The online match's ways to the screens around it: the chat button with its unread badge, the
/// match information button, and the two name cards at the top, which open the players' information.
/// </summary>
public sealed class MatchSocialControls : Node
{
    // Beside the back button and opposite it, clear of the birds that perch above the board.
    public static readonly Vector2 ChatAt = new(150, 1112);
    public static readonly Vector2 InfoAt = new(570, 1112);
    public static readonly Vector2 ButtonSize = new(84, 64);

    /// <summary>Where the score bar draws the two cards, and their size.</summary>
    public static readonly Vector2 PlayerCardAt = MatchScreen.ScoreBarAt + new Vector2(-180, 0), OpponentCardAt = MatchScreen.ScoreBarAt + new Vector2(180, 0);
    public static readonly Vector2 CardSize = new(324, 112);

    private readonly GameBoard _board;

    public MatchSocialControls(GameBoard board) : base("MatchSocialControls")
    {
        _board = board;
        Depth = 1;
        chatButton = AddChild(new Button("", ButtonSize, null, "ChatButton") { Position = ChatAt, Color = Color.FromHex(0x3E8E5A), CornerRadius = 22f });
        chatButton.AddChild(new ChatBubbleIcon { Depth = 1, Scale = new Vector2(0.8f) });
        chatIndicator = chatButton.AddChild(new ChatIndicator { board = board, Position = new Vector2(ButtonSize.X / 2 - 6, ButtonSize.Y / 2 - 6), Depth = 2 });
        chatButton.Clicked += OpenChat;
        infoButton = AddChild(new Button("i", ButtonSize, null, "MatchInfoButton") { Position = InfoAt, Color = Color.FromHex(0x3E8E5A), CornerRadius = 22f });
        infoButton.Label.FontSize = 46f;
        infoButton.Label.Bold = true;
        infoButton.Clicked += OpenMatchInfo;
        // The score bar draws the cards; these invisible buttons over them take the taps.
        playerCard = AddChild(new Button("", CardSize, null, "PlayerCard") { Position = PlayerCardAt, Color = Color.White.WithAlpha(0f), PressedScale = 1f, Depth = 3 });
        playerCard.Clicked += () => OpenPlayer(self: true);
        opponentCard = AddChild(new Button("", CardSize, null, "OpponentCard") { Position = OpponentCardAt, Color = Color.White.WithAlpha(0f), PressedScale = 1f, Depth = 3 });
        opponentCard.Clicked += () => OpenPlayer(self: false);
    }

    public readonly Button chatButton, infoButton, playerCard, opponentCard;
    public readonly ChatIndicator chatIndicator;

    /// <summary>Shown for an online game that exists on the backend (not the tutorial, not the puzzle).</summary>
    public bool shown => _board.Mode == GameBoard.GameMode.MULTIPLAYER && _board.chatButtonShown && _board.gameInfo.game_id is { Length: > 0 } id && id != "0";

    protected override void OnFrame(float deltaTime)
    {
        var on = shown;
        foreach (var button in new[] { chatButton, infoButton, playerCard, opponentCard })
        {
            button.Visible = on || button == playerCard || button == opponentCard;
            button.Enabled = on;
        }
    }

    public void OpenChat()
    {
        if (!shown || this.Scene.Menus is not { chatView: ChatView chat } menus) return;
        chat.Init(_board.gameInfo);
        menus.ShowSlidingLeft(chat);
    }

    public void OpenMatchInfo()
    {
        if (!shown || this.Scene.Menus is not { matchInfoView: MatchInfoView info } menus) return;
        info.Init(_board.gameInfo);
        menus.ShowSlidingLeft(info);
    }

    private void OpenPlayer(bool self)
    {
        if (!shown || this.Scene.LeagueCenter is not { } center) return;
        var game = _board.gameInfo;
        if (self)
        {
            PlayerInfoPopup.Show(this.Scene, center.me);
            return;
        }
        var user = center.GetUserInstance(game.GetOpponentID(center.me.user_id));
        if (user.user_name.Length == 0) user.user_name = game.GetOpponentName(this.Scene);
        if (user.user_id.Length > 0) PlayerInfoPopup.Show(this.Scene, user);
    }
}
