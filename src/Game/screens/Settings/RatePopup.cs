using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>
/// Asks a player who keeps winning to rate the game in the store: "Rate this app" goes there (and
/// the question is never asked again), "Not now" closes it until the next milestone win.
/// </summary>
public sealed class RatePopup : MenuView
{
    public RatePopup() : base("ratePopup")
    {
        Depth = OnlineScene.OverlayDepth;
        Interactive = true;
        var centre = GameHost.CanvasSize / 2;
        AddChild(new Backdrop(GameHost.CanvasSize, new Engine.Rendering.Color(0, 0, 0, 120), 0, "Dim") { Position = centre });
        AddChild(new Backdrop(new Vector2(620, 520), ScreenStyle.Cell, 32, "Panel") { Position = centre, Depth = 1 });
        AddChild(new Label("", 44f, "Title") { Key = "Rate this app", Position = centre + new Vector2(0, 190), Color = ScreenStyle.CellText, Bold = true, Box = new Vector2(560, 60), Depth = 2 });
        AddChild(new Label("", 30f, "Text") { Key = "rate-prompt-text", Position = centre + new Vector2(0, 80), Color = ScreenStyle.SubText, Box = new Vector2(540, 140), Depth = 2 });
        rateButton = AddChild(ScreenStyle.MakeButton("Rate this app", new Vector2(380, 96), ScreenStyle.Green, "RateButton", 34f));
        rateButton.Position = centre + new Vector2(0, -60);
        rateButton.Depth = 2;
        rateButton.Clicked += () =>
        {
            Close();
            SettingsView.RateApp(this.Scene);
        };
        laterButton = AddChild(ScreenStyle.MakeButton("Not now", new Vector2(260, 80), ScreenStyle.Grey, "LaterButton", 30f));
        laterButton.Position = centre + new Vector2(0, -180);
        laterButton.Depth = 2;
        laterButton.Clicked += Close;
        laterButton.AddChild(new BackKeyBinding());
    }

    public readonly Button rateButton, laterButton;

    /// <summary>Only where the game has a store page to rate it on.</summary>
    public static bool CanRateIn(SceneContext scene) => SettingsView.StoreUrl(scene).Length > 0;

    protected override bool OnPointerDown(Engine.Input.PointerEvent e) => true;

    private void Close() => this.Scene.Menus?.Hide(this);
}
