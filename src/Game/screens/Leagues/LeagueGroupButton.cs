using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>One button of the division tree: shows a group's short name and opens its standings.</summary>
public sealed class LeagueGroupButton : Button
{
    public LeagueGroupButton(int index) : base("", new Vector2(128, 50), null, "GroupButton" + index.ToString(CultureInfo.InvariantCulture))
    {
        Color = ScreenStyle.Blue;
        CornerRadius = 14f;
        label = Label;
        label.FontSize = 26f;
    }

    public readonly Label label;
    public int group_id { get; set; } = -1;
    public string group_name { get; set; } = "";
}
