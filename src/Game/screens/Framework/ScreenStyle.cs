using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>The look shared by the screens around the match: colours and the pieces every screen has.</summary>
public static class ScreenStyle
{
    public static readonly Color Background = Color.FromHex(0x9ED9B0);
    public static readonly Color Header = Color.FromHex(0x3E8E5A);
    public static readonly Color Cell = Color.FromHex(0xFFFDF5);
    public static readonly Color CellText = Color.FromHex(0x26452F);
    public static readonly Color SubText = Color.FromHex(0x5E7D67);
    public static readonly Color Green = Color.FromHex(0x4CAF50);
    public static readonly Color Blue = Color.FromHex(0x3C83D6);
    public static readonly Color Red = Color.FromHex(0xC96B5C);
    public static readonly Color Grey = Color.FromHex(0x9AA7B4);

    public const float HeaderHeight = 130f;

    /// <summary>The full-screen background and the title bar with its title (an interface-text key, shown in the current language).</summary>
    public static Label AddFrame(Node view, string titleKey)
    {
        var size = GameHost.CanvasSize;
        view.AddChild(new Backdrop(size, Background, 0, "Background") { Position = size / 2, Depth = -100 });
        view.AddChild(new Backdrop(new Vector2(size.X, HeaderHeight), Header, 0, "HeaderBar") { Position = new Vector2(size.X / 2, size.Y - HeaderHeight / 2), Depth = -90 });
        // The title keeps clear of the buttons at either end of the bar.
        return view.AddChild(new Label("", 52f, "Title") { Key = titleKey, Position = new Vector2(size.X / 2, size.Y - HeaderHeight / 2 + 6), Bold = true, Depth = 1, Box = new Vector2(size.X - 260, HeaderHeight - 20) });
    }

    /// <summary>A button at the top left of the title bar.</summary>
    public static Button AddBackButton(Node view)
    {
        var size = GameHost.CanvasSize;
        var button = view.AddChild(new Button("<", new Vector2(96, 84), null, "BackButton")
        {
            Position = new Vector2(64, size.Y - HeaderHeight / 2), Color = Header.WithAlpha(0f), Depth = 2,
        });
        button.Label.FontSize = 64f;
        return button;
    }

    /// <summary>
    /// A popup's shade (which swallows presses meant for what lies behind), its dark panel in the
    /// middle, the title (an interface-text key) and the close button at its corner, which the back
    /// key taps and which hides the popup.
    /// </summary>
    public static (Backdrop Panel, Label Title, Button Close) AddPopupPanel(MenuView popup, Vector2 panelSize, string titleKey)
    {
        var size = GameHost.CanvasSize;
        popup.AddChild(new Backdrop(size, Color.Black.WithAlpha(0.55f), 0, "Shade") { Position = size / 2, Interactive = true });
        var panel = popup.AddChild(new Backdrop(panelSize, Color.FromHex(0x22352A), 36, "Panel") { Position = size / 2, Depth = 1 });
        var title = panel.AddChild(new Label("", 40f, "TitleLabel") { Key = titleKey, Position = new Vector2(0, panelSize.Y / 2 - 60), Bold = true, Depth = 1 });
        var close = panel.AddChild(new Button("", new Vector2(72, 72), SettingsArt.CloseIcon, "CloseButton") { Position = new Vector2(panelSize.X / 2 - 56, panelSize.Y / 2 - 56), Depth = 2 });
        close.Clicked += () => popup.Scene.Menus?.HidePopup(popup);
        close.AddChild(new BackKeyBinding());
        return (panel, title, close);
    }

    /// <summary>A button whose caption is an interface-text key, shown in the current language (symbols pass through as they are).</summary>
    public static Button MakeButton(string key, Vector2 size, Color color, string name, float fontSize = 36f)
    {
        var button = new Button("", size, null, name) { Color = color };
        button.Label.Key = key;
        button.Label.FontSize = fontSize;
        return button;
    }
}
