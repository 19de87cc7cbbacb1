/*
 * Fills a sign-in card with a localized greeting and one button, which hands control to the
 * LoginController.
 */
using System.Numerics;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Signin;

/// <summary>The first-run welcome; closing it signs in with this device's profile.</summary>
public sealed class WelcomePopup : SigninPanel
{
    public WelcomePopup() : base("welcomePopup", "Welcome to Tallowick!", 400)
    {
        textLabel = Place(new Label("", 32f, "Text") { Key = "welcome-text", Color = ScreenStyle.SubText, MaxWidth = 560 }, Top - 145);
        closeButton = Place(ScreenStyle.MakeButton("Play", new Vector2(300, 96), ScreenStyle.Green, "CloseButton"), Top - 290);
        // The popup does not hide itself here; what follows the tap is left to WelcomeClosed, and
        // without a controller the tap does nothing.
        closeButton.Clicked += () => this.Scene.LoginController?.WelcomeClosed();
    }

    public readonly Label textLabel;
    public readonly Button closeButton;
}
