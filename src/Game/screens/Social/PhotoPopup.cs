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
        var size = GameHost.CanvasSize;
        AddChild(new Backdrop(size, Color.Black.WithAlpha(0.55f), 0, "Shade") { Position = size / 2, Interactive = true });
        var panel = AddChild(new Backdrop(PanelSize, Color.FromHex(0x22352A), 36, "Panel") { Position = size / 2, Depth = 1 });
        panel.AddChild(new Label("", 40f, "Title") { Key = "My photo", Position = new Vector2(0, PanelSize.Y / 2 - 60), Bold = true, Depth = 1 });
        closeButton = panel.AddChild(new Button("", new Vector2(72, 72), SettingsArt.CloseIcon, "CloseButton") { Position = new Vector2(PanelSize.X / 2 - 56, PanelSize.Y / 2 - 56), Depth = 2 });
        closeButton.Clicked += Close;
        closeButton.AddChild(new BackKeyBinding());
        photo = panel.AddChild(new UserImage(160, "Photo") { Position = new Vector2(0, 130), Depth = 2, opensPlayerInfo = false });
        panel.AddChild(new Label("", 26f, "Hint") { Key = "photo-hint", Position = new Vector2(0, -20), MaxWidth = PanelSize.X - 80, Color = Color.FromHex(0xC9D6CD), Depth = 1 });
        pathInput = panel.AddChild(new TextInput(new Vector2(PanelSize.X - 80, 80), "PathInput") { Position = new Vector2(0, -120), PlaceholderKey = "photo-path", MaxLength = 1024, FontSize = 28f, Depth = 2 });
        pathInput.Submitted += _ => UsePath();
        useButton = panel.AddChild(ScreenStyle.MakeButton("Use this photo", new Vector2(360, 88), ScreenStyle.Green, "UseButton", 32f));
        useButton.Position = new Vector2(0, -230);
        useButton.Depth = 2;
        useButton.Clicked += UsePath;
        OnViewWillAppear += () =>
        {
            if (LeagueCenter.instance is { } center) photo.Init(center.me);
        };
    }

    public readonly Button closeButton, useButton;
    public readonly UserImage photo;
    public readonly TextInput pathInput;

    private void UsePath()
    {
        var path = pathInput.Text.Trim().Trim('"');
        if (path.Length == 0) return;
        if (PlayerPhoto.UseFile(path)) Close();
    }

    public void Close() => Menus.instance?.HidePopup(this);
}
