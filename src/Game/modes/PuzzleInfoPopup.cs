/*
 * Builds its panel, pager and three pages once in the constructor, then only changes texts and the
 * centred page. PuzzleManager opens it: OpenPuzzleInfoPopup sets startPage, shows the view and
 * requests both score tables. Refresh copies the manager's texts into the labels each time the
 * view is about to appear, and OnFrame repeats that when the end-date text differs. OnFrame also
 * carries out the pending startPage and then clears it, so a request takes effect once.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Modes;

/// <summary>
/// The daily puzzle's information popup: three pages side by side (about the puzzle with the time
/// left and the solved count; yesterday's scores and solutions; today's scores), one centred at a time.
/// </summary>
public sealed class PuzzleInfoPopup : MenuView
{
    public static readonly Vector2 PageSize = new(600, 860);

    public PuzzleInfoPopup() : base("puzzleInfoPopup")
    {
        // In front of the match screen's birds and spinner.
        Depth = 90000;
        Interactive = true;
        var centre = GameHost.CanvasSize / 2;
        AddChild(new Backdrop(GameHost.CanvasSize, new Color(0, 0, 0, 120), 0, "Dim") { Position = centre });
        AddChild(new Backdrop(new Vector2(640, 1000), Color.FromHex(0xFFF8E7), 36, "Panel") { Position = centre, Depth = 1 });
        AddChild(new Label("", 48f, "Title") { Key = "Daily Puzzle", Position = centre + new Vector2(0, 440), Color = ScreenStyle.CellText, Bold = true, Depth = 2 });

        pager = AddChild(new Pager(PageSize, ScrollDirection.Horizontal, "PuzzlePager") { Position = centre + new Vector2(0, -30), Depth = 2, NextPageThreshold = 60 });
        var about = Page(0);
        endDateLabel = about.AddChild(new Label("", 38f, "EndDate") { Position = new Vector2(0, 300), Color = ScreenStyle.CellText, Bold = true, MaxWidth = 540 });
        endTimeLabel = about.AddChild(new Label("", 32f, "EndTime") { Position = new Vector2(0, 244), Color = ScreenStyle.SubText });
        solvedLabel = about.AddChild(new Label("", 36f, "Solved") { Position = new Vector2(0, 150), Color = ScreenStyle.CellText, MaxWidth = 540 });
        about.AddChild(new Label("", 28f, "Intro") { Key = "puzzle-intro", Position = new Vector2(0, -40), Color = ScreenStyle.SubText, MaxWidth = 520 });

        var yesterday = Page(1);
        yesterday.AddChild(new Label("", 34f, "YesterdayTitle") { Key = "puzzle-scores-yesterday", Position = new Vector2(0, 390), Color = ScreenStyle.CellText, Bold = true });
        // The -1 here and the 0 for today's table are the values PuzzleManager passes to
        // GetPuzzleLevelScores for the two days. At 760 high and centred 50 below the middle, the
        // table ends on the page's lower edge and leaves the top 100 for the title.
        yesterdaysTable = yesterday.AddChild(new PuzzleTable(-1, new Vector2(PageSize.X, PageSize.Y - 100)) { Position = new Vector2(0, -50) });

        var today = Page(2);
        today.AddChild(new Label("", 34f, "TodayTitle") { Key = "puzzle-scores-today", Position = new Vector2(0, 390), Color = ScreenStyle.CellText, Bold = true });
        todaysTable = today.AddChild(new PuzzleTable(0, new Vector2(PageSize.X, PageSize.Y - 100)) { Position = new Vector2(0, -50) });

        closeButton = AddChild(new Button("×", new Vector2(80, 80), null, "CloseButton") { Position = centre + new Vector2(280, 460), Color = ScreenStyle.Red, Depth = 3 });
        closeButton.Clicked += () => this.Scene.Menus?.Hide(this);
        OnViewWillAppear += Refresh;
    }

    public readonly Pager pager;
    public readonly Label endDateLabel, endTimeLabel, solvedLabel;
    public readonly PuzzleTable yesterdaysTable, todaysTable;
    public readonly Button closeButton;
    /// <summary>
    /// Filled by Page in call order, so a page's position in the list must equal the index it was
    /// given; startPage looks pages up here.
    /// </summary>
    public readonly List<Node> pages = [];

    /// <summary>The page to centre on next (0-based); -1 once done. Until the first centring it is the score page.</summary>
    public int startPage = 2;

    protected override bool OnPointerDown(Engine.Input.PointerEvent e) => true;

    private Node Page(int index)
    {
        // Lays the pages edge to edge: with a width of 600 their centres fall at x 300, 900 and
        // 1500, all at y -430.
        var page = pager.Content.AddChild(new Node("Page" + index) { Size = PageSize });
        page.Position = new Vector2(PageSize.X / 2 + index * PageSize.X, -PageSize.Y / 2);
        pages.Add(page);
        return page;
    }

    private void Refresh()
    {
        var manager = this.Scene.PuzzleManager;
        // Recomputes the manager's strings before they are copied; without this call the labels
        // would show the time left as of the last update. With no manager all three texts become
        // empty.
        manager?.UpdateTimeLeftAndSolved();
        endDateLabel.Text = manager?.endDateString ?? "";
        endTimeLabel.Text = manager?.endTimeString ?? "";
        solvedLabel.Text = manager?.solvedPuzzlesString ?? "";
    }

    protected override void OnFrame(float deltaTime)
    {
        // Stands before the startPage check because that returns early on nearly all frames, and
        // the text must still follow the manager then.
        if (this.Scene.PuzzleManager is { } manager && manager.endDateString != endDateLabel.Text) Refresh();
        if (startPage < 0) return;
        // OpenPuzzleInfoPopup(3) gives startPage 2, today's scores; an index past the last page,
        // or an inactive page, gives null and the pager stays where it is.
        var page = startPage < pages.Count && pages[startPage].ActiveSelf ? pages[startPage] : null;
        if (page is not null)
        {
            Log.Info("CenterOnChild: " + startPage);
            pager.CenterOn(page, animated: false);
        }
        // Cleared even when no page matched; otherwise the pager would be centred again each frame
        // and the player could not swipe away.
        startPage = -1;
    }
}
