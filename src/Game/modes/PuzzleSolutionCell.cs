using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Modes;

/// <summary>A solution of yesterday's puzzle: whose it is, and its words one per line.</summary>
public sealed class PuzzleSolutionCell : Node
{
    public PuzzleSolutionCell() : base("PuzzleSolutionCell")
    {
        AddChild(new Backdrop(PuzzleTable.CellSize, ScreenStyle.Cell.WithAlpha(0.8f), 18, "CellBackground") { Depth = -1 });
        titleLabel = AddChild(new Label("", 30f, "Title") { Position = new Vector2(-140, 0), Color = ScreenStyle.CellText, Bold = true, MaxWidth = 260 });
        solutionLabel = AddChild(new Label("", 24f, "Solution") { Position = new Vector2(140, 0), Color = ScreenStyle.SubText, MaxWidth = 260 });
    }

    public readonly Label titleLabel, solutionLabel;

    public void Fill(PuzzleSolutionCellUser data)
    {
        // The text may name the player itself ("%i"); where it does not, the name goes above it.
        var title = this.Localize("Solution:");
        titleLabel.Text = title.Contains("%i", StringComparison.Ordinal)
            ? title.Replace("%i", data.username, StringComparison.Ordinal)
            : data.username + "\n" + title;
        solutionLabel.Text = data.solution.Replace(",", "\n", StringComparison.Ordinal);
    }
}
