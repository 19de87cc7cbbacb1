/*
 * Shows achievements one after another in a single set of widgets that is refilled for each. Init
 * adds to the list and draws at once when the list was empty; otherwise a new entry waits its
 * turn. ClosePopup drops the first entry and draws the next, or hides the popup when none is left.
 * ShowAchievement does the drawing for both, and gets its picture from Icon, which paints a medal
 * into the atlas on first use.
 */
using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Services;

/// <summary>
/// Shows one achievement at a time — icon, title, description and, for a new one, the hints it
/// grants — and queues the rest until this one is closed. Achievement "32" shows a button to the
/// game's web page instead of its description until it is earned.
/// </summary>
public sealed class AchievementPopup : MenuView
{
    /// <summary>The configuration key of the game's web page.</summary>
    public const string WebPageConfigKey = "web page url";

    public const string WebPageAchievement = "32";

    public static readonly Color HintColor = Color.FromHex(0xFFBF00);


    public AchievementPopup() : base("achievementPopup")
    {
        Depth = OnlineScene.OverlayDepth + 10;
        Interactive = true;
        var centre = GameHost.CanvasSize / 2;
        AddChild(new Backdrop(GameHost.CanvasSize, new Color(0, 0, 0, 120), 0, "Dim") { Position = centre });
        AddChild(new Backdrop(new Vector2(620, 640), ScreenStyle.Cell, 32, "Card") { Position = centre, Depth = 1 });
        texture = AddChild(new Sprite("", new Vector2(180, 180), "Icon") { Position = centre + new Vector2(0, 170), Depth = 2 });
        titleLabel = AddChild(new Label("", 42f, "Title") { Position = centre + new Vector2(0, 40), Color = ScreenStyle.CellText, Bold = true, Depth = 2, MaxWidth = 560 });
        descriptionLabel = AddChild(new Label("", 32f, "Description") { Position = centre + new Vector2(0, -40), Color = ScreenStyle.SubText, Depth = 2, MaxWidth = 560 });
        hintLabel = AddChild(new Label("", 32f, "Hints") { Position = centre + new Vector2(0, -110), Color = HintColor, Bold = true, Depth = 2 });
        // The button takes the same spot as the description label, so only one of the two may be
        // visible at a time.
        button = AddChild(ScreenStyle.MakeButton("", new Vector2(460, 84), ScreenStyle.Blue, "WebPageButton", 30f));
        button.Position = centre + new Vector2(0, -40);
        button.Depth = 2;
        buttonLabel = button.Label;
        button.Clicked += ButtonClicked;
        closeButton = AddChild(ScreenStyle.MakeButton("OK", new Vector2(240, 84), ScreenStyle.Green, "CloseButton"));
        closeButton.Position = centre + new Vector2(0, -230);
        closeButton.Depth = 2;
        closeButton.Clicked += ClosePopup;
    }

    public readonly Sprite texture;
    public readonly Label titleLabel, descriptionLabel, hintLabel, buttonLabel;
    public readonly Button button, closeButton;

    /// <summary>The achievements to show, the one on screen first.</summary>
    public readonly List<Achievement> list = [];

    protected override bool OnPointerDown(Engine.Input.PointerEvent e) => true;

    /// <summary>
    /// An achievement that is already listed is not queued a second time; its contents are drawn
    /// again, for example when its earned state has changed.
    /// </summary>
    public void Init(Achievement a, bool isNew)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (list.Count == 0)
        {
            list.Add(a);
            ShowAchievement(a, isNew);
        }
        else if (!list.Contains(a))
        {
            list.Add(a);
        }
        else
        {
            ShowAchievement(a, isNew);
        }
    }

    private void ShowAchievement(Achievement a, bool isNew)
    {
        titleLabel.Text = a.title;
        var description = this.Localize(DescriptionKey(a.id));
        descriptionLabel.Text = description;
        // The hint line is filled only for a new achievement that grants hints. One hint has its
        // own text; for 3 hints the "%i" of the localized text becomes "3" and a full stop is
        // added.
        hintLabel.Text = a.hints > 0 && isNew
            ? a.hints == 1 ? this.Localize("You got 1 hint")
            : this.Localize("You got %i hints").Replace("%i", a.hints.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) + "."
            : string.Empty;
        // The description goes into both the label and the button, and this flag decides which of
        // them is seen.
        var webPage = a.id == WebPageAchievement && !a.earned;
        descriptionLabel.Visible = !webPage;
        button.SetActive(webPage);
        buttonLabel.Text = description;

        texture.Frame = Icon(Host?.Atlas, a.id);
        // While the popup is already among the open ones, as when the next queued entry is drawn,
        // it is only kept active and not opened again.
        if (this.Scene.Menus is { } menus && !menus.currentPopups.Contains(this)) menus.ShowPopup(this);
        else SetActive(true);
        if (isNew) this.Scene.SoundManager?.PlayClip("achievement");
    }

    /// <summary>
    /// The first entry is removed before the next is looked up, so list[0] is then the one to draw.
    /// An empty list goes straight to hiding.
    /// </summary>
    public void ClosePopup()
    {
        if (list.Count > 0) list.RemoveAt(0);
        if (list.Count > 0)
        {
            ShowAchievement(list[0], false);
            return;
        }
        if (this.Scene.Menus is { } menus) menus.HidePopup(this);
        else SetActive(false);
    }

    public void ButtonClicked()
    {
        // The press counts only while the web page achievement is first in the list.
        if (list.Count == 0 || list[0].id != WebPageAchievement) return;
        // Without a configured address no page opens, but the achievement is still earned below.
        if (this.Scene.LeagueCenter is { } center && center.config.GetString(WebPageConfigKey) is { Length: > 0 } url)
            center.OpenUrl?.Invoke(url);
        // Earning goes the usual way: recorded on the game server, which then grants the hints.
        if (this.Scene.AchievementManager is { } manager) manager.EarnedAchievement(WebPageAchievement);
        else this.Scene.ServerCom?.EarnAchievement(WebPageAchievement);
        // Puts the description in the button's place directly, without drawing the whole popup
        // again.
        button.SetActive(false);
        descriptionLabel.Visible = true;
    }

    /// <summary>The interface-text key of an achievement's description.</summary>
    public static string DescriptionKey(string id) => "a" + id;

    /// <summary>The icon frame "Textures/a" + id, painted into <paramref name="atlas"/> the first time it is asked for: no artwork ships.</summary>
    public static string Icon(SpriteAtlas? atlas, string id)
    {
        // The name doubles as the key that tells whether the medal was painted before. Without an
        // atlas the name is returned and nothing is painted.
        var frame = "Textures/a" + id;
        if (atlas is not null && !atlas.Contains(frame))
        {
            // Neighbouring ids land 47 degrees apart on the colour wheel, so their ribbons differ
            // clearly. Id "32" gives 1504, which is 64 after the remainder; an id that is no
            // number gives 0.
            var hue = (int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0) * 47 % 360;
            var ribbon = FromHue(hue);
            atlas.Register(frame, 180, 180, c =>
            {
                // The ribbons are painted first so that the gold disc, which starts at y 34,
                // covers their ends at y 80.
                c.FillRoundedRect(62, 0, 24, 80, 6, ribbon);
                c.FillRoundedRect(94, 0, 24, 80, 6, ribbon);
                c.FillRadialGradient(90, 104, 70, Color.FromHex(0xFFE38A), Color.FromHex(0xE0A526));
                c.StrokeCircle(90, 104, 70, 6, Color.FromHex(0xB9801A));
                c.FillCircle(90, 104, 34, ribbon);
            });
        }
        return frame;
    }

    /// <summary>
    /// Splits the wheel into six sectors of 60 degrees; x is the channel that rises or falls within
    /// a sector. The result is scaled to 90 to 220 per channel, which keeps it soft. Hue 64 gives h
    /// 1.07 and x 0.93, so the second sector applies and the colour is (211, 220, 90).
    /// </summary>
    private static Color FromHue(int hue)
    {
        // A soft colour from the hue wheel, so each achievement's medal differs.
        float h = hue / 60f, x = 1 - MathF.Abs(h % 2 - 1);
        var (r, g, b) = h switch { < 1 => (1f, x, 0f), < 2 => (x, 1f, 0f), < 3 => (0f, 1f, x), < 4 => (0f, x, 1f), < 5 => (x, 0f, 1f), _ => (1f, 0f, x) };
        return new Color((byte)(90 + r * 130), (byte)(90 + g * 130), (byte)(90 + b * 130), 255);
    }
}
