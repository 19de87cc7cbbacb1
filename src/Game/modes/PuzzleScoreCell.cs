/*
 * Draws one row of a score table on a fixed background. The constructor makes the rank and score
 * labels once, while Fill sets their texts and rebuilds one name label per player, so a cell can
 * be filled again with other data. Fill also keeps the same names as marked-up text in namesText,
 * which the labels do not use.
 */
using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Modes;

/// <summary>A rank of a score table: "1.", the players sharing it (the signed-in one highlighted), the score.</summary>
public sealed class PuzzleScoreCell : Node
{
    /// <summary>
    /// The same colour is written as text in the markup Fill builds, so change both together.
    /// </summary>
    public static readonly Color Highlight = Color.FromHex(0xFFC300);

    public PuzzleScoreCell() : base("PuzzleScoreCell")
    {
        AddChild(new Backdrop(PuzzleTable.CellSize, ScreenStyle.Cell, 18, "CellBackground") { Depth = -1 });
        rankLabel = AddChild(new Label("", 40f, "Rank") { Position = new Vector2(-230, 0), Color = ScreenStyle.CellText, Bold = true });
        scoreLabel = AddChild(new Label("", 40f, "Score") { Position = new Vector2(220, 0), Color = ScreenStyle.CellText, Bold = true });
    }

    public readonly Label rankLabel, scoreLabel;
    public readonly List<Label> nameLabels = [];

    /// <summary>The names one per line, the signed-in user's in the highlight markup.</summary>
    public string namesText { get; private set; } = "";

    public void Fill(PuzzleScoreCellData data, string signedInUserId)
    {
        rankLabel.Text = data.rank.ToString(CultureInfo.InvariantCulture) + ".";
        scoreLabel.Text = data.score.ToString(CultureInfo.InvariantCulture);
        // The old labels must leave the node before the list is cleared, or they would stay drawn
        // under the new names.
        foreach (var l in nameLabels) l.RemoveFromParent();
        nameLabels.Clear();
        var lines = new List<string>();
        // The count sets font size and spacing: three names are drawn at 26 with y 34, 0 and -34,
        // two at 32 with y 17 and -17. With no users, no label is added and namesText is empty.
        var count = data.users.Count;
        for (var i = 0; i < count; i++)
        {
            var user = data.users[i];
            var mine = user.user_id == signedInUserId;
            lines.Add(mine ? "[FFC300]" + user.username + "[-]" : user.username);
            // The labels draw plain text, so the highlight is the label's colour.
            var label = AddChild(new Label(user.username, count > 2 ? 26f : 32f, "Name" + i)
            {
                Position = new Vector2(-10, (count - 1) * 17f - i * 34f),
                Color = mine ? Highlight : ScreenStyle.CellText,
                Bold = mine,
                MaxWidth = 320,
            });
            nameLabels.Add(label);
        }
        namesText = string.Join("\n", lines);
    }
}
