/*
 * Drives the e-mail and password form from a tap to the backend's answer. Each of the three
 * actions first passes through Begin, which refuses a blank e-mail, locks the buttons and starts a
 * countdown. The request then goes out through the scene's LoginController or LeagueCenter, and
 * the answer comes back as a LeagueCenter event whose handler calls Replied to unlock the form. If
 * no answer comes, RecoverAfterSilence unlocks it instead. Messages travel through the
 * controller's loginError, not straight to the label.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Signin;

/// <summary>
/// E-mail and password: sign in, create an account, or have a reset link sent. The popup rejects
/// only an empty e-mail; the backend judges the rest and its codes become the error text.
/// </summary>
public sealed class LoginWithPasswordPopup : SigninPanel
{
    /// <summary>These three calls may end without any reply; the buttons come back after this long.</summary>
    public const float ReplyTimeoutSeconds = 20f;

    private LeagueCenter? _center;
    /// <summary>
    /// The countdown of the attempt in progress; null before the first attempt and after a reply.
    /// </summary>
    private Routine? _timeout;

    public LoginWithPasswordPopup() : base("loginUsingPasswordPopup", "email-signin", 820)
    {
        // Rows are placed by their distance below the card's top edge, so they must fit its height
        // of 820: the spinner at 760 with radius 30 ends at 790.
        username = Place(Input("E-mail", "EmailInput"), Top - 160);
        password = Place(Input("Password", "PasswordInput"), Top - 270);
        password.IsPassword = true;
        errorLabel = Place(new Label("", 30f, "ErrorLabel") { Color = ScreenStyle.Red, MaxWidth = 560 }, Top - 350);
        loginButton = Place(ScreenStyle.MakeButton("Log in", new Vector2(420, 92), ScreenStyle.Green, "LoginButton"), Top - 450);
        registerButton = Place(ScreenStyle.MakeButton("Register", new Vector2(420, 92), ScreenStyle.Blue, "RegisterButton"), Top - 560);
        forgotButton = Place(ScreenStyle.MakeButton("Forgot password?", new Vector2(420, 80), ScreenStyle.Grey, "ForgotButton", 30f), Top - 665);
        closeButton = Place(ScreenStyle.MakeButton("×", new Vector2(80, 80), ScreenStyle.Red, "CloseButton", 44f), Top - 50);
        // Place centres every node, so the sideways shift has to come after it. The card reaches
        // 320 from its centre and this button, 80 wide, ends at 260 + 40 = 300, just inside the
        // edge.
        closeButton.Position = new Vector2(closeButton.Position.X + 260, closeButton.Position.Y);
        spinner = Place(new LoadingSpinner { Radius = 30f }, Top - 760);
        loginButton.Clicked += LoginButtonTapped;
        registerButton.Clicked += RegisterButtonTapped;
        forgotButton.Clicked += ForgotButtonTapped;
        closeButton.Clicked += () => this.Scene.Menus?.Hide(this);
        password.Submitted += _ => LoginButtonTapped();
    }

    public readonly TextInput username, password;
    public readonly Label errorLabel;
    public readonly Button loginButton, registerButton, forgotButton, closeButton;
    public readonly LoadingSpinner spinner;

    protected override void OnActivated()
    {
        base.OnActivated();
        _center = this.Scene.LeagueCenter;
        // Without a LeagueCenter no reply reaches this popup, and the countdown is what gives the
        // buttons back.
        if (_center is not null)
        {
            WhileActive(() => _center.OnLoginSucceeded += LoginSucceeded, () => _center.OnLoginSucceeded -= LoginSucceeded);
            WhileActive(() => _center.OnLoginFailed += LoginFailed, () => _center.OnLoginFailed -= LoginFailed);
            WhileActive(() => _center.OnLoginUsingServiceFailed += LoginUsingServiceFailed, () => _center.OnLoginUsingServiceFailed -= LoginUsingServiceFailed);
            WhileActive(() => _center.OnForgotPasswordSucceeded += ForgotPasswordReply, () => _center.OnForgotPasswordSucceeded -= ForgotPasswordReply);
            WhileActive(() => _center.OnRegisterNewUserSucceeded += RegisterReply, () => _center.OnRegisterNewUserSucceeded -= RegisterReply);
        }
        // An earlier showing may have ended in the middle of a request, so the spinner, the fields
        // and the buttons are reset here.
        spinner.SetActive(false);
        username.Text = "";
        password.Text = "";
        EnableButtons(true);
        username.Focus();
    }

    protected override void OnDeactivated()
    {
        _center = null;
        base.OnDeactivated();
    }

    /// <summary>
    /// The label is rewritten on every frame, so text set on it directly would be lost; handlers
    /// set the controller's loginError instead.
    /// </summary>
    protected override void OnFrame(float deltaTime) => errorLabel.Text = this.Scene.LoginController?.shownLoginError ?? "";

    /// <summary>
    /// Returns false, with nothing changed, when the e-mail is empty or only spaces; callers must
    /// then send nothing.
    /// </summary>
    private bool Begin()
    {
        if (username.Text.Trim().Length == 0) return false;
        if (this.Scene.LoginController is { } controller) controller.loginError = "";
        EnableButtons(false);
        // An older countdown left running would unlock the buttons and report a problem in the
        // middle of the new attempt.
        _timeout?.Stop();
        _timeout = StartRoutine(RecoverAfterSilence());
        return true;
    }

    private System.Collections.IEnumerator RecoverAfterSilence()
    {
        yield return new WaitForSeconds(ReplyTimeoutSeconds);
        EnableButtons(true);
        spinner.SetActive(false);
        if (this.Scene.LoginController is { } controller) controller.loginError = this.Localize("Unknown problem, try again.");
    }

    public void LoginButtonTapped()
    {
        if (!Begin()) return;
        // The e-mail is trimmed but the password goes as typed, since spaces may belong to it.
        this.Scene.LoginController?.LoginWithPassword(username.Text.Trim(), password.Text);
        spinner.SetActive(true);
    }

    public void RegisterButtonTapped()
    {
        if (!Begin()) return;
        // A device sign-in leaves googleplay here, which must not stay attached to an account made
        // with a password.
        if (this.Scene.LoginServiceManager is { } services) services.lastLoginServiceType = LoginServiceManager.LoginServiceType.none;
        this.Scene.LeagueCenter?.RegisterNewUser(username.Text.Trim(), password.Text);
    }

    public void ForgotButtonTapped()
    {
        if (!Begin()) return;
        this.Scene.LeagueCenter?.ForgotPassword(username.Text.Trim());
        spinner.SetActive(true);
    }

    private void Replied()
    {
        _timeout?.Stop();
        _timeout = null;
        EnableButtons(true);
        spinner.SetActive(false);
    }

    private void ForgotPasswordReply(JsonObject reply)
    {
        Replied();
        password.Text = "";
        // Success is reported through the same error text. A code outside 0 to 2 gives null and
        // leaves loginError as it is.
        var text = reply.GetInt("error") switch { 0 => "Email sent", 1 => "Email send problem", 2 => "Uncorrect email", _ => null };
        if (text is not null && this.Scene.LoginController is { } controller) controller.loginError = this.Localize(text);
    }

    private void RegisterReply(JsonObject reply)
    {
        Replied();
        password.Text = "";
        var error = reply.GetInt("error");
        if (error == 0)
        {
            // Registering does not sign in by itself: the new user_id is passed on to Login, whose
            // outcome arrives as a separate event.
            this.Scene.LeagueCenter?.Login(reply.GetString("user_id"));
            this.Scene.AnalyticsManager?.logEvent("register.password.done");
            return;
        }
        // Code 1 and any unlisted code fall through to the general message.
        var text = error switch { 2 => "Email taken", 3 => "Uncorrect email", 4 => "Too short password", _ => "Unknown problem, try again." };
        if (this.Scene.LoginController is { } controller) controller.loginError = this.Localize(text);
    }

    private void LoginSucceeded(JsonObject reply)
    {
        Replied();
        password.Text = "";
    }

    /// <summary>
    /// Unlike a success, a failure keeps the typed password, so the player can correct it and try
    /// again.
    /// </summary>
    private void LoginFailed() => Replied();

    private void LoginUsingServiceFailed(int code, string message, LeagueCenter.LoginServiceType type) => Replied();

    private void EnableButtons(bool enabled)
    {
        loginButton.Enabled = registerButton.Enabled = forgotButton.Enabled = enabled;
    }
}
