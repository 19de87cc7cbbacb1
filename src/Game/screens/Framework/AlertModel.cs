namespace Tallowick.Game.Screens;

/// <summary>One alert: its texts, its two actions and how its buttons behave.</summary>
public sealed class AlertModel
{
    public string title;
    public string message;
    public Action? positiveAction;
    public Action? negativeAction;

    /// <summary>Show the negative button too.</summary>
    public bool showYesNo;

    /// <summary>After a button, keep the alert up with a spinner instead of buttons until its owner closes it.</summary>
    public bool omitCloseAndShowSpinner;

    public bool showCloseButton;
    public string positiveLabelText;
    public string negativeLabelText;

    public AlertModel(string title, string message, Action? positiveAction, string positiveLabelText,
        Action? negativeAction, string negativeLabelText, bool showYesNo, bool omitCloseAndShowSpinner, bool showCloseButton)
    {
        this.title = title ?? string.Empty;
        this.message = message ?? string.Empty;
        this.positiveAction = positiveAction;
        this.positiveLabelText = positiveLabelText ?? string.Empty;
        this.negativeAction = negativeAction;
        this.negativeLabelText = negativeLabelText ?? string.Empty;
        this.showYesNo = showYesNo;
        this.omitCloseAndShowSpinner = omitCloseAndShowSpinner;
        this.showCloseButton = showCloseButton;
    }

    /// <summary>A plain alert with one button that closes it.</summary>
    public AlertModel(string title, string message, string positiveLabelText)
        : this(title, message, null, positiveLabelText, null, string.Empty, false, false, false)
    {
    }

    public override string ToString() => "AlertModel(" + title + ": " + message + ")";
}
