/*
 * Lets the signed-in player choose a photo by giving a picture file's path. Submitting the field
 * and clicking the button both run UsePath, which cleans the path and hands it to
 * PlayerPhoto.UseFile. The popup hides itself only when that call returns true, so after a refusal
 * the typed path is still there to correct.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>The photo popup of the settings: the player's photo, how to drop one, and a field for a picture file's path.</summary>
public sealed class PhotoPopup : MenuView
{
    public static readonly Vector2 PanelSize = new(660, 640);

    public PhotoPopup() : base("photoPopup")
    {
        Depth = 200;
        var (panel, _, close) = ScreenStyle.AddPopupPanel(this, PanelSize, "My photo");
        closeButton = close;
        photo = panel.AddChild(new UserImage(160, "Photo") { Position = new Vector2(0, 130), Depth = 2, opensPlayerInfo = false });
        panel.AddChild(new Label("", 26f, "Hint") { Key = "photo-hint", Position = new Vector2(0, -20), MaxWidth = PanelSize.X - 80, Color = Color.FromHex(0xC9D6CD), Depth = 1 });
        pathInput = panel.AddChild(new TextInput(new Vector2(PanelSize.X - 80, 80), "PathInput") { Position = new Vector2(0, -120), PlaceholderKey = "photo-path", MaxLength = 1024, FontSize = 28f, Depth = 2 });
        pathInput.Submitted += _ => UsePath();
        useButton = panel.AddChild(ScreenStyle.MakeButton("Use this photo", new Vector2(360, 88), ScreenStyle.Green, "UseButton", 32f));
        useButton.Position = new Vector2(0, -230);
        useButton.Depth = 2;
        useButton.Clicked += UsePath;
        // The player is read at each appearance rather than at construction; without a league
        // centre the photo keeps what it showed before.
        OnViewWillAppear += () =>
        {
            if (this.Scene.LeagueCenter is { } center) photo.Init(center.me);
        };
    }

    public readonly Button closeButton, useButton;
    public readonly UserImage photo;
    public readonly TextInput pathInput;

    private void UsePath()
    {
        // Outer spaces go first, then quotes, as a path is often pasted in quotes; spaces inside
        // the name or just inside the quotes stay.
        var path = pathInput.Text.Trim().Trim('"', '\'');
        if (path.Length == 0) return;
        // A path typed as in a shell, from the home folder.
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
            path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        if (PlayerPhoto.UseFile(this.Scene, path)) Close();
    }

    public void Close() => this.Scene.Menus?.HidePopup(this);
}
