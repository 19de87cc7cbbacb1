using System.Collections;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Services;

/// <summary>
/// The banner that slides in at the top when a message arrives while the app is in use, unless the
/// screen it is about is already showing it. Tapping it opens that game (and its chat, for a chat
/// message); it slides away by itself after <see cref="ShowSeconds"/>.
/// </summary>
public sealed class NotificationsBarController : Node
{
    public const float ShowSeconds = 5f;
    public static readonly Vector2 BannerSize = new(700, 110);

    private Routine? _hide;

    public NotificationsBarController() : base("NotificationsBar")
    {
        var canvas = GameHost.CanvasSize;
        restPosition = new Vector2(canvas.X / 2, canvas.Y - BannerSize.Y / 2 - 10);
        hiddenPosition = restPosition + new Vector2(0, BannerSize.Y + 20);
        Position = hiddenPosition;
        sprite = AddChild(new Button("", BannerSize, null, "Banner") { Color = Color.FromHex(0x2E5E3A).WithAlpha(0.96f), CornerRadius = 26f, PressedScale = 0.98f });
        sprite.Clicked += Tapped;
        label = sprite.AddChild(new Label("", 30f, "Text") { MaxWidth = BannerSize.X - 60, Depth = 1 });
    }

    public readonly Label label;

    /// <summary>The banner's background; its height sets how far the banner slides.</summary>
    public readonly Button sprite;

    public Vector2 restPosition { get; }
    public Vector2 hiddenPosition { get; }

    /// <summary>Whether the banner is out (sliding in or resting), not on its way up.</summary>
    public bool shown { get; private set; }

    /// <summary>The message the banner shows: its game and type.</summary>
    public string gameID { get; private set; } = "0";
    public string type { get; private set; } = string.Empty;

    protected override void OnActivated()
    {
        base.OnActivated();
        var scene = this.Scene;
        WhileActive(() => scene.OnGetNotification += NotificationArrived, () => scene.OnGetNotification -= NotificationArrived);
    }

    private void NotificationArrived(string alertBody, IReadOnlyDictionary<string, string> fields, NotificationsManager.State state)
    {
        string Field(string key) => fields.TryGetValue(key, out var v) ? v : string.Empty;
        if (state != NotificationsManager.State.live || this.Scene.LeagueCenter is not { } center || Field("uid") != center.me.user_id) return;
        var game = Field("gameID");
        var kind = Field("type");
        // A message without a text (the server's own league pairings) has nothing to say in a banner.
        if (alertBody.Length == 0 || !ShouldShow(game, kind)) return;
        gameID = game;
        type = kind;
        ShowAlert(alertBody);
    }

    private bool ShouldShow(string game, string kind)
    {
        if (game == "0") return true;
        var menus = this.Scene.Menus;
        var current = menus?.currentView;
        return kind switch
        {
            "chat" => !(current is ChatView chat && chat.gameInfo?.game_id == game),
            "move" => !(current is not null && ReferenceEquals(current, menus!.gameView) && this.Scene.MatchScreen?.gameBoard.gameInfo.game_id == game),
            "new" or "acceptnewgame" => !(current is not null && ReferenceEquals(current, menus!.mainView)),
            _ => false,
        };
    }

    public void ShowAlert(string alertBody)
    {
        label.Text = alertBody;
        shown = true;
        // Out of sight at once, then in on the spring.
        Spring.Of(this)?.Stop();
        Position = hiddenPosition;
        Spring.Begin(this, restPosition, 10f);
        _hide?.Stop();
        _hide = StartRoutine(HideAfter());
    }

    private IEnumerator HideAfter()
    {
        yield return new WaitForSeconds(ShowSeconds);
        _hide = null;
        Hide();
    }

    public void Hide()
    {
        _hide?.Stop();
        _hide = null;
        shown = false;
        Spring.Begin(this, hiddenPosition, 10f);
    }

    private void Tapped()
    {
        var game = gameID;
        Hide();
        if (game.Length > 0 && game != "0") this.Scene.NotificationsManager?.OpenGame(game, openChat: type == "chat");
    }
}
