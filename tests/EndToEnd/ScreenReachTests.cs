/*
 * Drives the player-facing screens through simulated taps, typing, file drops and the back key,
 * with headless clients talking to an in-process server. Each test starts on the game list, opens
 * a screen, and polls with Clients.RunUntil until that screen is showing and its content has
 * arrived. Only clients passed to RunUntil get frames, so tests with two players pass both, even
 * when just one of them acts. The two-player tests get their server and clients from SignedInPair,
 * which also disposes them.
 */
using System.Net;
using Tallowick.Game;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Words;
using static Tallowick.EndToEnd.WholeMatchTests;
using State = Tallowick.Game.Match.GameBoard.GameState;

namespace Tallowick.EndToEnd;

/// <summary>
/// Every screen a player can reach, reached as a player does: from the game list, with taps, typing
/// and the back key only, against the real server.
/// </summary>
public sealed class ScreenReachTests
{
    /// <summary>
    /// Fetches the help pages directly, as a browser would, outside the clients' own transport. It
    /// is static because xUnit creates a new instance of the class for each test.
    /// </summary>
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task Settings_the_daily_puzzle_and_the_help_pages_open_from_the_game_list_and_the_back_key_leaves_each()
    {
        await using var server = await OnlineClient.StartServerAsync();
        using var ann = new OnlineClient("ann", server.BackendUrl);
        SignInWithDeviceProfile(ann, "Ann", ann);
        var menus = ann.Menus;

        // The settings button is not under the puzzle button: a tap on it opens the settings.
        ann.Tap(ann.MainView.settingsButton);
        var settings = (SettingsView)menus.settingsView!;
        Clients.RunUntil(() => ann.Showing(settings), "the settings", ann);

        // The help pages are the server's own, in the player's language; with no browser the address is shown.
        foreach (var (row, path) in new[] { ((Tallowick.Engine.Core.Node)settings.faqButton, "in-app-resources/faq_view.html"), (settings.instructionsButton, "howtoplay/howtoplay_en.html") })
        {
            ann.Tap(row);
            // With no browser to open, the address arrives as an alert, so a non-empty alert list
            // means the tap was handled.
            Clients.RunUntil(() => ann.Context.Alerts.Count > 0, "the address of " + path, ann);
            var message = AlertPanel.CurrentOf(ann.Context)!.message;
            // The alert has words before the address, so the address is taken from the first
            // "http" to the end of the message. Without one, IndexOf gives -1 and the slice
            // throws, which fails the test.
            var url = message[(message.IndexOf("http", StringComparison.Ordinal))..];
            // This checks for containment, not equality, so the address may carry more after the
            // path.
            Assert.Contains(server.GameServerUrl + path, url, StringComparison.Ordinal);
            using var page = await Http.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Contains("<html lang=\"en\">", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            ann.BackKey(); // closes the alert (it has only its button)
            // The alert must be gone before the next row is tapped; otherwise the wait for an
            // alert would be met at once by the old one.
            Assert.Empty(ann.Context.Alerts);
        }
        // The tutorial, from the settings; the back key leaves it.
        ann.Tap(settings.tutorialButton);
        Clients.RunUntil(() => ann.Showing(ann.Scene.Online.MatchScreen) && ann.Board.Mode == GameBoard.GameMode.TUTORIAL, "the tutorial", ann);
        // The tutorial was started from the settings, but leaving it leads to the game list.
        ann.BackKey();
        Clients.RunUntil(() => ann.Showing(ann.MainView), "the game list after the tutorial", ann);

        // The daily puzzle opens, and the back key leaves it (its board is kept for later).
        var puzzle = ann.MainView.FindOfType<DailyPuzzleBGScript>()!;
        ann.Tap(puzzle.playButton);
        // The mode alone does not show that the puzzle is ready, so the wait also asks for tiles
        // on the board and for the board to have settled.
        Clients.RunUntil(() => ann.Showing(ann.Scene.Online.MatchScreen) && ann.Board.Mode == GameBoard.GameMode.PUZZLE && ann.Board.CountBoxes() > 0 && Settled(ann),
            "the puzzle", ann);
        // The first puzzle shows its information popup; the back key closes that first.
        Clients.RunUntil(() => ann.PopupOpen(menus.puzzleInfoPopup), "the puzzle's first information", ann);
        ann.BackKey();
        // No wait is needed here: BackKey runs a frame itself, and the popup leaves the open
        // popups within it. The second press below then reaches the match screen.
        Assert.False(ann.PopupOpen(menus.puzzleInfoPopup));
        ann.BackKey();
        Clients.RunUntil(() => ann.Showing(ann.MainView), "the game list after the puzzle", ann);
    }

    [Fact]
    public async Task Chat_match_info_replay_and_player_info_open_from_the_match_the_list_and_the_banner()
    {
        await using var players = await SignedInPair.StartAsync();
        var (ann, bob) = (players.Ann, players.Bob);
        // Ann invites, and Bob accepts and moves first. From here it is Ann's turn, which the
        // clocks, the badge and the replay below depend on.
        var gameId = Invite(ann, bob);
        OpenInvitationAndAccept(bob, gameId, ann);
        var (word, _) = PlayShortestWord(bob, ann);
        var controls = bob.Scene.Online.MatchScreen.FindOfType<MatchSocialControls>()!;
        // An idle board means that the turn has passed to Ann; the match information is opened
        // only after that.
        Clients.RunUntil(() => bob.Board.state == State.GAME_IDLE && Settled(bob), "Bob's move sent", ann, bob);

        // Match information from the match screen: the move with its word and points, the clocks, the replay.
        bob.Tap(controls.infoButton);
        var info = (MatchInfoView)bob.Menus.matchInfoView!;
        // The wait covers the content as well as the view, since totalRow can still be null when
        // the screen appears.
        Clients.RunUntil(() => bob.Showing(info) && info.totalRow is not null, "the match information", ann, bob);
        Clients.RunUntil(() => info.moveRows.Count() == 1, "the move in the match information", ann, bob);
        var row = info.moveRows.Single();
        Assert.Equal("1. " + word, row.wordLabel.Text);
        // Only one move has been played, so the points in its row, Bob's score on the board and
        // his total further down must all be the same number.
        Assert.Equal("+" + bob.Board.GetPlayerScoreString(), row.scoreLabel.Text);
        Assert.True(row.mine);
        Assert.Equal(bob.Board.GetPlayerScoreString(), info.totalRow!.playerTotalLabel.Text);
        // Ann could claim in a day, and is walked over in two.
        Assert.Matches("(24:00:00|23:59:[0-5][0-9])$", info.claimLabel.Text);
        // The clock may tick while the test runs, so 48:00:00 and anything from 47:59:59 down to
        // 47:59:00 pass. This label holds the time alone and is matched from start to end, while
        // the claim label above is matched only at its end, leaving room for words before the
        // time.
        Assert.Matches("^(48:00:00|47:59:[0-5][0-9])$", info.opponentClockLabel.Text);
        bob.Tap(row);
        var replay = info.replayPopup!;
        Clients.RunUntil(() => bob.PopupOpen(replay), "the replay", ann, bob);
        // The replayed path has one tile per letter; reading the letters along it in order must
        // spell the word again.
        Assert.Equal(word.Length, replay.board.path.Count);
        Assert.Equal(word, string.Concat(replay.board.path.Select(p => replay.board.LetterAt(p.col, p.row))));
        // The popup lies over the match information, so the first press closes the popup and only
        // the second leaves the view. The popup is gone at once, while the view change needs more
        // frames.
        bob.BackKey();
        Assert.False(bob.PopupOpen(replay));
        bob.BackKey();
        Clients.RunUntil(() => bob.Showing(bob.Scene.Online.MatchScreen), "back on the match", ann, bob);

        // Chat from the match screen; the other side gets the banner and the unread badges.
        bob.Tap(controls.chatButton);
        var bobChat = (ChatView)bob.Menus.chatView!;
        Clients.RunUntil(() => bob.Showing(bobChat), "Bob's chat", ann, bob);
        // The tap puts the focus in the input field, so that the typed text goes there.
        bob.Tap(bobChat.input);
        bob.Type("hello Ann");
        bob.Tap(bobChat.sendButton);
        var banner = ann.Menus.FindOfType<NotificationsBarController>()!;
        // Ann does nothing here: the message has to reach her list by itself and show both the
        // banner and the badge on this game's cell. The second argument is a function, so the
        // timeout message describes the state at the time of failure.
        Clients.RunUntil(() => banner.shown && ann.CellOf(gameId) is { badgeSprite.Visible: true },
            () => "Ann's banner and badge (banner " + banner.shown + ", unread " + ann.CellOf(gameId)?.gameInfo.unread + ", Bob's rows " + bobChat.rows.Count() + ", input '" + bobChat.input.Text + "')", ann, bob);
        Assert.Equal(ann.Context.Localize("Message from %@").Replace("%@", "Bob"), banner.label.Text);
        ann.Tap(ann.CellOf(gameId)!);
        var annControls = ann.Scene.Online.MatchScreen.FindOfType<MatchSocialControls>()!;
        // The badge must also appear inside the match, and it counts the one unread message.
        Clients.RunUntil(() => ann.Showing(ann.Scene.Online.MatchScreen) && Settled(ann) && annControls.chatIndicator.label.Visible, "Ann's match with its chat badge", ann, bob);
        Assert.Equal("1", annControls.chatIndicator.label.Text);
        ann.Tap(annControls.chatButton);
        var annChat = (ChatView)ann.Menus.chatView!;
        Clients.RunUntil(() => ann.Showing(annChat) && annChat.rows.Any(), "Ann's chat", ann, bob);
        Assert.Equal("hello Ann", annChat.rows.Single().label.Text);
        ann.BackKey();
        Clients.RunUntil(() => ann.Showing(ann.Scene.Online.MatchScreen), "Ann back on the match", ann, bob);
        // Opening the chat has marked the message as read, so the badge is gone when Ann returns
        // to the match.
        Assert.False(annControls.chatIndicator.label.Visible);
        ann.BackKey();
        Clients.RunUntil(() => ann.Showing(ann.MainView), "Ann's game list", ann, bob);

        // A message while Ann is on her list: tapping its banner opens the game and its chat.
        Clients.RunUntil(() => !banner.shown, "the first banner gone", ann, bob);
        // Bob is still in his chat, so he can write again without opening it.
        bob.Tap(bobChat.input);
        bob.Type("your move");
        bob.Tap(bobChat.sendButton);
        // Tap aims at the position the node has at that moment, so the banner must be within one
        // unit of its resting place; a tap on a banner still sliding in could miss.
        Clients.RunUntil(() => banner.shown && System.Numerics.Vector2.Distance(banner.Position, banner.restPosition) < 1f, "the second banner, come to rest", ann, bob);
        ann.Tap(banner.sprite);
        // The chat may list the first message too, so the test looks for any row with the new
        // text.
        Clients.RunUntil(() => ann.Showing(annChat) && annChat.rows.Any(r => r.label.Text == "your move"),
            () => "the chat from the banner (view " + ann.Menus.currentView?.Name + ", rows " + string.Join("|", annChat.rows.Select(r => r.label.Text)) + ", banner " + banner.shown + ")", ann, bob);
        Assert.Equal(gameId, ann.Board.gameInfo.game_id);
        // Ann came from her list, yet the back key leads to the match, because the banner opened
        // the game beneath the chat.
        ann.BackKey();
        Clients.RunUntil(() => ann.Showing(ann.Scene.Online.MatchScreen), "the match under the chat", ann, bob);

        // Player information from the name card on the match screen, then from the photo in the list.
        ann.Tap(annControls.opponentCard);
        // The popup is looked up from the match screen's parent because it sits beside that
        // screen, not inside it.
        var popup = ann.Scene.Online.MatchScreen.Parent!.FindOfType<PlayerInfoPopup>()!;
        // The name can be there before the results are, so the wait goes on until the won label no
        // longer shows "?".
        Clients.RunUntil(() => ann.PopupOpen(popup) && popup.playerNameLabel.Text == "Bob" && popup.wonResultLabel.Text != "?",
            () => "Bob's information (popups " + string.Join(",", ann.Menus.currentPopups.Select(p => p.Name)) + ", name " + popup.playerNameLabel.Text + ", won " + popup.wonResultLabel.Text
                  + ", hit " + Tallowick.Engine.Input.InputRouter.HitTest(ann.Host.Root, annControls.opponentCard.WorldPosition)?.Name + ", view " + ann.Menus.currentView?.Name + ")", ann, bob);
        Assert.True(popup.buttonsFriend.ActiveSelf);
        var bobId = bob.Center.me.user_id;
        ann.Tap(popup.friendButton); // over the match screen, the popup takes the tap
        // The friend list and the button's label change as soon as the tap is handled, without
        // waiting for the server. The request itself is awaited further down.
        Assert.Contains(bobId, ann.Center.me.friendList);
        Assert.Equal(ann.Context.Localize("Remove friend"), popup.friendButtonLabel.Text);
        ann.BackKey();
        Assert.False(ann.PopupOpen(popup));
        // The word list must still be closed, so handling the popup has not opened anything on the
        // match screen under it.
        Assert.False(ann.Menus.wordListView!.ActiveInHierarchy);
        ann.BackKey();
        Clients.RunUntil(() => ann.Showing(ann.MainView) && !ann.MainView.refreshing, "Ann's list", ann, bob);
        // Tapping the photo, not the rest of the cell, opens the player information instead of the
        // match. The same popup object serves both places.
        ann.Tap(ann.CellOf(gameId)!.photo);
        Clients.RunUntil(() => ann.PopupOpen(popup) && popup.user.user_name == "Bob", "Bob's information from the list", ann, bob);
        Assert.Equal(ann.Context.Localize("Remove friend"), popup.friendButtonLabel.Text);
        // After two taps Bob must not be on the block list, and he must still be a friend for the
        // check on the new-game screen.
        ann.Tap(popup.blockButton);
        ann.Tap(popup.blockButton);
        Assert.DoesNotContain(bobId, ann.Center.me.blockList);
        // The requests must finish before the new-game screen is opened, so that the friend it
        // lists is one the server knows about.
        Clients.RunUntil(() => ann.Center.Social.pendingRelationChanges == 0, "the friend and block requests", ann, bob);
        ann.Tap(popup.closeButton);

        // The new-game screen lists the friend now.
        ann.Tap(ann.MainView.newGameButton);
        Clients.RunUntil(() => ann.Showing(ann.Scene.Online.StartGameView), "the start-game screen", ann, bob);
        Clients.RunUntil(() => ann.Scene.Online.StartGameView.FindOfType<FriendButton>() is { ActiveInHierarchy: true }, "Bob among the friends", ann, bob);

        // From the chat: the photo in its title bar.
        bob.Tap(bobChat.FindOfType<UserImage>()!);
        // Each client has a scene of its own, so Bob's popup is a different object from the one
        // Ann used and is looked up in his scene.
        var bobPopup = bob.Scene.Online.MatchScreen.Parent!.FindOfType<PlayerInfoPopup>()!;
        Clients.RunUntil(() => bob.PopupOpen(bobPopup) && bobPopup.playerNameLabel.Text == "Ann", "Ann's information from the chat", ann, bob);
    }

    [Fact]
    public async Task A_league_members_photo_in_the_league_table_opens_their_information()
    {
        await using var players = await SignedInPair.StartAsync();
        var (ann, bob) = (players.Ann, players.Bob);
        // Both players join the English league, one after the other, because the group checked
        // below needs two members.
        foreach (var c in new[] { ann, bob })
        {
            var list = c.MainView.FindOfType<LeagueList>()!;
            // Cells can exist without being active, so only those on screen are considered.
            Clients.RunUntil(() => list.cells.Any(l => l.ActiveInHierarchy && l.leagueInfo.language == "en"), c.Profile + "'s leagues", ann, bob);
            c.Tap(list.cells.First(l => l.leagueInfo.language == "en"));
            var join = (JoinLeaguePopup)c.Menus.joinLeaguePopup!;
            Clients.RunUntil(() => c.PopupOpen(join) && join.joinButton.Visible, c.Profile + "'s join popup", ann, bob);
            c.Tap(join.joinButton);
            // The league view has to be showing and the join popup closed, or the popup could take
            // the next tap.
            Clients.RunUntil(() => c.Showing(c.Menus.leagueView!) && !c.Menus.HasOpenPopup, c.Profile + "'s league", ann, bob);
        }
        var view = (LeagueView)bob.Menus.leagueView!;
        // A row can appear before its photo knows its user, and a tap on the photo needs that user
        // to show the right information.
        Clients.RunUntil(() => view.ActiveRows.Count() == 2 && view.ActiveRows.All(r => r.photo.user is not null), "Bob's group", ann, bob);
        var annRow = view.ActiveRows.Single(r => r.user.username == "Ann");
        bob.Tap(annRow.photo);
        var popup = (PlayerInfoPopup)bob.Menus.playerInfoPopup!;
        Clients.RunUntil(() => bob.PopupOpen(popup) && popup.playerNameLabel.Text == "Ann", "Ann's information from the league table", ann, bob);
        Assert.True(popup.headToHeadStats.ActiveSelf);

        // "New game" from there invites her: Bob is taken to his list, Ann's shows the invitation.
        bob.Tap(popup.buttonNewGame);
        Clients.RunUntil(() => bob.Showing(bob.MainView) && !bob.PopupOpen(popup), "Bob's game list", ann, bob);
        // Ann is still on the league screen she reached by joining, so she has to go back to see
        // her list. Status 0 with the Invited icon is an invitation waiting for her answer.
        ann.BackKey();
        Clients.RunUntil(() => ann.Showing(ann.MainView) && ann.MainView.ActiveCells.Any(c => c.gameInfo.status == 0 && c.ShownIcon == GameListArt.Invited),
            "Bob's invitation in Ann's list", ann, bob);
    }

    [Fact]
    public async Task A_dropped_picture_becomes_the_players_photo_and_the_other_player_sees_it()
    {
        await using var players = await SignedInPair.StartAsync();
        var (ann, bob) = (players.Ann, players.Bob);
        // The game puts Ann into Bob's list, where her photo is looked for at the end.
        var gameId = Invite(ann, bob);

        // The GUID keeps the file name unique, so test runs at the same time do not share a file.
        var file = Path.Combine(Path.GetTempPath(), "tallowick-photo-" + Guid.NewGuid().ToString("N") + ".jpg");
        // A picture in a single colour lets one pixel prove the result: after any scaling or
        // cropping the centre should still be close to the red drawn here.
        var picture = new Tallowick.Engine.Rendering.PixelCanvas(300, 200);
        picture.Clear(Tallowick.Engine.Rendering.Color.FromHex(0xD04020));
        await File.WriteAllBytesAsync(file, Tallowick.Engine.Rendering.JpegEncoder.Encode(picture));
        try
        {
            // A file that is no picture is refused with a message; the settings' photo popup takes its path.
            var notPicture = file + ".txt";
            await File.WriteAllTextAsync(notPicture, "not a picture");
            ann.Tap(ann.MainView.settingsButton);
            var settings = (SettingsView)ann.Menus.settingsView!;
            Clients.RunUntil(() => ann.Showing(settings), "the settings", ann, bob);
            ann.Tap(settings.photoRow);
            var photoPopup = ann.Menus.FindOfType<PhotoPopup>()!;
            Clients.RunUntil(() => ann.PopupOpen(photoPopup), "the photo popup", ann, bob);
            ann.Tap(photoPopup.pathInput);
            ann.Type(notPicture);
            ann.Tap(photoPopup.useButton);
            Clients.RunUntil(() => ann.Context.Alerts.Count > 0, "the refusal", ann, bob);
            // The expected text comes from the same localization key, so the check does not depend
            // on the player's language.
            Assert.Equal(ann.Context.Localize("photo-unreadable"), AlertPanel.CurrentOf(ann.Context)!.message);
            // The first press closes the alert and the second the photo popup beneath it.
            ann.BackKey();
            ann.BackKey();
            Assert.False(ann.PopupOpen(photoPopup));
            File.Delete(notPicture);

            // Dropped on the window: the player says yes, and it is sent and shown.
            ann.Use();
            ann.Host.Input.DropFiles([file]);
            ann.Deliver();
            // showYesNo tells the question apart from a plain message such as the refusal above,
            // which would also fill the alert list.
            Clients.RunUntil(() => ann.Context.Alerts.Count > 0 && AlertPanel.CurrentOf(ann.Context)!.showYesNo, "the question", ann, bob);
            ann.Tap(AlertPanel.Of(ann.Context)!.positiveButton);
            Clients.RunUntil(() => ann.Center.me.has_photo == 1, "the upload", ann, bob);
            // Ann's own client must hold the picture as well, under her user id, and not only the
            // flag that she has one.
            Assert.NotNull(PhotoCache.Of(ann.Host)!.FrameOf(ann.Center.me.user_id));
        }
        finally
        {
            // Runs even when a check above fails, so the picture does not stay in the temporary
            // directory.
            File.Delete(file);
        }

        // Bob's list shows Ann's photo once it has read her record again.
        bob.Use();
        MainView.NeedsToRefresh(bob.Context);
        // The cell is looked up again at each poll, because a refresh may change which cell shows
        // the game. A frame on its photo means that the picture has arrived.
        Clients.RunUntil(() => bob.CellOf(gameId) is { photo.photoFrame: not null }, "Ann's photo in Bob's list", ann, bob);
        var frame = bob.CellOf(gameId)!.photo.photoFrame!;
        // The pixels come from the atlas of Bob's own host, so they can only have reached him
        // through the server.
        Assert.True(bob.Host.Atlas.TryGet(frame, out var pixels));
        // Pixels are stored row by row with four bytes each, so the index is (middle row * width +
        // middle column) * 4. For a picture of 100 by 100 that is (50 * 100 + 50) * 4 = 20200.
        var centre = (pixels.Height / 2 * pixels.Width + pixels.Width / 2) * 4;
        Assert.InRange(pixels.Pixels[centre], 180, 240); // red, as sent (through two JPEG encodings)
        // Two bytes after red comes blue. The colour drawn has red 208 and blue 32, and both
        // ranges leave room for what JPEG loses.
        Assert.InRange(pixels.Pixels[centre + 2], 0, 70);
    }

    /// <summary>The server and Ann's and Bob's apps, both signed in with their device profiles and on their game lists.</summary>
    private sealed class SignedInPair : IAsyncDisposable
    {
        private SignedInPair(Tallowick.TestSupport.InProcessServer server, OnlineClient ann, OnlineClient bob) => (Server, Ann, Bob) = (server, ann, bob);

        public Tallowick.TestSupport.InProcessServer Server { get; }
        public OnlineClient Ann { get; }
        public OnlineClient Bob { get; }

        /// <summary>
        /// Returns only when both players are signed in. The caller owns the pair and must dispose
        /// it.
        /// </summary>
        public static async Task<SignedInPair> StartAsync()
        {
            var server = await OnlineClient.StartServerAsync();
            var pair = new SignedInPair(server, new OnlineClient("ann", server.BackendUrl), new OnlineClient("bob", server.BackendUrl));
            try
            {
                // Both clients get frames during each sign-in, so the one not signing in keeps
                // running too.
                SignInWithDeviceProfile(pair.Ann, "Ann", pair.Ann, pair.Bob);
                SignInWithDeviceProfile(pair.Bob, "Bob", pair.Ann, pair.Bob);
                return pair;
            }
            catch
            {
                // If a sign-in fails, the caller never receives the pair and could not dispose it,
                // so that happens here before the exception goes on with its stack trace intact.
                await pair.DisposeAsync();
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The clients go first, while the server they are connected to is still running.
            Ann.Dispose();
            Bob.Dispose();
            await Server.DisposeAsync();
        }
    }
}
