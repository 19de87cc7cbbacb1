/*
 * Shows one player's profile in a single popup object that is reused for each player. Show opens
 * the view, whose appearing handler subscribes to the backend's events, and then Init resets the
 * controls and sends the requests. The replies come back separately and in no fixed order; each is
 * dropped unless its user id matches the player now shown, and otherwise fills its own part.
 * Whatever changes the scrolling text must run LayoutText afterwards, and a change of the taken
 * achievements must be followed by MarkBadges.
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
/// The player information popup: name, join date and last activity, rating and results, the
/// head-to-head record against the signed-in player, leagues, the daily-puzzle record, the best
/// words and the achievements. For another player it starts a game and keeps friends and blocks;
/// for the signed-in player it grants the daily-puzzle achievements the statistics show.
/// </summary>
public sealed class PlayerInfoPopup : MenuView
{
    public static readonly Vector2 PanelSize = new(660, 1180);
    /// <summary>
    /// Full width of the head-to-head bar; the won, tied and lost segments share it by their
    /// fractions.
    /// </summary>
    public const float BarWidth = 560f;

    /// <summary>Colours of the text marks.</summary>
    public const string Headline = "[B8E400]", PastHeadline = "[88B400]", Grey = "[999999]", EndMark = "[-]";

    /// <summary>
    /// Filled once by BuildBadges and kept between showings; only the taken marks change from
    /// player to player.
    /// </summary>
    private readonly List<AchievementBadge> _badges = [];
    /// <summary>
    /// Both services are remembered when the view appears, so that Disappeared unsubscribes from
    /// the very objects Appearing subscribed to. Methods that may run before that fall back on the
    /// scene's own.
    /// </summary>
    private LeagueCenter? _center;
    private ServerCom? _com;

    public PlayerInfoPopup() : base("playerInfoPopup")
    {
        Depth = 200;
        var size = GameHost.CanvasSize;
        // The shade swallows presses so nothing behind the popup can be tapped.
        AddChild(new Backdrop(size, Color.Black.WithAlpha(0.55f), 0, "Shade") { Position = size / 2, Interactive = true });
        panel = AddChild(new Backdrop(PanelSize, Color.FromHex(0x22352A), 36, "Panel") { Position = size / 2, Depth = 1 });

        closeButton = panel.AddChild(new Button("", new Vector2(72, 72), SettingsArt.CloseIcon, "CloseButton") { Position = new Vector2(PanelSize.X / 2 - 56, PanelSize.Y / 2 - 56), Depth = 2 });
        closeButton.Clicked += Close;
        closeButton.AddChild(new BackKeyBinding());

        userImage = panel.AddChild(new Backdrop(new Vector2(120, 120), ScreenStyle.Green, 60, "UserImage") { Position = new Vector2(-PanelSize.X / 2 + 100, PanelSize.Y / 2 - 110), Depth = 1 });
        initialLabel = userImage.AddChild(new Label("", 60f, "Initial") { Bold = true, Depth = 1 });
        // The player's photo (or made-up picture) in its online frame, over the plain disc.
        photo = userImage.AddChild(new UserImage(120, "Photo") { Depth = 2, opensPlayerInfo = false });
        editPhotoButton = userImage.AddChild(new Engine.Core.Node("EditPhotoButton"));
        editPhotoButton.SetActive(false);
        // With a panel 660 wide this is -145. The picture is centred at -230 and ends at -170,
        // which leaves a gap of 25 before the text.
        var left = -PanelSize.X / 2 + 185;
        // The width limit ends the name at x = 215, before the close button, whose left edge is at
        // 274 - 36 = 238. The join line sits lower, clear of the button, and may be wider.
        playerNameLabel = panel.AddChild(new Label("", 44f, "PlayerNameLabel") { Position = new Vector2(left, PanelSize.Y / 2 - 80), Align = TextAlign.Left, Pivot = new Vector2(0f, 0.5f), Bold = true, Depth = 1, MaxWidth = 360 });
        joinedLabel = panel.AddChild(new Label("", 24f, "JoinedLabel") { Position = new Vector2(left, PanelSize.Y / 2 - 130), Align = TextAlign.Left, Pivot = new Vector2(0f, 0.5f), Color = Color.FromHex(0xC9D6CD), Depth = 1, MaxWidth = 420 });

        statsBox = panel.AddChild(new Engine.Core.Node("StatsBox") { Position = new Vector2(0, 330) });
        eloResultLabel = statsBox.AddChild(new Label("", 34f, "EloResultLabel") { Position = new Vector2(0, 50), Bold = true, Depth = 1 });
        wonResultLabel = Column(statsBox, "Won", -200, "WonResultLabel");
        lostResultLabel = Column(statsBox, "Lost", 0, "LostResultLabel");
        tiesResultLabel = Column(statsBox, "Ties", 200, "TiesResultLabel");

        headToHeadStats = panel.AddChild(new Engine.Core.Node("HeadToHeadStats") { Position = new Vector2(0, 190) });
        headToHeadLabel = headToHeadStats.AddChild(new TaggedText(26f, "HeadToHeadLabel") { Position = new Vector2(0, 30), Depth = 1 });
        // The track and its three segments share this height; Place moves a segment only sideways,
        // so it has to be set here.
        var barY = -74f;
        headToHeadStats.AddChild(new Backdrop(new Vector2(BarWidth, 22), Color.FromHex(0x35503F), 11, "HeadToHeadBar") { Position = new Vector2(0, barY), Depth = 1 });
        headToHeadDiagramWins = headToHeadStats.AddChild(new Backdrop(new Vector2(0, 22), ScreenStyle.Green, 11, "Wins") { Depth = 2 });
        headToHeadDiagramTies = headToHeadStats.AddChild(new Backdrop(new Vector2(0, 22), ScreenStyle.Grey, 0, "Ties") { Depth = 2 });
        headToHeadDiagramLosses = headToHeadStats.AddChild(new Backdrop(new Vector2(0, 22), ScreenStyle.Red, 11, "Losses") { Depth = 2 });
        foreach (var bar in new[] { headToHeadDiagramWins, headToHeadDiagramTies, headToHeadDiagramLosses }) bar.Position = new Vector2(0, barY);

        // The size is provisional and no position is given, because LayoutText sets both for the
        // player shown.
        textScroll = panel.AddChild(new ScrollView(new Vector2(PanelSize.X - 60, 300), ScrollDirection.Vertical, "TextScroll") { Depth = 1 });
        bestWordLabel = textScroll.Content.AddChild(new TaggedText(26f, "BestWordLabel"));
        playerInfoLeagues = textScroll.Content.AddChild(new Engine.Core.Node("PlayerInfoLeagues"));
        leaguesLabel = playerInfoLeagues.AddChild(new TaggedText(26f, "LeaguesLabel"));

        achievementsLabel = panel.AddChild(new Label("", 28f, "AchievementsLabel") { Position = new Vector2(0, -330), Bold = true, Depth = 1 });
        scrollView = panel.AddChild(new ScrollView(new Vector2(PanelSize.X - 60, 120), ScrollDirection.Horizontal, "AchievementScroll") { Position = new Vector2(0, -410), Depth = 1 });
        achievementGrid = scrollView.Content;

        // This group and buttonsMe occupy the same place; Init activates one and deactivates the
        // other according to isSelf.
        buttonsFriend = panel.AddChild(new Engine.Core.Node("ButtonsFriend") { Position = new Vector2(0, -520) });
        buttonNewGame = buttonsFriend.AddChild(ScreenStyle.MakeButton("", new Vector2(200, 84), ScreenStyle.Green, "NewGameButton", 30f));
        buttonNewGame.Label.Key = "New game";
        buttonNewGame.Position = new Vector2(-215, 0);
        buttonNewGame.Clicked += CreateGame;
        // Unlike the new game button this one gets no key: its words depend on the friend list, so
        // RelabelRelations writes them, as it does for the block button.
        friendButton = buttonsFriend.AddChild(ScreenStyle.MakeButton("", new Vector2(190, 84), ScreenStyle.Blue, "FriendButton", 28f));
        friendButton.Clicked += ToggleFriend;
        friendButtonLabel = friendButton.Label;
        blockButton = buttonsFriend.AddChild(ScreenStyle.MakeButton("", new Vector2(170, 84), ScreenStyle.Grey, "BlockButton", 28f));
        blockButton.Position = new Vector2(207, 0);
        blockButton.Clicked += ToggleBlock;
        blockButtonLabel = blockButton.Label;
        buttonsMe = panel.AddChild(new Engine.Core.Node("ButtonsMe") { Position = new Vector2(0, -520) });
        var done = buttonsMe.AddChild(ScreenStyle.MakeButton("", new Vector2(300, 84), ScreenStyle.Blue, "DoneButton", 30f));
        done.Label.Key = "Close";
        done.Clicked += Close;

        OnViewWillAppear += Appearing;
        OnViewDidDisappear += Disappeared;
    }

    public readonly Backdrop panel, userImage;
    public readonly UserImage photo;
    public readonly Label initialLabel, playerNameLabel, joinedLabel, eloResultLabel, wonResultLabel, lostResultLabel, tiesResultLabel,
        friendButtonLabel, blockButtonLabel, achievementsLabel;
    public readonly TaggedText headToHeadLabel, leaguesLabel, bestWordLabel;
    public readonly Backdrop headToHeadDiagramWins, headToHeadDiagramTies, headToHeadDiagramLosses;
    public readonly ScrollView scrollView, textScroll;
    public readonly Engine.Core.Node achievementGrid, playerInfoLeagues, headToHeadStats, statsBox, buttonsFriend, buttonsMe, editPhotoButton;
    public readonly Button closeButton, buttonNewGame, friendButton, blockButton;

    /// <summary>
    /// Decided in Init alone. It chooses the button group, hides the head to head, moves the
    /// scrolling text up and turns off the game, friend and block actions.
    /// </summary>
    public bool isSelf { get; private set; }
    /// <summary>
    /// Never null: it starts as a blank user, becomes the one given to Init and is then replaced by
    /// the fuller one of the statistics reply.
    /// </summary>
    public User user { get; private set; } = new();
    /// <summary>
    /// True from the click on a badge until the alert's callback runs or this view disappears.
    /// </summary>
    public bool isShowingAchievement { get; private set; }
    public string puzzleText { get; private set; } = string.Empty;
    /// <summary>
    /// Ids of the shown player's achievements. The list is replaced as a whole, not edited, and the
    /// badges follow only when MarkBadges runs.
    /// </summary>
    public List<string> achievementsTaken { get; private set; } = [];
    public IReadOnlyList<AchievementBadge> achievementButtons => _badges;

    /// <summary>The player's best words as the game server reported them; empty until it has.</summary>
    public string bestWordText { get; private set; } = string.Empty;

    /// <summary>The head-to-head fractions shown by the bar (won, tied, lost).</summary>
    public (float won, float tied, float lost) headToHeadFractions { get; private set; }

    /// <summary>Opens the popup of <paramref name="scene"/> for a player.</summary>
    public static void Show(SceneContext scene, User who)
    {
        // Without a popup or menus in the scene nothing is opened and nothing is asked of the
        // servers.
        if (scene.PlayerInfoPopup is not { } popup || scene.Menus is not { } menus) return;
        // Opening comes before Init because the reply handlers are attached when the view appears,
        // while Init is what sends the requests.
        menus.ShowPopup(popup);
        popup.Init(who);
    }

    private static Label Column(Engine.Core.Node box, string key, float x, string name)
    {
        // The heading is a localized key and stays as it is; only the value label is returned,
        // showing a question mark until a number is known.
        box.AddChild(new Label("", 24f, name + "Title") { Key = key, Position = new Vector2(x, -6), Color = Color.FromHex(0xC9D6CD), Depth = 1 });
        return box.AddChild(new Label("?", 44f, name) { Position = new Vector2(x, -50), Bold = true, Depth = 1 });
    }

    // ---- showing and hiding ----

    private void Appearing()
    {
        puzzleText = string.Empty;
        _center = this.Scene.LeagueCenter;
        _com = this.Scene.ServerCom;
        if (_center is not null) _center.OnGetUserStatsSucceeded += GetUserStatsSucceeded;
        if (_com is not null)
        {
            _com.OnGetUserAchievementsSucceeded += GetUserAchievementsSucceeded;
            _com.OnGetUserDataSucceeded += GetUserDataSucceeded;
            _com.OnGetAchievementsSucceeded += BuildBadges;
            // The achievement list may have arrived before this popup subscribed, so the one
            // already held is tried too. An empty list is ignored and the event then builds the
            // badges later.
            BuildBadges(_com.achievements);
        }
        MarkBadges();
    }

    private void Disappeared()
    {
        // Mirrors Appearing subscription by subscription. One left behind would make its handler
        // run twice per reply after the next opening.
        if (_center is not null) _center.OnGetUserStatsSucceeded -= GetUserStatsSucceeded;
        if (_com is not null)
        {
            _com.OnGetUserAchievementsSucceeded -= GetUserAchievementsSucceeded;
            _com.OnGetUserDataSucceeded -= GetUserDataSucceeded;
            _com.OnGetAchievementsSucceeded -= BuildBadges;
        }
        // The taken list survives if the view disappears while an achievement's description is up,
        // so the badges keep their marks. The flag is then reset, so it protects the list for one
        // disappearance only.
        if (!isShowingAchievement) achievementsTaken = [];
        isShowingAchievement = false;
        MarkBadges();
    }

    /// <summary>Shows a player: asks the backend for the statistics and the game server for the achievements and best words.</summary>
    public void Init(User who) => Init(who, askServers: true);

    private void Init(User who, bool askServers)
    {
        ArgumentNullException.ThrowIfNull(who);
        // Set before the requests go out, since every reply handler compares its user id with this
        // one.
        user = who;
        photo.Init(who);
        achievementsTaken = [];
        bestWordText = string.Empty;
        bestWordLabel.Text = string.Empty;
        // The initial is the first character in upper case; the length check keeps the slice from
        // throwing on an empty name.
        initialLabel.Text = who.user_name.Length > 0 ? who.user_name[..1].ToUpperInvariant() : "?";
        var center = _center ?? this.Scene.LeagueCenter;
        // A player without an id counts as somebody else, even if the signed-in player's id is
        // empty too and the two would compare equal.
        isSelf = center is not null && who.user_id.Length > 0 && who.user_id == center.me.user_id;
        // The sample path passes false here, so it resets the same controls without any request.
        if (askServers)
        {
            center?.GetUserStats(who.user_id);
            var com = _com ?? this.Scene.ServerCom;
            com?.GetUserAchievements(who.user_id);
            com?.GetUserData(who.user_id);
        }

        editPhotoButton.SetActive(false);
        buttonsFriend.SetActive(!isSelf);
        buttonsMe.SetActive(isSelf);
        playerInfoLeagues.SetActive(true);

        // Fills in what is already known, such as the name, join date and leagues. The results it
        // writes are covered again just below, so this call has to stay before those lines.
        UpdateLabels();
        RelabelRelations();
        // The given user may not carry statistics yet, so question marks stand in place of
        // misleading zeros until the reply runs UpdateLabels again.
        eloResultLabel.Text = this.Localize("Elo Rating:") + " ?";
        wonResultLabel.Text = lostResultLabel.Text = tiesResultLabel.Text = "?";
        headToHeadLabel.Text = Headline + this.Localize("headtohead") + EndMark + "\n";
        // Zero fractions hide all three segments, so the previous player's record does not linger
        // on the track.
        SetBars(0, 0, 0);
        headToHeadStats.SetActive(!isSelf);
        achievementsLabel.Text = string.Empty;
        MarkBadges();
    }

    /// <summary>Fills the labels from <see cref="user"/> (also on every statistics reply).</summary>
    public void UpdateLabels()
    {
        // The chosen language shapes the date and the decimal sign of percentages; plain counts
        // are written the same way in every language.
        var culture = this.Scene.LanguageManager?.GetCurrentCultureInfo() ?? CultureInfo.InvariantCulture;
        playerNameLabel.Text = user.user_name;
        initialLabel.Text = user.user_name.Length > 0 ? user.user_name[..1].ToUpperInvariant() : "?";

        var joined = string.Empty;
        if (user.join_date.Length > 0)
        {
            // A date that cannot be parsed is shown just as the server sent it instead of being
            // dropped.
            var date = DateTime.TryParse(user.join_date, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)
                ? when.ToString("d MMM yyyy", culture)
                : user.join_date;
            joined = this.Localize("Joined on %@").Replace("%@", date, StringComparison.Ordinal);
            // The last activity is added only for another player, and only when a join date is
            // known. It reads the host's clock, so the popup must belong to a host by then.
            if (!isSelf) joined += "\n" + SocialCalls.GetLocalizedLastOnline(this.Scene, user.last_active, culture, Host!.Time.GetLocalNow().DateTime);
        }
        joinedLabel.Text = joined;

        eloResultLabel.Text = this.Localize("Elo Rating:") + " " + user.rating.ToString(CultureInfo.InvariantCulture);
        wonResultLabel.Text = user.won.ToString(CultureInfo.InvariantCulture);
        lostResultLabel.Text = user.lost.ToString(CultureInfo.InvariantCulture);
        tiesResultLabel.Text = user.ties.ToString(CultureInfo.InvariantCulture);

        // For the signed-in player Init has already switched off the whole group, so only the text
        // needs emptying.
        if (isSelf) headToHeadLabel.Text = string.Empty;
        else
        {
            headToHeadStats.SetActive(true);
            // Games between the two players only, not the overall results above. Three won, one
            // tied and one lost make 5, hence fractions of 0.6, 0.2 and 0.2.
            var total = user.p_won + user.p_lost + user.p_tied;
            // Players who never met have a total of zero; returning 0 avoids dividing by it, which
            // would give NaN for text and bar widths.
            float Fraction(int n) => total == 0 ? 0f : n / (float)total;
            var won = Fraction(user.p_won);
            var lost = Fraction(user.p_lost);
            var tied = Fraction(user.p_tied);
            var text = Headline + this.Localize("headtohead") + EndMark + "\n"
                       + Record("You won: %i (%i%%)", user.p_won, won, culture);
            // Ties are mentioned only when there are some, matching SetBars, which deactivates the
            // ties segment at zero.
            if (user.p_tied > 0) text += " " + Record("You tied: %i (%i%%)", user.p_tied, tied, culture);
            text += "\n" + Record("You lost: %i (%i%%)", user.p_lost, lost, culture);
            headToHeadLabel.Text = text;
            SetBars(won, tied, lost);
        }

        puzzleText = string.Empty;
        // Someone who has solved no puzzle gets no puzzle section at all, and the wins line is
        // left out in the same way when there are none.
        if (user.solved_puzzles > 0)
        {
            puzzleText = Headline + this.Localize("Daily Puzzle") + EndMark + "\n"
                         + Count("Solved puzzles: %i", user.solved_puzzles) + "\n";
            if (user.puzzle_wins > 0) puzzleText += Count("Puzzles won: %i", user.puzzle_wins) + "\n\n";
        }
        // Puzzles and leagues share one label. Trimming removes the blank line each league ends
        // with, which would otherwise add to the measured height.
        leaguesLabel.Text = (puzzleText + LeaguesText(this.Scene, user.leagues)).TrimEnd();
        LayoutText();
    }

    /// <summary>Bottom of the scrolling text (best words, puzzles, leagues), above the achievements.</summary>
    public const float TextBottom = -290f;

    /// <summary>The best words and the league text share one scrolling area below the results (and the head to head).</summary>
    private void LayoutText()
    {
        // Without the head to head the text may begin higher. With the bottom at -290 the area is
        // 525 high for the signed-in player and 374 for others, centred at -27.5 and -103.
        var top = isSelf ? 235f : 84f;
        var width = PanelSize.X - 60;
        textScroll.Size = new Vector2(width, top - TextBottom);
        textScroll.Position = new Vector2(0, (top + TextBottom) / 2);
        var y = -18f;
        bestWordLabel.Position = new Vector2(width / 2, y);
        // An empty best-word label has no height to reserve, so neither it nor the gap of 14
        // pushes the leagues down.
        if (bestWordLabel.Height > 0) y -= bestWordLabel.Height + 14;
        playerInfoLeagues.Position = new Vector2(width / 2, y);
        y -= leaguesLabel.Height;
        // y has run downwards from -18, so its negative is the height used. Best words 60 high and
        // leagues 200 high give -92, then -292, and a content height of 302.
        textScroll.ContentSizeOverride = new Vector2(width, -y + 10);
        // New content starts from its beginning, whatever the reader had scrolled to before.
        textScroll.ResetPosition();
    }

    /// <summary>The league text: current leagues first, then the ones the player has left.</summary>
    public static string LeaguesText(SceneContext scene, IEnumerable<UserLeagueInfo> leagues)
    {
        var text = new StringBuilder();
        // Copied to a list because the sequence is gone through twice below; within each half the
        // leagues keep their given order.
        var list = leagues.ToList();
        // A group of zero or more means the player is in the league now; a negative one means it
        // has been left.
        foreach (var league in list.Where(l => l.currentgroup >= 0).Concat(list.Where(l => l.currentgroup < 0)))
        {
            var current = league.currentgroup >= 0;
            if (current) text.Append(Headline).Append(league.leaguetitle).Append(EndMark).Append('\n');
            else text.Append(PastHeadline).Append(league.leaguetitle).Append(EndMark).Append('\n').Append(Grey);
            // A current league names its present division. A left one names its best division only
            // if there is one and no elite weeks are recorded, since the elite line below then
            // tells more.
            if (current)
                text.Append(Paragraph(scene, "<p>Is playing in: %@</p>", "%@", LeagueCalls.GetGroupName(scene, league.currentgroup, true))).Append('\n');
            else if (league.bestgroup >= 0 && league.eliteweeks <= 0)
                text.Append(Paragraph(scene, "<p>Best division so far: %@</p>", "%@", LeagueCalls.GetGroupName(scene, league.bestgroup, true))).Append('\n');
            if (league.eliteweeks > 0)
                text.Append(Paragraph(scene, "<p>Weeks in the elite: %i</p>", "%i", league.eliteweeks.ToString(CultureInfo.InvariantCulture))).Append('\n');
            if (league.elitegold > 0)
                text.Append(Paragraph(scene, "<p>Number of elite gold: %i</p>", "%i", league.elitegold.ToString(CultureInfo.InvariantCulture))).Append('\n');
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// The value goes in before the paragraph tags are stripped, so such tags inside a value would
    /// disappear as well.
    /// </summary>
    private static string Paragraph(SceneContext scene, string key, string placeholder, string value) =>
        scene.Localize(key).Replace(placeholder, value, StringComparison.Ordinal)
            .Replace("<p>", "", StringComparison.Ordinal).Replace("</p>", "", StringComparison.Ordinal);

    /// <summary>
    /// Replaces every placeholder with the same number, so it suits texts with a single count.
    /// Record, whose texts hold two numbers, replaces the first occurrence twice instead.
    /// </summary>
    private string Count(string key, int n) =>
        this.Localize(key).Replace("%i", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>"You won: 3 (60.0%)": the count, then the share with one decimal.</summary>
    private string Record(string key, int count, float fraction, CultureInfo culture) =>
        this.Localize(key)
            .ReplaceFirst("%i", count.ToString(CultureInfo.InvariantCulture))
            .ReplaceFirst("%i", (fraction * 100f).ToString("0.0", culture))
            .Replace("%%", "%", StringComparison.Ordinal);

    /// <summary>
    /// Lays the segments end to end from the left edge at -280. Fractions 0.6, 0.2 and 0.2 give
    /// widths 336, 112 and 112 with centres at -112, 112 and 224, ending exactly at 280. The order
    /// of the calls is the order on screen.
    /// </summary>
    private void SetBars(float won, float tied, float lost)
    {
        headToHeadFractions = (won, tied, lost);
        var start = -BarWidth / 2;
        Place(headToHeadDiagramWins, ref start, won);
        Place(headToHeadDiagramTies, ref start, tied);
        Place(headToHeadDiagramLosses, ref start, lost);
        headToHeadDiagramTies.SetActive(tied > 0);
    }

    /// <summary>
    /// The start is the running left edge: it is moved past this segment for the next one. Bars are
    /// positioned by their centre, hence the half width; a segment without width is hidden.
    /// </summary>
    private static void Place(Backdrop bar, ref float start, float fraction)
    {
        var width = BarWidth * fraction;
        bar.Size = new Vector2(width, bar.Size.Y);
        bar.Position = new Vector2(start + width / 2, bar.Position.Y);
        bar.Visible = width > 0;
        start += width;
    }

    /// <summary>
    /// Reads the signed-in player's lists as they stand at the call, so it has to run again after a
    /// change to them. Without a league centre the buttons keep their words.
    /// </summary>
    private void RelabelRelations()
    {
        var me = (_center ?? this.Scene.LeagueCenter)?.me;
        if (me is null) return;
        friendButtonLabel.Text = this.Localize(me.friendList.Contains(user.user_id) ? "Remove friend" : "Add friend");
        blockButtonLabel.Text = this.Localize(me.blockList.Contains(user.user_id) ? "Unblock" : "Block");
    }

    // ---- replies ----

    private void GetUserStatsSucceeded(User who)
    {
        // A late reply for a player shown earlier must not overwrite the current one.
        if (who.user_id != user.user_id) return;
        user = who;
        UpdateLabels();
        // Awards concern the signed-in player only; someone else's statistics stop here.
        if (!isSelf || _com is not { } com) return;
        // The puzzle achievements follow one another a second apart.
        if (who.solved_puzzles >= 25) com.Award("38", 1f);
        // The thresholds add up: 120 solved puzzles ask for 38 and 39 but not 40, while 1000 or
        // more ask for all three.
        if (who.solved_puzzles >= 100) com.Award("39", 2f);
        if (who.solved_puzzles >= 1000) com.Award("40", 3f);
    }

    private void GetUserAchievementsSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        // The player is taken from the request's own form, which tells whom this reply answers.
        if (form.GetFieldStringValue("user_id") != user.user_id) return;
        achievementsTaken = reply.GetStringArray("achievements");
        var count = achievementsTaken.Count;
        // Only a count of exactly one takes the singular; zero uses the plural.
        achievementsLabel.Text = count.ToString(CultureInfo.InvariantCulture) + " " + this.Localize(count == 1 ? "Achievement" : "Achievements");
        MarkBadges();
    }

    private void GetUserDataSucceeded(UserInfo record)
    {
        // Best words belong to one player, so a reply for anyone else is ignored before it touches
        // the label.
        if (record.user_id != user.user_id) return;
        var text = new StringBuilder();
        if (record.best_word.Length > 0)
            text.Append(Headline).Append(this.Localize("Best word:")).Append(EndMark).Append(' ')
                .Append(record.best_word).Append(" (").Append(record.best_word_score.ToString(CultureInfo.InvariantCulture)).Append(')');
        if (record.best_word_b.Length > 0)
        {
            // The line break is added only when the first best word is present, so a lone second
            // one does not start with an empty line.
            if (text.Length > 0) text.Append('\n');
            text.Append(Headline).Append(this.Localize("Best word by letters:")).Append(EndMark).Append(' ')
                .Append(record.best_word_b).Append(" (").Append(record.best_word_b_score.ToString(CultureInfo.InvariantCulture)).Append(')');
        }
        bestWordText = text.ToString();
        bestWordLabel.Text = bestWordText;
        // The label's height has changed, and the leagues below it have to move with it.
        LayoutText();
    }

    /// <summary>Fills the popup as the replies would, without asking the servers (the screenshot demo).</summary>
    public void ShowSample(User sample, List<string> achievements, string bestWord, int bestScore, string bestWordB, int bestScoreB)
    {
        ArgumentNullException.ThrowIfNull(sample);
        Init(sample, askServers: false);
        // Init has just put question marks over the results; with no reply to come, this second
        // call writes the sample's numbers.
        UpdateLabels();
        // Has to follow Init, which empties the list.
        achievementsTaken = achievements;
        achievementsLabel.Text = achievements.Count.ToString(CultureInfo.InvariantCulture) + " " + this.Localize(achievements.Count == 1 ? "Achievement" : "Achievements");
        if (_badges.Count == 0)
        {
            // Without the game server's list the badges stand for the achievements the texts describe.
            BuildBadges([.. Enumerable.Range(1, 12).Select(i => new Achievement { id = i.ToString(CultureInfo.InvariantCulture), title = "a" + i })]);
        }
        // Still needed when the badges existed already, because BuildBadges and the marking inside
        // it are then skipped.
        MarkBadges();
        // Goes through the real reply handler; the sample's own id is passed along so that its
        // check accepts the record.
        GetUserDataSucceeded(new UserInfo { user_id = sample.user_id, best_word = bestWord, best_word_score = bestScore, best_word_b = bestWordB, best_word_b_score = bestScoreB });
    }

    // ---- achievements ----

    private void BuildBadges(List<Achievement> achievements)
    {
        // Built from the first list that is not empty; later lists are ignored, so a second
        // opening or a repeated event adds no duplicates.
        if (_badges.Count > 0 || achievements.Count == 0) return;
        for (var i = 0; i < achievements.Count; i++)
        {
            // Declared inside the loop so that each click handler keeps its own badge rather than
            // sharing the last one.
            var badge = achievementGrid.AddChild(new AchievementBadge(achievements[i]));
            badge.Position = new Vector2(60 + i * AchievementBadge.Spacing, -60);
            badge.Clicked += () => ShowAchievement(badge);
            _badges.Add(badge);
        }
        // The width grows with the number of badges, so the row can be scrolled to its last one.
        scrollView.ContentSizeOverride = new Vector2(20 + achievements.Count * AchievementBadge.Spacing, 120);
        MarkBadges();
    }

    /// <summary>
    /// Has to run after a change to either side, the badges or the taken ids, since badges do not
    /// watch the list.
    /// </summary>
    private void MarkBadges()
    {
        foreach (var badge in _badges) badge.SetTaken(achievementsTaken.Contains(badge.achievement.id));
    }

    private void ShowAchievement(AchievementBadge badge)
    {
        // Set before the alert opens, so that Disappeared already finds it should the alert push
        // this view away.
        isShowingAchievement = true;
        // The descriptions are keyed "a" + id.
        var key = "a" + badge.achievement.id;
        // An achievement without a text in the current language gets an empty description instead
        // of the bare key.
        var description = this.Scene.LanguageManager?.Has(key) == true ? this.Localize(key) : string.Empty;
        void Done() => isShowingAchievement = false;
        AlertPanel.Show(this.Scene, new AlertModel(badge.achievement.title, description, Done, this.Localize("OK"), null, string.Empty,
            showYesNo: false, omitCloseAndShowSpinner: false, showCloseButton: false));
    }

    // ---- controls ----

    public void CreateGame()
    {
        // Nobody can invite themselves, and without a league centre there is nothing to send the
        // invitation through.
        if ((_center ?? this.Scene.LeagueCenter) is not { } center || isSelf) return;
        var language = this.Scene.WordListManager?.selectedLanguageCode ?? "en";
        // The invitation text names the sender, that is the signed-in player, while the id is that
        // of the player shown.
        center.Games.CreateGame(user.user_id, 0, language, 0,
            this.Localize("Game invitation from %@").Replace("%@", center.me.user_name, StringComparison.Ordinal));
        if (this.Scene.Menus is { } menus)
        {
            // The popup leaves first, then the main view slides in if there is one; without menus
            // the game is still created and tracked.
            menus.HidePopup(this);
            if (menus.mainView is { } main) menus.ShowSlidingRight(main);
        }
        this.Scene.QxAdjustManager?.TrackGameEvent(Services.QxAdjustEvent.startGame, Services.QxGameType.friendGame);
    }

    public void ToggleFriend()
    {
        if ((_center ?? this.Scene.LeagueCenter) is not { } center || isSelf) return;
        // Membership is read from the list at the click and its opposite is requested, so one
        // button serves both directions.
        center.Social.SetFriend(user.user_id, !center.me.friendList.Contains(user.user_id));
        RelabelRelations();
    }

    public void ToggleBlock()
    {
        if ((_center ?? this.Scene.LeagueCenter) is not { } center || isSelf) return;
        // Works on the block list alone; this method does not touch the friend list.
        center.Social.SetBlock(user.user_id, !center.me.blockList.Contains(user.user_id));
        RelabelRelations();
    }

    public void Close()
    {
        // The popup object is reused, so the achievement row is rewound here for the next player.
        // The text area needs no such step because LayoutText rewinds it.
        scrollView.ResetPosition();
        this.Scene.Menus?.HidePopup(this);
    }
}
