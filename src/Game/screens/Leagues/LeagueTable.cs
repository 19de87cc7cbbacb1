/*
 * Shows a group's standings for one week and lets the player walk the division tree. Init and the
 * tree buttons both go through Request, which blanks the table, starts the spinner and asks the
 * backend; TakeReply then checks the answer and fills the tree, the result line and the rows.
 * Groups are numbered like a binary heap: 0 is the top, and group g has 2g+1 and 2g+2 below it.
 * The number columns are multi-line labels while the names are separate labels, so both depend on
 * the same line height.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The standings of one group in the current or the last week: place, name, won, lost, tied,
/// score difference and score, the player's own line highlighted, with a small division tree to
/// look at the neighbouring groups. Last week's table of the player's own group tells the result.
/// </summary>
public sealed class LeagueTable : Node
{
    /// <summary>
    /// These values are not what the backend is sent: Request passes 0 for the current week and -1
    /// for the last.
    /// </summary>
    public enum Week { last = 0, current = 1 }

    /// <summary>
    /// Opens the highlight of the player's own line; TakeReply closes it with "[-]".
    /// </summary>
    public const string OwnColourTag = "[FFC300]";
    private const float ColumnTop = 40f;
    /// <summary>
    /// Number of the newest request, captured by each callback. If a tap sends request 2 while 1 is
    /// still open, the late answer to 1 no longer matches and can't overwrite the newer group.
    /// </summary>
    private int _request;

    public LeagueTable(Week week) : base("LeagueTable" + week)
    {
        this.week = week;
        Size = new Vector2(640, 900);
        titleLabel = AddChild(new Label("", 36f, "Title") { Position = new Vector2(0, 420), Color = ScreenStyle.CellText, Bold = true, Depth = 1, Key = week == Week.current ? "This week" : "Last week" });
        subtitleLabel = AddChild(new Label("", 28f, "Subtitle") { Position = new Vector2(0, 372), Color = ScreenStyle.Green, MaxWidth = 600, Depth = 1 });
        infoLabel = AddChild(new Label("", 30f, "InfoLabel") { Position = new Vector2(0, 0), Color = ScreenStyle.SubText, MaxWidth = 560, Depth = 1, Key = "No results for this week yet", Visible = false });
        spinner = AddChild(new LoadingSpinner { Position = Vector2.Zero, Depth = 3 });
        // Holds the tree, headers, rows, lines and arrows, so one Visible flag hides them
        // together. Title, subtitle, info text and spinner sit outside it and can show while it is
        // hidden.
        hideGroup = AddChild(new Node("GroupContent"));
        groupNameLabel = hideGroup.AddChild(new Label("", 34f, "GroupName") { Position = new Vector2(0, 322), Color = ScreenStyle.CellText, Bold = true, Depth = 1 });
        // First button index and number of buttons for each row of the tree: one, two and four.
        var rows = new[] { (0, 1), (1, 2), (3, 4) };
        var buttonY = new[] { 262f, 204f, 146f };
        for (var i = 0; i < 7; i++)
        {
            var row = i == 0 ? 0 : i < 3 ? 1 : 2;
            var (first, count) = rows[row];
            // Centres the row around 0 in steps of 144: the lowest row lands on -216, -72, 72 and
            // 216, the middle one on -72 and 72.
            var x = (i - first - (count - 1) / 2f) * 144f;
            var button = hideGroup.AddChild(new LeagueGroupButton(i) { Position = new Vector2(x, buttonY[row]), Depth = 1 });
            // Reads group_id at the moment of the tap, because UpdateTree gives the same button
            // another group after each reply.
            button.Clicked += () => LeagueGroupButtonTapped(button.group_id);
            buttons.Add(button);
        }
        // Each number column says what it counts.
        foreach (var (key, x) in new[] { ("league-column-won", 80f), ("league-column-lost", 130f), ("league-column-tied", 180f), ("league-column-diff", 240f), ("league-column-score", 300f) })
            headers.Add(hideGroup.AddChild(new Label("", 22f, "Header-" + key) { Key = key, Position = new Vector2(x, ColumnTop + 38), Color = ScreenStyle.SubText, Bold = true, Box = new Vector2(54, 30), Depth = 1 }));
        placeLabel = Column(-300, TextAlign.Left);
        wonLabel = Column(80, TextAlign.Center);
        lostLabel = Column(130, TextAlign.Center);
        tieLabel = Column(180, TextAlign.Center);
        diffLabel = Column(240, TextAlign.Center);
        scoreLabel = Column(300, TextAlign.Center);
        // Half a line below a row's position, so the lines fall between places: this one after the
        // third place at y -41.25, the red one after the seventh at y -171.25.
        topLine = hideGroup.AddChild(new Backdrop(new Vector2(620, 3), ScreenStyle.Green, 0, "TopLine") { Position = new Vector2(0, RowY(2) - LineHeight / 2), Depth = 1 });
        bottomLine = hideGroup.AddChild(new Backdrop(new Vector2(620, 3), ScreenStyle.Red, 0, "BottomLine") { Position = new Vector2(0, RowY(6) - LineHeight / 2), Depth = 1 });
        for (var i = 0; i < 3; i++)
        {
            upArrows.Add(hideGroup.AddChild(new Sprite(LeagueArt.UpArrow, new Vector2(20, 20), "UpArrow") { Position = new Vector2(-316, RowY(i)), Depth = 1 }));
            downArrows.Add(hideGroup.AddChild(new Sprite(LeagueArt.DownArrow, new Vector2(20, 20), "DownArrow") { Position = new Vector2(-316, RowY(i + 7)), Depth = 1 }));
        }
        hideGroup.Visible = false;
    }

    /// <summary>
    /// One label holds a whole column, with a line of text per player.
    /// </summary>
    private LeagueTaggedLabel Column(float x, TextAlign align) =>
        hideGroup.AddChild(new LeagueTaggedLabel(26f) { Position = new Vector2(x, ColumnTop), Color = ScreenStyle.CellText, Align = align, Depth = 1 });

    /// <summary>
    /// 32.5 for font size 26. The names are placed with it one by one while the columns break their
    /// own lines, so a change of font size in Column or NameLabel has to be made here too.
    /// </summary>
    private static float LineHeight => 26f * 1.25f;
    /// <summary>
    /// Takes the place counted from 0: place 0 is at 40, place 1 at 7.5, and y falls further down
    /// the table.
    /// </summary>
    private static float RowY(int place) => ColumnTop - place * LineHeight;

    public Week week { get; }
    public readonly Label titleLabel, subtitleLabel, infoLabel, groupNameLabel;
    public readonly LeagueTaggedLabel placeLabel, wonLabel, lostLabel, tieLabel, diffLabel, scoreLabel;
    public readonly List<LeagueGroupButton> buttons = [];
    public readonly List<LeagueTaggedLabel> names = [];

    /// <summary>The column headers over won, lost, tied, score difference and score.</summary>
    public readonly List<Label> headers = [];
    public readonly Backdrop topLine, bottomLine;
    public readonly Node hideGroup;
    public readonly LoadingSpinner spinner;
    public readonly List<Sprite> upArrows = [], downArrows = [];

    public LeagueGroupInfo? leagueGroupInfo { get; private set; }

    /// <summary>The league of the information popup (its group names the player's new group in the result text).</summary>
    public LeagueInfo? leagueInfo { get; set; }

    /// <summary>The group on display, or -1.</summary>
    public int shownGroup { get; private set; } = -1;

    /// <summary>
    /// Asks with -1, which names no group; the group that is shown is the one the reply reports.
    /// </summary>
    public void Init(LeagueGroupInfo group)
    {
        leagueGroupInfo = group ?? throw new ArgumentNullException(nameof(group));
        Request(-1);
    }

    public void LeagueGroupButtonTapped(int group_id) => Request(group_id);

    private void Request(int group_id)
    {
        // A tap before Init has no league to ask about and does nothing.
        if (leagueGroupInfo is null) return;
        subtitleLabel.Text = "";
        foreach (var column in new[] { placeLabel, wonLabel, lostLabel, tieLabel, diffLabel, scoreLabel }) column.Text = "";
        infoLabel.Visible = false;
        hideGroup.Visible = false;
        spinner.SetActive(true);
        var request = ++_request;
        this.Scene.LeagueCenter?.Leagues.GetHistoricInfo(leagueGroupInfo.league_id, group_id, week == Week.current ? 0 : -1, reply =>
        {
            // Only the latest request of this table counts.
            if (request == _request) TakeReply(reply);
        });
    }

    /// <summary>
    /// Expects the JSON answer to a history request. Error 2 shows the info text, other errors are
    /// logged only, and in each case the rows stay as they were, which after Request means hidden.
    /// </summary>
    public void TakeReply(JsonObject reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        spinner.SetActive(false);
        var error = reply.GetInt("error");
        if (error == 2)
        {
            infoLabel.Visible = true;
            return;
        }
        if (error != 0)
        {
            Log.Error("Unknown error: " + error.ToString(CultureInfo.InvariantCulture) + " in GetHistoricInfo.");
            return;
        }
        var currentWeek = reply.GetInt("current_week_id");
        var weekId = reply.GetInt("week_id");
        // The backend may answer with another week than the table stands for; such a reply is
        // ignored, so neither table shows the other's standings.
        if (week == Week.last && weekId == currentWeek) return;
        if (week == Week.current && weekId != currentWeek) return;

        var group = reply.GetInt("group");
        var myGroup = reply.GetInt("my_group");
        var lastGroup = reply.GetInt("last_group");
        var users = reply.GetArray("users");
        shownGroup = group;
        // Needs shownGroup's value and both limits from the same reply, as the tree is drawn
        // around the group that actually came back.
        UpdateTree(group, myGroup, lastGroup);
        subtitleLabel.Text = "";
        infoLabel.Visible = false;
        hideGroup.Visible = true;
        groupNameLabel.Text = LeagueCalls.GetGroupName(this.Scene, group, true);

        // The result is worded only for the week directly before the current one, for example 11
        // when 12 is running, and only for the player's own group.
        if (currentWeek == weekId + 1 && group == myGroup)
        {
            // The league's group_id names the group the player is in now; without a league the
            // group from the reply stands in. A result code not listed leaves the subtitle empty.
            var newGroup = LeagueCalls.GetGroupName(this.Scene, leagueInfo?.group_id ?? myGroup, true);
            var key = reply.GetInt("result_code") switch
            {
                0 => "league kept place",
                1 => "league won group",
                2 => "league moved down",
                4 => "league won gold",
                _ => null,
            };
            subtitleLabel.Text = key is null ? "" : this.Localize(key).Replace("%@", newGroup, StringComparison.Ordinal);
        }

        var count = users.Count;
        // Group 0 is the top of the tree, so there is nothing to move up to.
        topLine.Visible = group > 0;
        // Despite its name this is the first group without children: with lastGroup 6 it is 3, as
        // groups 0 to 2 have groups below them. The fixed 1 makes group 0 count even when
        // lastGroup is 0.
        var lowestWithChildren = lastGroup < 3 ? 1 : (lastGroup + 1) / 2;
        bottomLine.Visible = group < lowestWithChildren && count > 5;
        for (var i = 0; i < upArrows.Count; i++) upArrows[i].Visible = count >= i + 1;
        for (var i = 0; i < downArrows.Count; i++) downArrows[i].Visible = count >= i + 7;

        // Name labels are reused between replies, so those left over from a larger group must be
        // emptied.
        foreach (var name in names) name.Text = "";
        var me = this.Scene.LeagueCenter?.me.user_id ?? "";
        var place = new StringBuilder();
        var won = new StringBuilder();
        var lost = new StringBuilder();
        var tie = new StringBuilder();
        var diff = new StringBuilder();
        var score = new StringBuilder();
        var ownScore = 0;
        // The columns are written in the order of the reply while names go to the row of their
        // place, so the lines match only if the users arrive sorted by place, from 0 and without
        // gaps.
        foreach (var user in users)
        {
            var mine = user.GetString("id") == me;
            var (open, close) = mine ? (OwnColourTag, "[-]") : ("", "");
            var at = user.GetInt("place");
            place.Append(open).Append((at + 1).ToString(CultureInfo.InvariantCulture)).Append(". ").Append(close).Append('\n');
            NameLabel(at).Text = open + user.GetString("username") + close;
            won.Append(open).Append(user.GetInt("won").ToString(CultureInfo.InvariantCulture)).Append(close).Append('\n');
            lost.Append(open).Append(user.GetInt("lost").ToString(CultureInfo.InvariantCulture)).Append(close).Append('\n');
            tie.Append(open).Append(user.GetInt("tie").ToString(CultureInfo.InvariantCulture)).Append(close).Append('\n');
            diff.Append(open).Append(user.GetInt("score_diff").ToString(CultureInfo.InvariantCulture)).Append(close).Append('\n');
            score.Append(open).Append(user.GetInt("score").ToString(CultureInfo.InvariantCulture)).Append(close).Append('\n');
            if (mine) ownScore = user.GetInt("score");
        }
        placeLabel.Text = place.ToString();
        wonLabel.Text = won.ToString();
        lostLabel.Text = lost.ToString();
        tieLabel.Text = tie.ToString();
        diffLabel.Text = diff.ToString();
        scoreLabel.Text = score.ToString();
        // Reports the player's standing whenever the own group is shown, in either week's table.
        // The score is 0 if the player wasn't among the users.
        if (group == myGroup) this.Scene.ServerCom?.GotLeaguePlace(group, reply.GetInt("place"), ownScore, count);
    }

    /// <summary>
    /// Creates labels up to the asked place: with two present, place 4 adds rows 2, 3 and 4.
    /// names.Count is read before Add, so it is the new label's own row. A negative place is put on
    /// row 0.
    /// </summary>
    private LeagueTaggedLabel NameLabel(int place)
    {
        place = Math.Max(place, 0);
        while (names.Count <= place)
            names.Add(hideGroup.AddChild(new LeagueTaggedLabel(26f, "Name" + names.Count.ToString(CultureInfo.InvariantCulture))
            {
                Position = new Vector2(-240, RowY(names.Count)), Color = ScreenStyle.CellText, Depth = 1,
            }));
        return names[place];
    }

    /// <summary>
    /// The seven groups of the tree around group <paramref name="group"/>: its parent's subtree
    /// (moved one level up when the lowest level would be empty), -1 for a group that does not exist.
    /// </summary>
    public static int[] TreeGroups(int group, int myGroup, int lastGroup)
    {
        // Takes the larger of the two, so the player's own group exists in the tree even if
        // lastGroup is below it.
        var last = Math.Max(lastGroup, myGroup);
        // Integer division rounds towards zero, so group 0 gets root 0 rather than -1.
        var root = (group - 1) / 2;
        // The lowest level starts at 4 * root + 3. For group 4 with last 6 the root is 1 and 7 is
        // missing, so the root moves to 0 and the tree is 0 to 6. With last 9 it stays at 1: 1, 3,
        // 4, 7, 8, 9 and -1. The asked group is in the tree either way, as a child or a grandchild
        // of the root.
        if (last < 4 * root + 3) root = (root - 1) / 2;
        int[] ids = [root, 2 * root + 1, 2 * root + 2, 4 * root + 3, 4 * root + 4, 4 * root + 5, 4 * root + 6];
        for (var i = 0; i < ids.Length; i++)
            if (ids[i] > last || ids[i] < 0) ids[i] = -1;
        return ids;
    }

    private void UpdateTree(int group, int myGroup, int lastGroup)
    {
        // The ids come top down and left to right, the order in which the constructor made the
        // buttons.
        var ids = TreeGroups(group, myGroup, lastGroup);
        for (var i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            button.group_id = ids[i];
            button.Visible = ids[i] >= 0;
            if (ids[i] < 0) continue;
            // The star marks the player's own group; the group on display is grey and can't be
            // tapped again.
            button.group_name = LeagueCalls.GetGroupName(this.Scene, ids[i], false) + (ids[i] == myGroup ? "*" : "");
            button.label.Text = button.group_name;
            button.Enabled = ids[i] != group;
            button.Color = ids[i] == group ? ScreenStyle.Grey : ScreenStyle.Blue;
        }
    }
}
