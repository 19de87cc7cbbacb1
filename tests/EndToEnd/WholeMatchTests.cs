using System.Text;
using Xunit.Abstractions;
using Tallowick.Game;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Signin;
using Tallowick.Game.Words;
using State = Tallowick.Game.Match.GameBoard.GameState;

namespace Tallowick.EndToEnd;

/// <summary>
/// Two players on two headless clients against the real server: they sign in with their device
/// profiles, one finds the other by name and invites them, the other accepts, and they play a
/// whole match through the match screens' pointer input until no word is left.
/// </summary>
public sealed class WholeMatchTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Two_players_sign_in_invite_accept_and_play_a_whole_match_with_identical_boards_after_every_move()
    {
        await using var server = await OnlineClient.StartServerAsync();
        using var ann = new OnlineClient("ann", server.BackendUrl);
        using var bob = new OnlineClient("bob", server.BackendUrl);

        SignInWithDeviceProfile(ann, "Ann", ann, bob);
        SignInWithDeviceProfile(bob, "Bob", ann, bob);

        var gameId = Invite(ann, bob);
        OpenInvitationAndAccept(bob, gameId, ann);
        OpenFromGameList(ann, gameId, bob);

        var moves = 0;
        var mover = bob;
        var other = ann;
        var played = new Dictionary<OnlineClient, List<string>> { [ann] = [], [bob] = [] };
        while (true)
        {
            var (word, ended) = PlayShortestWord(mover, other);
            played[mover].Add(word);
            moves++;
            output.WriteLine(mover.Profile + " plays " + word + (ended ? " (last move)" : ""));
            if (ended) break;
            Clients.RunUntil(() => other.Board.state == State.GAME_MYTURN && Settled(other) && Settled(mover), "the replay of move " + moves, ann, bob);
            Assert.Equal(word, other.Board.lastWord);
            Assert.Equal("", other.Board.currentWord);
            Assert.Equal(Snapshot(mover.Board), Snapshot(other.Board));
            if (moves == 1) ChatMatchInfoAndFriend(mover, other, word);
            (mover, other) = (other, mover);
            Assert.True(moves < 60, "the match does not end");
        }

        Clients.RunUntil(() => ann.Board.state == State.GAME_OVER && bob.Board.state == State.GAME_OVER &&
                               ann.Board.resultViewShown && bob.Board.resultViewShown && Settled(ann) && Settled(bob),
            () => "both results (" + Seen(ann) + "; " + Seen(bob) + ")", ann, bob);
        Assert.Equal(Snapshot(mover.Board), Snapshot(other.Board));
        Assert.True(moves >= 2);

        var p1 = ann.Board.player1score;
        var p2 = ann.Board.player2score;
        var game = ann.Board.gameInfo;
        var winnerName = p1 > p2 ? game.player1_name : p2 > p1 ? game.player2_name : "";
        var tilesLeft = ann.Board.CountBoxes() > 0;
        output.WriteLine(moves + " moves, " + p1 + ":" + p2 + ", result: " + ann.Board.resultText1 + " / " + ann.Board.resultText2);
        foreach (var c in new[] { ann, bob })
        {
            c.Use();
            var info = c.Board.gameInfo;
            Assert.Equal(p1 > p2 ? info.player1_id : p2 > p1 ? info.player2_id : "0", info.winner_id);
            if (winnerName.Length == 0)
            {
                Assert.Equal(tilesLeft ? "No more moves" : "The game ended in a tie", c.Board.resultText1);
                Assert.Equal("endgame_tie", c.Board.resultPicture);
            }
            else
            {
                var wins = c.Context.Localize("%@ wins the game").Replace("%@", winnerName);
                Assert.Equal(tilesLeft ? c.Context.Localize("No more moves") : wins, c.Board.resultText1);
                Assert.Equal(tilesLeft ? wins : "", c.Board.resultText2);
                var iWon = info.winner_id == c.Center.me.user_id;
                Assert.Equal(iWon ? "endgame_won" : "endgame_lost", c.Board.resultPicture);
            }
            Assert.Equal(c.Board.resultText1, c.Scene.Online.ResultSubView.label1.Text);
        }

        // Every word a player played reached the game server once its move was stored: the best word is one of them.
        foreach (var c in new[] { ann, bob })
        {
            c.Use();
            var com = c.Context.ServerCom!;
            UserInfo? record = null;
            void Got(UserInfo u) { if (u.user_id == c.Center.me.user_id) record = u; }
            com.OnGetUserDataSucceeded += Got;
            com.GetUserData(c.Center.me.user_id);
            Clients.RunUntil(() => record is not null, c.Profile + "'s game server record", ann, bob);
            com.OnGetUserDataSucceeded -= Got;
            Assert.Contains(record!.best_word, played[c]);
            Assert.True(record.best_word_score > 0);
        }

        // The end-of-game achievements come up to 4.5 s after the end; the players close them first.
        Clients.RunFrames(330, ann, bob);
        ann.CloseAchievementPopups();
        bob.CloseAchievementPopups();

        // Ann asks for a rematch from her result view and is taken back to her list; Bob goes back by hand.
        var annResult = ann.Scene.Online.ResultSubView;
        Assert.True(annResult.rematchButton.ActiveSelf);
        using var log = new Tallowick.Engine.Logging.LogCapture();
        ann.Tap(annResult.rematchButton);
        Clients.RunUntil(() => annResult.label1.Text == "Rematch invitation was sent" && ann.Showing(ann.MainView),
            () => "the rematch invitation (label " + annResult.label1.Text + ", popups " + string.Join(",", ann.Menus.currentPopups.Select(p => p.Name)) +
                  ", view " + ann.Menus.currentView?.Name + ", alert " + ann.Context.Alerts.LastOrDefault()?.message + ", log " +
                  string.Join(" | ", log.Texts.Where(t => t.Contains("LeaveGame") || t.Contains("CreateGame") || t.Contains("create_game") || t.Contains("Achievement")).Select(t => t.Length > 120 ? t[..120] : t)) + ")", ann, bob);
        bob.Tap(bob.Scene.Online.ResultSubView.closeButton);
        bob.Tap(bob.Scene.Online.MatchScreen.FindOfType<MatchStatusOverlay>()!.backButton);

        // Back on the game lists the game is finished for both, with the right icon, and Bob has the new invitation.
        foreach (var c in new[] { ann, bob })
        {
            Clients.RunUntil(() => c.Showing(c.MainView) && c.CellOf(gameId) is { } cell && cell.gameInfo.status >= 3 && cell.ShownIcon.StartsWith("icon_") && !c.MainView.refreshing,
                c.Profile + "'s finished game in the list", ann, bob);
            c.Use();
            var cell = c.CellOf(gameId)!;
            var winner = cell.gameInfo.winner_id;
            var expected = winner == "0" ? GameListArt.Tie : winner == c.Center.me.user_id ? GameListArt.Win : GameListArt.Lose;
            Assert.Equal(expected, cell.ShownIcon);
        }
        Clients.RunUntil(() => bob.MainView.ActiveCells.Any(c => c.gameInfo.game_id != gameId && c.gameInfo.status == 0 && c.ShownIcon == GameListArt.Invited) && !bob.MainView.refreshing,
            "the rematch invitation in Bob's list", ann, bob);
    }

    /// <summary>
    /// After the first move, from the match screens: the mover writes in the chat, the other player
    /// sees the badge and reads it, checks the move in the match information, and adds the mover as
    /// a friend from the name card; both are back on their matches with the turn as it was.
    /// </summary>
    private static void ChatMatchInfoAndFriend(OnlineClient writer, OnlineClient reader, string firstWord)
    {
        var writerControls = writer.Scene.Online.MatchScreen.FindOfType<MatchSocialControls>()!;
        writer.Tap(writerControls.chatButton);
        var writerChat = (ChatView)writer.Menus.chatView!;
        Clients.RunUntil(() => writer.Showing(writerChat), writer.Profile + "'s chat", writer, reader);
        writer.Tap(writerChat.input);
        writer.Type("well played");
        writer.Tap(writerChat.sendButton);
        Clients.RunUntil(() => writerChat.rows.Any(r => r.label.Text == "well played"), "the sent message", writer, reader);
        writer.BackKey();
        Clients.RunUntil(() => writer.Showing(writer.Scene.Online.MatchScreen), writer.Profile + " back on the match", writer, reader);

        var controls = reader.Scene.Online.MatchScreen.FindOfType<MatchSocialControls>()!;
        Clients.RunUntil(() => controls.chatIndicator.label.Visible, reader.Profile + "'s chat badge", writer, reader);
        Assert.Equal("1", controls.chatIndicator.label.Text);
        reader.Tap(controls.chatButton);
        var chat = (ChatView)reader.Menus.chatView!;
        Clients.RunUntil(() => reader.Showing(chat) && chat.rows.Any(), reader.Profile + "'s chat", writer, reader);
        Assert.Equal("well played", Assert.Single(chat.rows).label.Text);
        reader.BackKey();
        Clients.RunUntil(() => reader.Showing(reader.Scene.Online.MatchScreen), reader.Profile + " back on the match", writer, reader);
        Assert.False(controls.chatIndicator.label.Visible);

        reader.Tap(controls.infoButton);
        var info = (MatchInfoView)reader.Menus.matchInfoView!;
        Clients.RunUntil(() => reader.Showing(info) && info.totalRow is not null, reader.Profile + "'s match information", writer, reader);
        var row = Assert.Single(info.moveRows);
        Assert.Equal("1. " + firstWord, row.wordLabel.Text);
        Assert.False(row.mine);
        Assert.Equal("+" + reader.Board.GetOpponentScoreString(), row.scoreLabel.Text);
        reader.BackKey();
        Clients.RunUntil(() => reader.Showing(reader.Scene.Online.MatchScreen), reader.Profile + " back from the information", writer, reader);

        // The message's banner lies over the name cards for a few seconds; the player waits for it to go.
        var banner = reader.Menus.FindOfType<Tallowick.Game.Services.NotificationsBarController>()!;
        Clients.RunUntil(() => !banner.shown && System.Numerics.Vector2.Distance(banner.Position, banner.hiddenPosition) < 1f, "the banner gone", writer, reader);
        reader.Tap(controls.opponentCard);
        var popup = (PlayerInfoPopup)reader.Menus.playerInfoPopup!;
        Clients.RunUntil(() => reader.PopupOpen(popup) && popup.playerNameLabel.Text == writer.Center.me.user_name, "the opponent's information", writer, reader);
        reader.Tap(popup.friendButton);
        Assert.Contains(writer.Center.me.user_id, reader.Center.me.friendList);
        Clients.RunUntil(() => reader.Center.Social.pendingRelationChanges == 0, "the friend request", writer, reader);
        reader.Tap(popup.closeButton);
        Assert.False(reader.PopupOpen(popup));
        Assert.Equal(State.GAME_MYTURN, reader.Board.state);
    }

    internal static bool Settled(OnlineClient c) => !c.Board.initializing && c.Board.IsBoardSettled();

    /// <summary>Welcome popup → the device profile → no account yet → the registration popup with the profile's name → the game list.</summary>
    internal static void SignInWithDeviceProfile(OnlineClient c, string expectedName, params OnlineClient[] all)
    {
        var menus = c.Menus;
        Clients.RunUntil(() => c.PopupOpen(menus.welcomePopup), c.Profile + "'s welcome", all);
        c.Tap(((WelcomePopup)menus.welcomePopup!).closeButton);
        Clients.RunUntil(() => c.PopupOpen(menus.registerPopup), c.Profile + "'s registration popup", all);
        var register = (RegisterPopup)menus.registerPopup!;
        Assert.Equal(expectedName, register.nameLabel.Text);
        c.Tap(register.confirmButton);
        Clients.RunUntil(() => c.Showing(c.MainView) && c.Center.me.user_name == expectedName && c.Push.Connected && !c.MainView.refreshing,
            c.Profile + "'s game list", all);
        Assert.False(c.PopupOpen(menus.registerPopup));
    }

    /// <summary>The inviter finds the other player by name on the search screen and taps their row; returns the new game's id as the invitee's list shows it.</summary>
    internal static string Invite(OnlineClient from, OnlineClient to)
    {
        var online = from.Scene.Online;
        from.Tap(from.MainView.newGameButton);
        Clients.RunUntil(() => from.Showing(online.StartGameView), "the start-game screen", from, to);
        from.Tap(online.StartGameView.searchButton);
        Clients.RunUntil(() => from.Showing(online.SearchView), "the search screen", from, to);
        from.Type(to.Center.me.user_name);
        from.Tap(online.SearchView.searchButton);
        Clients.RunUntil(() => online.SearchView.rows.Count == 1, "the search result", from, to);
        Assert.True(online.SearchView.rows[0].playButton.Visible);
        from.Tap(online.SearchView.rows[0]);
        Clients.RunUntil(() => from.Showing(from.MainView), "back on the inviter's list", from, to);

        // The invitee's list refreshes on the push message alone.
        GameButton? invitation = null;
        Clients.RunUntil(() => (invitation = to.MainView.ActiveCells.FirstOrDefault(b => b.gameInfo.status == 0)) is { ShownIcon: GameListArt.Invited },
            "the invitation in the invitee's list", from, to);
        return invitation!.gameInfo.game_id;
    }

    internal static void OpenInvitationAndAccept(OnlineClient c, string gameId, params OnlineClient[] others)
    {
        var all = others.Prepend(c).ToArray();
        c.Tap(c.CellOf(gameId)!);
        Clients.RunUntil(() => c.PopupOpen(c.Menus.acceptGamePopup), "the accept popup", all);
        c.Tap(((AcceptGamePopup)c.Menus.acceptGamePopup!).acceptButton);
        Clients.RunUntil(() => c.Showing(c.Scene.Online.MatchScreen) && c.Board.state == State.GAME_MYTURN && Settled(c), "the accepted match", all);
        Assert.Equal(gameId, c.Board.gameInfo.game_id);
    }

    internal static void OpenFromGameList(OnlineClient c, string gameId, params OnlineClient[] others)
    {
        var all = others.Prepend(c).ToArray();
        Clients.RunUntil(() => c.CellOf(gameId) is { gameInfo.status: 1 } && !c.MainView.refreshing, "the accepted game in the inviter's list", all);
        c.Tap(c.CellOf(gameId)!);
        Clients.RunUntil(() => c.Showing(c.Scene.Online.MatchScreen) && c.Board.state == State.GAME_IDLE && Settled(c), "the inviter's match", all);
    }

    /// <summary>Traces the shortest word the board search finds with pointer events and taps submit; true when that ended the game.</summary>
    internal static (string Word, bool Ended) PlayShortestWord(OnlineClient mover, OnlineClient other)
    {
        var board = mover.Board;
        Clients.RunUntil(() => board.state == State.GAME_MYTURN && Settled(mover), mover.Profile + "'s turn", mover, other);
        // An achievement earned by the last move may still be up over the board.
        mover.CloseAchievementPopups();
        mover.Use();
        board.FindPossibleWordsExtended();
        // Short words make a long match: more gold tiles, falls, closed columns and freed birds to agree on.
        var best = board.possibleWordListInfo!.OrderBy(w => w.boxList.Count).ThenBy(w => w.word, StringComparer.Ordinal).First();
        mover.TraceWord(best.boxList);
        Assert.True(best.word == board.currentWord, "traced [" + board.currentWord + "] for " + best.word + "; on top: " + mover.Menus.TopPopup?.Name + ", paused " + board.gamePaused + ", state " + board.state + ", initializing " + board.initializing);
        Assert.True(board.submitIsValid, "the traced word " + best.word + " can be submitted");
        var submit = mover.Scene.Online.MatchScreen.submitButton;
        mover.Tap(submit);
        Assert.Equal("", board.currentWord);
        if (board.state == State.WAIT_GAME_OVER)
        {
            Clients.RunUntil(() => board.state == State.GAME_OVER, "the end-game reply", mover, other);
            return (best.word, true);
        }
        Assert.Equal(State.GAME_IDLE, board.state);
        return (best.word, false);
    }

    /// <summary>Where a client's match stands, for a wait that timed out.</summary>
    private static string Seen(OnlineClient c) =>
        c.Profile + ": " + c.Board.state + ", move " + c.Board.gameInfo.move_number + ", status " + c.Board.gameInfo.status +
        (c.Board.initializing ? ", opening" : "") + (c.Board.resultViewShown ? ", result shown" : "") + (Settled(c) ? "" : ", moving");

    /// <summary>What both players must see alike: every cell's letter and gold, the birds, the scores.</summary>
    internal static string Snapshot(GameBoard b)
    {
        var sb = new StringBuilder();
        for (var r = GameBoard.MAX_ROWS - 1; r >= 0; r--)
        {
            for (var c = 0; c < GameBoard.MAX_COLUMNS; c++)
            {
                var box = b.matrix[r][c];
                sb.Append(box is null ? "--" : box.letter + (box.IsGold ? "*" : " "));
            }
            sb.Append('\n');
        }
        foreach (var bird in b.birdList) sb.Append("bird ").Append(bird.owner).Append(" at ").Append(bird.col).Append(',').Append(bird.row).Append('\n');
        sb.Append("scores ").Append(b.player1score).Append(':').Append(b.player2score);
        return sb.ToString();
    }
}
