/*
 * Lays out what the sign-in popups share: a dimming layer over the whole canvas, a centred card
 * and a title. The constructor runs before the derived one and sets Top, from which derived popups
 * measure their rows. They create fields with Input and attach them, like their other widgets,
 * with Place.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Signin;

/// <summary>A popup of the sign-in: the match dimmed behind a card with a title; presses outside the card go nowhere.</summary>
public abstract class SigninPanel : MenuView
{
    protected SigninPanel(string name, string titleKey, float cardHeight) : base(name)
    {
        Depth = OnlineScene.OverlayDepth;
        Interactive = true;
        var centre = GameHost.CanvasSize / 2;
        AddChild(new Backdrop(GameHost.CanvasSize, new Color(0, 0, 0, 120), 0, "Dim") { Position = centre });
        AddChild(new Backdrop(new Vector2(640, cardHeight), ScreenStyle.Cell, 32, "Card") { Position = centre, Depth = 1 });
        // Y grows upwards, so rows subtract from Top: on a card 400 high, Top - 290 lies 90 below
        // the centre.
        Top = centre.Y + cardHeight / 2;
        titleLabel = AddChild(new Label("", 46f, "Title") { Key = titleKey, Position = new Vector2(centre.X, Top - 60), Color = ScreenStyle.CellText, Bold = true, Depth = 2, Box = new Vector2(600, 60) });
    }

    protected float Top { get; }
    public readonly Label titleLabel;

    protected override bool OnPointerDown(Engine.Input.PointerEvent e) => true;

    /// <summary>
    /// Overwrites the node's position and depth, so adjust either only afterwards; depth 2 keeps it
    /// above the card at 1.
    /// </summary>
    protected T Place<T>(T node, float y) where T : Node
    {
        node.Position = new Vector2(GameHost.CanvasSize.X / 2, y);
        node.Depth = 2;
        return AddChild(node);
    }

    protected static TextInput Input(string placeholderKey, string name) =>
        new(new Vector2(540, 84), name) { PlaceholderKey = placeholderKey, FontSize = 34f };
}
