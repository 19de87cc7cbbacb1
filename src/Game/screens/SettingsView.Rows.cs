using System.Numerics;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>
/// One row of the settings list: a title on the left and, on the right, a value, a flag or a
/// switch. A tap is a press released inside the row; a press that turns into a drag of the list,
/// or ends outside the row, does nothing.
/// </summary>
public class SettingsRow : Button
{
    public static readonly Vector2 RowSize = new(680, 92);

    /// <param name="key">The localisation key of the title, looked up whenever the row is shown.</param>
    public SettingsRow(string key, string name) : base("", RowSize, null, name)
    {
        Color = ScreenStyle.Cell;
        CornerRadius = 22f;
        PressedScale = 0.98f;
        titleLabel = AddChild(new Label("", 34f, "TitleLabel")
        {
            Key = key,
            Position = new Vector2(-RowSize.X / 2 + 32, 0), Align = TextAlign.Left, Pivot = new Vector2(0f, 0.5f), Color = ScreenStyle.CellText, Depth = 1,
        });
        valueLabel = AddChild(new Label("", 30f, "ValueLabel")
        {
            Position = new Vector2(RowSize.X / 2 - 32, 0), Align = TextAlign.Right, Pivot = new Vector2(1f, 0.5f), Color = ScreenStyle.SubText, Depth = 1,
        });
    }

    public readonly Label titleLabel, valueLabel;
}

/// <summary>A button with two looks, one for each value of <see cref="selected"/> (a switch).</summary>
public sealed class ToggleButton : Button
{
    private bool _selected;

    public ToggleButton(Vector2 size, string name) : base("", size, SettingsArt.SwitchOff, name)
    {
        PressedScale = 1f;
        Apply();
    }

    public string unselectedNormal = SettingsArt.SwitchOff, unselectedPressed = SettingsArt.SwitchOffPressed;
    public string selectedNormal = SettingsArt.SwitchOn, selectedPressed = SettingsArt.SwitchOnPressed;

    public bool selected
    {
        get => _selected;
        set
        {
            _selected = value;
            Apply();
        }
    }

    private void Apply()
    {
        Frame = _selected ? selectedNormal : unselectedNormal;
        PressedFrame = _selected ? selectedPressed : unselectedPressed;
    }
}

/// <summary>A settings entry that opens a page, a mail draft or a screen, by <see cref="state"/>.</summary>
public sealed class SettingsButton : SettingsRow
{
    public enum State { faq = 0, email_friend = 1, facebookpage = 2, feedback = 3, credits = 4, play_tutorial = 5, tos = 6, privacy_service = 7 }

    public SettingsButton(State state, string key) : base(key, "SettingsButton-" + state)
    {
        this.state = state;
        Clicked += () => SettingsView.instance?.Act(this.state);
    }

    public State state { get; }
}

/// <summary>Opens the game service's achievements or leaderboards, linking the service first when it is not.</summary>
public sealed class ServiceButton : SettingsRow
{
    public enum Type { achievements = 0, highscore = 1 }

    public ServiceButton(Type type, string key) : base(key, "ServiceButton-" + type)
    {
        this.type = type;
        Clicked += () => SettingsView.instance?.ServiceTapped(this);
    }

    public Type type { get; }
}
