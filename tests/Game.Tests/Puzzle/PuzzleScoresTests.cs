/*
 * Drives the puzzle popup from its score requests to the finished table cells, with a fake HTTP
 * layer standing in for the server. The one test signs in player 7, opens the popup through
 * PuzzleManager, answers both score requests by hand and then inspects the manager's lists, the
 * popup's cells and the page the pager is centred on. It then opens the popup a second time and
 * compares rebuild counts, so its second half builds on the state left by the first.
 */
using Tallowick.Game.Backend;
using Tallowick.Game.Modes;
using Tallowick.Game.Tests.Backend;

namespace Tallowick.Game.Tests.Puzzle;

/// <summary>The information popup: the requests for both tables, the replies read into them, the page it opens on.</summary>
public sealed class PuzzleScoresTests
{
    /// <summary>
    /// Two score rows and one solution, which the test expects as three cells. Ann and Bo share
    /// rank 1, so the next rank is 3.
    /// </summary>
    private const string Yesterday = """
        {"error":0,"level_id":-1,"my_rank":1,"scores":[
          {"rank":1,"score":90,"users":[{"user_id":"7","username":"Ann"},{"user_id":"8","username":"Bo"}]},
          {"rank":3,"score":41,"users":[{"user_id":"9","username":"Cy"}]}],
         "solutions":[{"username":"Ann","solution":"CAT,BIRDS,OWL"}]}
        """;

    /// <summary>
    /// One score row and an empty solutions list, so this table ends up with a single cell.
    /// </summary>
    private const string Today = """
        {"error":0,"level_id":0,"my_rank":0,"scores":[{"rank":1,"score":12,"users":[{"user_id":"9","username":"Cy"}]}],"solutions":[]}
        """;

    [Fact]
    public void Both_tables_are_asked_for_filled_from_the_replies_and_kept_when_a_reply_brings_nothing_new()
    {
        using var client = ClientHarness.WithFake(out var http);
        client.Host.MakeCurrent();
        client.Center.me.user_id = "7";
        var com = client.Host.Root.AddChild(new ServerCom());
        var manager = client.Host.Root.AddChild(new PuzzleManager { userlist = "8,9,7" });
        var popup = client.Menus.AddChild(new PuzzleInfoPopup());
        client.Menus.popups.Add(popup);
        client.Menus.puzzleInfoPopup = popup;
        client.Menus.Hide(popup);
        client.Frames(1);
        // Requests for achievements are answered at once; a null from this function leaves the
        // request in Pending, where the test answers it by hand.
        http.AutoReply = r => r.Endpoint == "get_achievements.php" ? """{"error":0,"achievements":[]}""" : null;
        com.GetUserData("7");
        http.Reply("get_userdata.php", """{"error":0,"user_id":"7","hints":3,"achievements":[]}""");
        client.Frames(2);
        Assert.NotNull(com.me);

        manager.OpenPuzzleInfoPopup(2);
        // ToList fixes the two requests before a reply is given, so asked[0] and asked[1] keep
        // their meaning if Pending changes.
        var asked = http.Pending.Where(r => r.Endpoint == "get_puzzle_level_scores.php").ToList();
        // The order matters below, because the replies are given by index: level -1 is answered
        // with yesterday's table and level 0 with today's.
        Assert.Equal(["-1", "0"], asked.Select(r => r.Field("level_id")));
        Assert.All(asked, r => Assert.Equal(("8,9,7", "7"), (r.Field("userlist"), r.Field("user_id"))));
        http.Reply(asked[0], Yesterday);
        http.Reply(asked[1], Today);
        client.Frames(3);

        Assert.True(popup.ActiveInHierarchy);
        Assert.Same(popup.pages[1], popup.pager.CenteredChild); // page 2, counted from 1
        // Opening with page 2 set a start page; it is back at -1 once the pager has moved there.
        Assert.Equal(-1, popup.startPage);
        Assert.Equal([90, 41], manager.yesterdaysUsers.Select(s => s.score));
        Assert.Equal(["Ann", "Bo"], manager.yesterdaysUsers[0].users.Select(u => u.username));
        Assert.Equal("CAT,BIRDS,OWL", Assert.Single(manager.yesterdaysSolutions).solution);
        Assert.Equal(12, Assert.Single(manager.todaysUsers).score);

        // Yesterday's table: the scores, then the solutions, 120 apart; the signed-in player is marked.
        var cells = popup.yesterdaysTable.cells;
        Assert.Equal(3, cells.Count);
        Assert.Equal([0f, -120f, -240f], cells.Select(c => c.Position.Y - cells[0].Position.Y));
        var first = Assert.IsType<PuzzleScoreCell>(cells[0]);
        Assert.Equal(("1.", "90"), (first.rankLabel.Text, first.scoreLabel.Text));
        // Player 7 is Ann, so her name is wrapped in the colour tag, while Bo, who shares the row,
        // stays plain.
        Assert.Equal("[FFC300]Ann[-]\nBo", first.namesText);
        Assert.Equal(PuzzleScoreCell.Highlight, first.nameLabels[0].Color);
        var solution = Assert.IsType<PuzzleSolutionCell>(cells[2]);
        Assert.Equal("CAT\nBIRDS\nOWL", solution.solutionLabel.Text);
        Assert.Contains("Ann", solution.titleLabel.Text);
        Assert.Single(popup.todaysTable.cells);

        // The same table again is not rebuilt; a changed one is.
        var before = (popup.yesterdaysTable.rebuilds, popup.todaysTable.rebuilds);
        manager.OpenPuzzleInfoPopup(0);
        asked = http.Pending.Where(r => r.Endpoint == "get_puzzle_level_scores.php").ToList();
        http.Reply(asked[0], Yesterday);
        // One score goes from 12 to 15 and nothing else differs, which is enough for today's table
        // to be rebuilt once while yesterday's count stands still.
        http.Reply(asked[1], Today.Replace("\"score\":12", "\"score\":15", StringComparison.Ordinal));
        client.Frames(3);
        Assert.Equal(before.Item1, popup.yesterdaysTable.rebuilds);
        Assert.Equal(before.Item2 + 1, popup.todaysTable.rebuilds);
        Assert.Equal("15", Assert.IsType<PuzzleScoreCell>(Assert.Single(popup.todaysTable.cells)).scoreLabel.Text);
        Assert.Same(popup.pages[1], popup.pager.CenteredChild); // 0 keeps the page
    }
}
