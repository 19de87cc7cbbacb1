using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Signin;

/// <summary>Choosing the user name of a new account; shows why a name was refused.</summary>
public sealed class RegisterPopup : SigninPanel
{
    public RegisterPopup() : base("registerPopup", "Enter a username", 520)
    {
        nameLabel = Place(Input("username", "NameInput"), Top - 170);
        nameLabel.MaxLength = 20;
        errorLabel = Place(new Label("", 30f, "ErrorLabel") { Color = ScreenStyle.Red, MaxWidth = 560 }, Top - 250);
        confirmButton = Place(ScreenStyle.MakeButton("OK", new Vector2(300, 96), ScreenStyle.Green, "ConfirmButton"), Top - 360);
        confirmButton.Clicked += Confirm;
        nameLabel.Submitted += _ => Confirm();
    }

    public readonly TextInput nameLabel;
    public readonly Label errorLabel;
    public readonly Button confirmButton;

    /// <summary>Puts a proposed name into the name field (a prompt such as "Enter a username" leaves it empty).</summary>
    public void Init(string defaultName)
    {
        // A prompt rather than a name ("Enter a username") leaves the field empty under its placeholder.
        var prompt = defaultName == this.Localize("Enter a username") || defaultName == this.Localize("username");
        nameLabel.Text = prompt ? "" : defaultName;
    }

    public void Confirm()
    {
        var name = nameLabel.Text.Trim();
        if (name.Length == 0) return;
        this.Scene.LoginController?.Register(name);
    }

    protected override void OnFrame(float deltaTime) => errorLabel.Text = this.Scene.LoginController?.registrationError ?? "";

    protected override void OnActivated()
    {
        base.OnActivated();
        nameLabel.Focus();
    }
}
