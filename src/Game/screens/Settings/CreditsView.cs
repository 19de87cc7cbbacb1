/*
 * Shows a fixed screen whose title and body text are set by text keys; the constructor wires
 * everything, and the only action is going back to the settings view.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Modes;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>Who made the game and what it is made with.</summary>
public sealed class CreditsView : MenuView
{
    public CreditsView() : base("creditsView")
    {
        ScreenStyle.AddFrame(this, "").Key = "Credits";
        backButton = ScreenStyle.AddBackButton(this);
        backButton.Clicked += () =>
        {
            // Menus are looked up at the click, not at construction; without menus or a settings
            // view the click does nothing.
            if (this.Scene.Menus is { settingsView: { } settings } menus) menus.ShowSlidingRight(settings);
        };
        backButton.AddChild(new BackKeyBinding());
        text = AddChild(new Label("", 32f, "CreditsText")
        {
            Key = "credits-text",
            Position = new Vector2(GameHost.CanvasSize.X / 2, 760), MaxWidth = 600, Color = ScreenStyle.CellText, LineSpacing = 6,
        });
    }

    public readonly Button backButton;
    public readonly Label text;
}
