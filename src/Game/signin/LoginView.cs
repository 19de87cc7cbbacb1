using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Signin;

/// <summary>The ways to sign in: this device's profile, Facebook where the platform has it, or an e-mail and password; shows why the last attempt failed.</summary>
public sealed class LoginView : MenuView
{
    public LoginView() : base("loginView")
    {
        ScreenStyle.AddFrame(this, "Tallowick");
        var x = GameHost.CanvasSize.X / 2;
        errorLabel = AddChild(new Label("", 32f, "ErrorLabel") { Position = new Vector2(x, 960), Color = ScreenStyle.CellText, MaxWidth = 600 });
        deviceButton = Add(ScreenStyle.MakeButton("Play with this device", new Vector2(560, 110), ScreenStyle.Green, "DeviceButton", 38f), 780);
        facebookButton = Add(ScreenStyle.MakeButton("Connect to Facebook", new Vector2(560, 110), ScreenStyle.Blue, "FacebookButton", 38f), 640);
        emailButton = Add(ScreenStyle.MakeButton("email-signin", new Vector2(560, 110), ScreenStyle.Grey, "EmailButton", 38f), 500);
        deviceButton.Clicked += () => this.Scene.LoginController?.LoginToDefaultService();
        facebookButton.Clicked += () => this.Scene.LoginController?.LoginToFacebook();
        emailButton.Clicked += () =>
        {
            if (this.Scene.Menus is { loginUsingPasswordPopup: { } popup } menus) menus.Show(popup);
        };
    }

    public readonly Label errorLabel;
    public readonly Button deviceButton, facebookButton, emailButton;

    private Button Add(Button button, float y)
    {
        button.Position = new Vector2(GameHost.CanvasSize.X / 2, y);
        button.CornerRadius = 28f;
        return AddChild(button);
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        // Only the ways in that can work here: no Facebook button where the platform has none.
        facebookButton.SetActive(this.Scene.LoginServiceManager?.facebookAvailable == true);
        emailButton.Position = new Vector2(emailButton.Position.X, facebookButton.ActiveSelf ? 500 : 640);
    }

    protected override void OnFrame(float deltaTime) => errorLabel.Text = this.Scene.LoginController?.shownLoginError ?? "";
}
