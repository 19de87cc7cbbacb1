/*
 * Shows the puzzle manager's ranked scores as a scrolling column of cells, followed by solution
 * cells when the level is -1. Activation takes the scene's PuzzleManager, subscribes Rebuild to
 * its load event and also calls Rebuild directly, so scores that arrived earlier appear too.
 * Rebuild compares the manager's list with a private copy of the one last shown, and only a
 * difference makes it replace the cells, which Place stacks downward.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Modes;

/// <summary>
/// One score table of the information popup: today's (<see cref="level_id"/> 0) or yesterday's (-1,
/// with the solutions under the scores). It rebuilds when a score table arrives and differs from
/// what it shows.
/// </summary>
public sealed class PuzzleTable : Node
{
    public const float CellSpacing = 120f;
    public static readonly Vector2 CellSize = new(560, 110);

    private PuzzleManager? _manager;
    /// <summary>
    /// A deep copy made by Copy, so entries the manager changes in place still count as different.
    /// It outlives deactivation, so returning to an unchanged list keeps the cells. It is null
    /// until the first build, which therefore runs even for an empty list.
    /// </summary>
    private List<PuzzleScoreCellData>? _shown;

    public PuzzleTable(int level_id, Vector2 viewport) : base("PuzzleTable" + level_id.ToString(CultureInfo.InvariantCulture))
    {
        this.level_id = level_id;
        scrollView = AddChild(new ScrollView(viewport, ScrollDirection.Vertical, "ScoreScroll"));
    }

    /// <summary>-1 for yesterday's table, 0 for today's.</summary>
    public readonly int level_id;

    public readonly ScrollView scrollView;
    public readonly List<Node> cells = [];

    /// <summary>How many times the cells were made again (a table that is shown the same list keeps its cells).</summary>
    public int rebuilds { get; private set; }

    protected override void OnActivated()
    {
        base.OnActivated();
        _manager = this.Scene.PuzzleManager;
        if (_manager is not null) WhileActive(() => _manager.OnDidLoadScores += Rebuild, () => _manager.OnDidLoadScores -= Rebuild);
        Rebuild();
    }

    protected override void OnDeactivated()
    {
        _manager = null;
        base.OnDeactivated();
    }

    public void Rebuild()
    {
        // The manager is held only while the table is active; without one the existing cells stay
        // as they are.
        if (_manager is not { } manager) return;
        var list = level_id == -1 ? manager.yesterdaysUsers : manager.todaysUsers;
        if (_shown is not null && SameAs(_shown, list)) return;
        _shown = list.Select(Copy).ToList();
        var solutions = level_id == -1 ? manager.yesterdaysSolutions : [];

        foreach (var cell in cells) cell.RemoveFromParent();
        cells.Clear();
        var y = 0f;
        foreach (var entry in list)
        {
            var cell = scrollView.Content.AddChild(new PuzzleScoreCell());
            cell.Fill(entry, this.Scene.LeagueCenter?.me.user_id ?? "");
            Place(cell, ref y);
        }
        foreach (var solution in solutions)
        {
            var cell = scrollView.Content.AddChild(new PuzzleSolutionCell());
            cell.Fill(solution);
            Place(cell, ref y);
        }
        scrollView.ContentSizeOverride = new Vector2(scrollView.Size.X, -y);
        rebuilds++;
        // Scrolling goes back to its start only after a real rebuild; an unchanged list has
        // returned above and leaves the scroll position alone.
        if (ActiveInHierarchy) StartRoutine(ResetAfterFrame());
    }

    /// <summary>
    /// Takes y as the top edge of the next cell and moves it down one spacing, which leaves a gap
    /// of 10 between cells 110 high. Three cells get centres at -55, -175 and -295 and leave y at
    /// -360, so Rebuild sets a content height of 360.
    /// </summary>
    private void Place(Node cell, ref float y)
    {
        cell.Scale = Vector2.One;
        cell.Position = new Vector2(scrollView.Size.X / 2, y - CellSize.Y / 2);
        cells.Add(cell);
        y -= CellSpacing;
    }

    private IEnumerator ResetAfterFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        scrollView.ResetPosition();
    }

    /// <summary>Same entries in order: rank, score, and each user's name and id.</summary>
    public static bool SameAs(List<PuzzleScoreCellData> a, List<PuzzleScoreCellData> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            var x = a[i];
            var y = b[i];
            // The user counts must match before the loop below, which indexes both lists with the
            // same u.
            if (x.rank != y.rank || x.score != y.score || x.users.Count != y.users.Count) return false;
            for (var u = 0; u < x.users.Count; u++)
                if (x.users[u].username != y.users[u].username || x.users[u].user_id != y.users[u].user_id) return false;
        }
        return true;
    }

    private static PuzzleScoreCellData Copy(PuzzleScoreCellData d) => new()
    {
        rank = d.rank,
        score = d.score,
        users = d.users.Select(u => new PuzzleScoreCellUser { user_id = u.user_id, username = u.username }).ToList(),
    };
}
