/*
 * Shows a player's name and last-seen text, and turns a tap into a request to create a game with
 * that player. Init fills the row; Tapped then hooks the success and failure events of the league
 * centre's Games, sends the request and puts a spinner in place of the play icon. Either event
 * unhooks both handlers and restores the icon, and success also slides to the main view and logs
 * the game.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>A player row of the start-game and search screens; a tap invites the player to a game.</summary>
public sealed class FriendButton : Button
{
    public static readonly Vector2 RowSize = new(680, 110);

    public FriendButton() : base("", RowSize, null, "FriendButton")
    {
        Color = ScreenStyle.Cell;
        CornerRadius = 24f;
        PressedScale = 0.98f;
        nameLabel = AddChild(new Label("", 38f, "NameLabel") { Position = new Vector2(-300, 18), Color = ScreenStyle.CellText, Bold = true, Align = Engine.Rendering.TextAlign.Left, Pivot = new Vector2(0, 0.5f), Depth = 1 });
        subNameLabel = AddChild(new Label("", 26f, "SubNameLabel") { Position = new Vector2(-300, -26), Color = ScreenStyle.SubText, Align = Engine.Rendering.TextAlign.Left, Pivot = new Vector2(0, 0.5f), Depth = 1 });
        playButton = AddChild(new Sprite(GameListArt.Play, new Vector2(76, 76), "PlayButton") { Position = new Vector2(270, 0), Depth = 1 });
        spinner = AddChild(new LoadingSpinner { Position = new Vector2(270, 0), Radius = 22f, Depth = 2 });
        spinner.SetActive(false);
        Clicked += Tapped;
    }

    public readonly Label nameLabel, subNameLabel;
    public readonly Sprite playButton;
    public readonly LoadingSpinner spinner;
    public User user { get; private set; } = new();

    /// <summary>
    /// False when the scene has no league centre, so the play icon then shows, though Tapped still
    /// returns early.
    /// </summary>
    private bool IsMe => this.Scene.LeagueCenter is { } center && user.user_id == center.me.user_id;

    /// <summary>
    /// Host must be set by now, since its clock is read without a null check. The spinner is reset
    /// in case the row showed one for an earlier user.
    /// </summary>
    public void Init(User who)
    {
        user = who;
        nameLabel.Text = who.user_name;
        subNameLabel.Text = LastOnline(this.Scene, who.last_active, Host!.Time.GetLocalNow().DateTime);
        playButton.Visible = !IsMe;
        spinner.SetActive(false);
    }

    /// <summary>How long ago a user was last online, seen at <paramref name="now"/> (local time).</summary>
    public static string LastOnline(SceneContext scene, int seconds, DateTime now)
    {
        // Whole-number division drops the remainder: 7199 seconds gives 119 minutes and 1 hour, so
        // "about an hour ago", while 7200 gives 2 hours. Anything under 300 seconds counts as
        // online.
        var minutes = seconds / 60;
        var hours = minutes / 60;
        if (minutes < 5) return scene.Localize("Is online");
        if (minutes < 60) return scene.Localize("Online %i minutes ago").Replace("%i", minutes.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (hours < 2) return scene.Localize("Online about an hour ago");
        if (hours < 24) return scene.Localize("Online %i hours ago").Replace("%i", hours.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var when = now.AddSeconds(-seconds).ToString("d", scene.LanguageManager?.GetCurrentCultureInfo() ?? CultureInfo.InvariantCulture);
        return scene.Localize("Last active: %@").Replace("%@", when, StringComparison.Ordinal);
    }

    private void Tapped()
    {
        if (IsMe || this.Scene.LeagueCenter is not { } center) return;
        void Succeeded(JsonObject reply)
        {
            Unsubscribe();
            playButton.Visible = true;
            spinner.SetActive(false);
            if (this.Scene.Menus is { mainView: { } main } menus) menus.ShowSlidingRight(main);
            this.Scene.AnalyticsManager?.logEvent("Friend Game");
            this.Scene.QxAdjustManager?.TrackGameEvent(Services.QxAdjustEvent.startGame, Services.QxGameType.friendGame);
        }
        void Failed()
        {
            Unsubscribe();
            playButton.Visible = true;
            spinner.SetActive(false);
        }
        // Both handlers go together, or the one left behind would run for a later game created
        // elsewhere.
        void Unsubscribe()
        {
            center.Games.OnCreateGameSucceeded -= Succeeded;
            center.Games.OnCreateGameFailed -= Failed;
        }
        center.Games.OnCreateGameSucceeded += Succeeded;
        center.Games.OnCreateGameFailed += Failed;
        var language = this.Scene.WordListManager?.selectedLanguageCode ?? "en";
        // Taken just before the call, so that a higher count afterwards can only come from alerts
        // raised while CreateGame ran.
        var before = this.Scene.Alerts.Count;
        center.Games.CreateGame(user.user_id, 0, language, 0,
            this.Localize("Game invitation from %@").Replace("%@", center.me.user_name, StringComparison.Ordinal));
        // A game with this player already open: the backend client says so and sends nothing.
        if (this.Scene.Alerts.Count > before)
        {
            Unsubscribe();
            return;
        }
        // Reached only when the call raised no alert; the icon stays hidden until Succeeded or
        // Failed runs.
        playButton.Visible = false;
        spinner.SetActive(true);
    }
}
