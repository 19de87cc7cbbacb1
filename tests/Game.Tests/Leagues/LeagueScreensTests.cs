/*
 * Tests the league screens' text helpers, the choice of groups in the division tree and the
 * standings table, with no server behind them. The constructor puts an English language manager in
 * a headless scene and waits for its texts, because the expected strings are the localised ones.
 * The helpers are called directly, while the tables are added to the scene and fed JSON built by
 * Reply. xUnit makes a new instance for each test, so no scene is shared.
 */
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Leagues;

/// <summary>The league screens' texts, the division tree and the standings table, in English.</summary>
public sealed class LeagueScreensTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private SceneContext Scene => SceneContext.Of(_host);

    public LeagueScreensTests()
    {
        var manager = _host.Root.AddChild(new LanguageManager(DeviceLocale.ForCulture("en-US")));
        // The texts are not there as soon as the manager is added; a test that started earlier
        // would compare against texts not yet loaded.
        SceneRun.Until(_host, () => manager.loadedLanguage, "the interface texts");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The seven slots are one group, the two below it and the four below those, where group g has
    /// 2g+1 and 2g+2 beneath it. Group 5 of 14 has 11 and 12 below, so the tree starts at its
    /// parent, 2; with only 6 groups after the top one it starts at 0. A slot whose group does not
    /// exist holds -1, and in the last row group 4 exists although lastGroup is 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, new[] { 0, 1, 2, -1, -1, -1, -1 })]
    [InlineData(5, 5, 6, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData(5, 5, 14, new[] { 2, 5, 6, 11, 12, 13, 14 })]
    [InlineData(1, 4, 2, new[] { 0, 1, 2, 3, 4, -1, -1 })] // the player's own group counts as existing
    public void The_division_tree_shows_the_groups_around_the_one_on_display(int group, int myGroup, int lastGroup, int[] expected) =>
        Assert.Equal(expected, LeagueTable.TreeGroups(group, myGroup, lastGroup));

    [Fact]
    public void Texts_of_the_league_screen_rows_and_join_popup()
    {
        // The argument is in minutes: 2880 for two days, 120 for two hours and 5 more.
        Assert.Equal("Week ends in 2d 02h 05m", LeagueView.TimeToJudgement(Scene, 2 * 1440 + 2 * 60 + 5));
        Assert.Equal("Week ends in 0d 00h 59m", LeagueView.TimeToJudgement(Scene, 59));
        Assert.Equal("Won: 2  Lost: 1", LeagueGameButton.SubLabelText(Scene, new LeagueGroupUser { won = 2, lost = 1 }));
        // Ties appear only when there are some; the line above has none and leaves them out.
        Assert.Equal("Won: 2  Lost: 1 Ties: 3", LeagueGameButton.SubLabelText(Scene, new LeagueGroupUser { won = 2, lost = 1, tie = 3 }));
        // Having left replaces the record, even with two games won.
        Assert.Equal("Left the league", LeagueGameButton.SubLabelText(Scene, new LeagueGroupUser { won = 2, left_league = 1 }));
        // The argument is in seconds, and 90065 gives 25:01:05: hours run past 24 and are not
        // turned into days.
        Assert.Equal("[B8E400]You have joined the league![-]\nTime left\n25:01:05", JoinLeaguePopup.WaitingText(Scene, 25 * 3600 + 65));
        // The backend counts weekdays from Sunday.
        Assert.StartsWith("New week: Sunday ", LeaguePopupText(weekday: 0));
        Assert.StartsWith("New week: Saturday ", LeaguePopupText(weekday: 6));

        // Lines drops the colour tags and yields no empty entry after the final line break.
        var label = new LeagueTaggedLabel { Text = "1. \n[FFC300]2. [-]\n" };
        Assert.Equal(["1. ", "2. "], label.Lines);
    }

    private string LeaguePopupText(int weekday) => LeagueInfoPopup.NewWeekText(Scene, new LeagueInfoExtra { weekday = weekday, hour = 18 });

    /// <summary>
    /// Builds a successful reply with predictable rows: member i is called "Pi", has place i
    /// counted from zero, and wins members - i games. Four members thus give wins of 4, 3, 2 and 1.
    /// A week equal to currentWeek stands for this week's table, a lower one for a past week.
    /// </summary>
    private static JsonObject Reply(int week, int currentWeek, int group, int myGroup, int lastGroup, int resultCode, int members) => new()
    {
        ["error"] = 0, ["current_week_id"] = currentWeek, ["week_id"] = week, ["group"] = group, ["place"] = 1,
        ["my_group"] = myGroup, ["last_group"] = lastGroup, ["result_code"] = resultCode,
        ["users"] = new JsonArray([.. Enumerable.Range(0, members).Select(i => (JsonNode)new JsonObject
        {
            ["id"] = (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), ["username"] = "P" + i, ["place"] = i,
            ["won"] = members - i, ["lost"] = i, ["tie"] = 0, ["score"] = 500 - i, ["score_diff"] = 40 - i,
        })]),
    };

    [Fact]
    public void A_standings_table_takes_only_its_own_weeks_reply_and_tells_last_weeks_result()
    {
        // The league info holds the group the player is in now, 1, which the result text further
        // down names as Div 1A.
        var last = _host.Root.AddChild(new LeagueTable(LeagueTable.Week.last) { leagueInfo = new LeagueInfo("3") { group_id = 1 } });
        var current = _host.Root.AddChild(new LeagueTable(LeagueTable.Week.current));
        _host.Frame();

        var thisWeek = Reply(week: 5, currentWeek: 5, group: 2, myGroup: 2, lastGroup: 2, resultCode: 0, members: 4);
        // Both tables get the same reply for week 5 of 5, so the last week's table must ignore it
        // and stay hidden.
        last.TakeReply(thisWeek);
        current.TakeReply(thisWeek);
        Assert.False(last.hideGroup.Visible);
        Assert.True(current.hideGroup.Visible);
        Assert.Equal("Div 1B", current.groupNameLabel.Text);
        Assert.Equal("", current.subtitleLabel.Text);
        // Places count from zero in the reply and from one on screen.
        Assert.Equal(["1. ", "2. ", "3. ", "4. "], current.placeLabel.Lines);
        Assert.Equal(["4", "3", "2", "1"], current.wonLabel.Lines);
        Assert.Equal(["P0", "P1", "P2", "P3"], current.names.Take(4).Select(n => n.Text));
        Assert.Equal([true, true, true], current.upArrows.Select(a => a.Visible));
        // The groups below 2 would be 5 and 6. With lastGroup at 2 they do not exist, so nobody
        // can move down; the later reply with lastGroup 6 does show down arrows.
        Assert.Equal([false, false, false], current.downArrows.Select(a => a.Visible));
        Assert.True(current.topLine.Visible);

        // Last week the player won group 2 of the top division and now plays in the new group 1.
        last.TakeReply(Reply(week: 4, currentWeek: 5, group: 2, myGroup: 2, lastGroup: 6, resultCode: 1, members: 8));
        Assert.True(last.hideGroup.Visible);
        Assert.Equal("You won the group and move up to Div 1A", last.subtitleLabel.Text);
        Assert.Equal([true, true, false], last.downArrows.Select(a => a.Visible));
        Assert.True(last.bottomLine.Visible);
        // Group 2 is both the one on display and the player's own; its button has the star and
        // cannot be pressed.
        Assert.Equal(["Elite", "1A", "1B*", "2A", "2B", "2C", "2D"], last.buttons.Select(b => b.label.Text));
        Assert.False(last.buttons[2].Enabled);

        // Opened only now, so the capture holds nothing from the earlier replies. Error 2 is
        // answered with the information label, while error 5 is not a known code and must be
        // logged with its number.
        using var log = new LogCapture();
        current.TakeReply(new JsonObject { ["error"] = 2 });
        Assert.True(current.infoLabel.Visible);
        current.TakeReply(new JsonObject { ["error"] = 5 });
        Assert.True(log.Contains("Unknown error: 5 in GetHistoricInfo."));
    }
}
