using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>A small card over the match about hints: a title, a text and "Close" (the tip, a
/// hint received, the three words of a dual hint, what the dots mean).</summary>
public sealed class HintNotePopup : MenuView
{
    public HintNotePopup(string name, string titleKey) : base(name)
    {
        Depth = OnlineScene.OverlayDepth + 10;
        Interactive = true;
        var centre = GameHost.CanvasSize / 2;
        AddChild(new Backdrop(GameHost.CanvasSize, new Engine.Rendering.Color(0, 0, 0, 110), 0, "Dim") { Position = centre });
        AddChild(new Backdrop(new Vector2(600, 480), ScreenStyle.Cell, 32, "Panel") { Position = centre, Depth = 1 });
        titleLabel = AddChild(new Label("", 46f, "Title") { Key = titleKey, Position = centre + new Vector2(0, 170), Color = ScreenStyle.CellText, Bold = true, Box = new Vector2(540, 60), Depth = 2 });
        textLabel = AddChild(new Label("", 34f, "Text") { Position = centre + new Vector2(0, 30), Color = ScreenStyle.CellText, Box = new Vector2(540, 190), Depth = 2 });
        closeButton = AddChild(ScreenStyle.MakeButton("Close", new Vector2(240, 84), ScreenStyle.Green, "CloseButton", 32f));
        closeButton.Position = centre + new Vector2(0, -160);
        closeButton.Depth = 2;
        closeButton.Clicked += () => this.Scene.Menus?.Hide(this);
        closeButton.AddChild(new BackKeyBinding());
    }

    public readonly Label titleLabel, textLabel;
    public readonly Button closeButton;

    protected override bool OnPointerDown(Engine.Input.PointerEvent e) => true;

    /// <summary>Shows the card with <paramref name="text"/> (already in the interface language).</summary>
    public void Open(string text)
    {
        textLabel.Text = text;
        this.Scene.Menus?.ShowPopup(this);
    }
}
