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
