/*
 * Plays failures through real clients against an in-process server: a lost connection, a stale
 * board, a taken name and a wrong password. The match tests begin with MatchUnderWayAsync, and the
 * account tests build their own clients and use the sign-in helpers at the end. Each step taps or
 * types on one client, and Clients.RunUntil then waits for a named condition before the next step.
 * The checks cover both the message shown and the state left behind, and most tests go on to show
 * that the player can recover. Moves, invitations and board snapshots come from WholeMatchTests.
 */
using Tallowick.Game;
using Tallowick.TestSupport;
using Tallowick.Engine.Content;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Signin;
using Tallowick.Game.Words;
using static Tallowick.EndToEnd.WholeMatchTests;
using State = Tallowick.Game.Match.GameBoard.GameState;

namespace Tallowick.EndToEnd;

/// <summary>What goes wrong on the way: the server away mid-turn, a move after the opponent resigned, a wrong password, a taken name.</summary>
public sealed class BadPathTests
{
    /// <summary>Two signed-in players with a match open on both screens, the invitee (first to move) holding the turn.</summary>
    private static async Task<(InProcessServer Server, OnlineClient Ann, OnlineClient Bob, string GameId)> MatchUnderWayAsync()
    {
        var server = await OnlineClient.StartServerAsync();
        var ann = new OnlineClient("ann", server.BackendUrl);
        var bob = new OnlineClient("bob", server.BackendUrl);
        SignInWithDeviceProfile(ann, "Ann", ann, bob);
        SignInWithDeviceProfile(bob, "Bob", ann, bob);
        // Ann invites and Bob accepts, which gives Bob the first turn. Both boards are then open,
        // as the tests compare them or play on both.
        var gameId = Invite(ann, bob);
        OpenInvitationAndAccept(bob, gameId, ann);
        OpenFromGameList(ann, gameId, bob);
        // The caller owns the server and both clients and must dispose of them.
        return (server, ann, bob, gameId);
    }

    [Fact]
    public async Task A_turn_sent_while_the_server_is_down_waits_behind_the_network_alert_and_arrives_once()
    {
        var (server, ann, bob, _) = await MatchUnderWayAsync();
        // The extra names exist only for disposal, which runs in reverse order: Bob, Ann, then the
        // server.
        await using var _s = server;
        using var _a = ann;
        using var _b = bob;

        // The server goes down before the word is played, so the move cannot reach it at first.
        await server.StopAsync();
        var (word, ended) = PlayShortestWord(bob, ann);
        Assert.False(ended);
        bob.Use();
        Clients.RunUntil(() => bob.Context.Alerts.Count > 0 && bob.Context.Requests.alertModel is not null, "the network alert", bob);
        bob.Use();
        // The alert on screen must be the very one the request queue raised, not some other
        // message.
        Assert.Equal(bob.Context.Requests.alertModel, AlertPanel.CurrentOf(bob.Context));
        // Bob's board stays idle while the move is unsent; it does not hand him the turn again.
        Assert.Equal(State.GAME_IDLE, bob.Board.state);

        await server.StartAgainAsync();
        bob.Use();
        // The positive button answers the network alert, and the waiting move then goes out. The
        // server has to be back before this tap.
        bob.Tap(bob.Scene.AlertPanel.positiveButton);
        Clients.RunUntil(() => ann.Board.state == State.GAME_MYTURN && Settled(ann) && Settled(bob), "the move on the other side", ann, bob);
        Assert.Equal(word, ann.Board.lastWord);
        Assert.Equal(Snapshot(bob.Board), Snapshot(ann.Board));
        ann.Use();
        // Move number 1 after the retry shows that the word was counted once; a second delivery
        // counted as a move would give 2.
        Assert.Equal(1, ann.Board.gameInfo.move_number);
        bob.Use();
        // Nothing may be left in the queue or on screen, or the old move could still be waiting.
        Assert.Empty(bob.Context.Requests.queue);
        Assert.Empty(bob.Context.Alerts);

        // The game goes on from there: the next move lands on the server as move 2.
        PlayShortestWord(ann, bob);
        Clients.RunUntil(() => bob.Board.state == State.GAME_MYTURN && Settled(bob) && Settled(ann), "the next move", ann, bob);
        Assert.Equal(2, bob.Board.gameInfo.move_number);
        Assert.Equal(Snapshot(ann.Board), Snapshot(bob.Board));
    }

    [Fact]
    public async Task A_stale_client_that_moves_after_the_opponent_resigned_is_told_and_shown_the_result()
    {
        var (server, ann, bob, gameId) = await MatchUnderWayAsync();
        await using var _s = server;
        using var _a = ann;
        using var _b = bob;

        // Bob's client misses the news: no push stream while Ann resigns from her game list.
        bob.Push.Stop();
        ann.Use();
        ann.Tap(ann.Scene.Online.MatchScreen.FindOfType<MatchStatusOverlay>()!.backButton);
        Clients.RunUntil(() => ann.Showing(ann.MainView) && ann.CellOf(gameId) is not null && !ann.MainView.refreshing, "Ann's list", ann, bob);
        ann.Tap(ann.CellOf(gameId)!.resignButton);
        ann.Use();
        Assert.Equal(ann.Context.Localize("Are you sure you want resign?"), AlertPanel.CurrentOf(ann.Context)!.message);
        // In this question the negative button is the one that confirms the resignation.
        ann.Tap(ann.Scene.AlertPanel.negativeButton);
        Clients.RunUntil(() => ann.CellOf(gameId) is { gameInfo.status: >= 3, ShownIcon: GameListArt.Lose } && !ann.MainView.refreshing, "the resigned game in Ann's list", ann, bob);

        // This makes sure the setup worked: Bob's client must still believe it is his turn, or the
        // next move would test nothing.
        Assert.Equal(State.GAME_MYTURN, bob.Board.state);
        PlayShortestWord(bob, ann);
        // Waits for the reload to finish and the result to show, not just for the state to change,
        // because the result texts are read below.
        Clients.RunUntil(() => bob.Board.state == State.GAME_OVER && !bob.Board.initializing && bob.Board.resultViewShown, "Bob's reloaded game", ann, bob);
        bob.Use();
        Assert.Equal(bob.Context.Localize("Your move could not be sent"), AlertPanel.CurrentOf(bob.Context)?.message);
        Assert.Equal("-3", bob.Board.gameInfo.players_turn);
        // The localized text holds the placeholder %@, which is filled here with the player's name
        // to match the screen.
        Assert.Equal(bob.Context.Localize("%@ resigned").Replace("%@", "Ann"), bob.Board.resultText1);
        Assert.Equal(bob.Context.Localize("%@ wins the game").Replace("%@", "Bob"), bob.Board.resultText2);
        // The refused word left no trace: the reloaded game still counts no moves.
        Assert.Equal(0, bob.Board.gameInfo.move_number);
    }

    [Fact]
    public async Task A_taken_user_name_keeps_the_registration_popup_with_its_message_and_a_free_one_signs_in()
    {
        await using var server = await OnlineClient.StartServerAsync();
        using var ann = new OnlineClient("ann", server.BackendUrl);
        // Both clients are given the same profile name, so the second one proposes a user name
        // that the first has already taken.
        using var other = new OnlineClient("ann", server.BackendUrl);
        SignInWithDeviceProfile(ann, "Ann", ann, other);

        // A second device whose profile proposes the same name.
        var menus = other.Menus;
        Clients.RunUntil(() => other.PopupOpen(menus.welcomePopup), "the welcome", ann, other);
        other.Tap(((WelcomePopup)menus.welcomePopup!).closeButton);
        Clients.RunUntil(() => other.PopupOpen(menus.registerPopup), "the registration popup", ann, other);
        var register = (RegisterPopup)menus.registerPopup!;
        other.Tap(register.confirmButton);
        Clients.RunUntil(() => register.errorLabel.Text.Length > 0, "the refusal", ann, other);
        other.Use();
        // The refusal appears twice in different words: here in the popup's label, and below in an
        // alert that has to be dismissed before going on.
        Assert.Equal(other.Context.Localize("This username was taken"), register.errorLabel.Text);
        Assert.True(other.PopupOpen(register));
        // An empty user name shows that the refusal did not half sign the player in.
        Assert.Equal("", other.Center.me.user_name);
        Assert.Equal(other.Context.Localize("That username was taken"), AlertPanel.CurrentOf(other.Context)?.message);
        other.Tap(other.Scene.AlertPanel.positiveButton);
        Assert.Empty(other.Context.Alerts);

        // The rejected name is still in the field, so it is cleared before the new one is typed.
        register.nameLabel.Text = "";
        register.nameLabel.Focus();
        other.Type("Annie");
        other.Tap(register.confirmButton);
        Clients.RunUntil(() => other.Showing(other.MainView) && other.Center.me.user_name == "Annie", "the second player's list", ann, other);
        Assert.False(other.PopupOpen(register));
    }

    [Fact]
    public async Task An_email_account_is_made_through_the_popup_and_a_wrong_password_later_says_so_and_keeps_the_popup()
    {
        await using var server = await OnlineClient.StartServerAsync();
        // NotFirstRun lets the client start at the login view, where the e-mail button is.
        using var first = new OnlineClient("first", server.BackendUrl, NotFirstRun());
        SignUpByEmail(first, "cleo@example.com", "long-password", "Cleo");

        using var second = new OnlineClient("second", server.BackendUrl, NotFirstRun());
        var popup = OpenPasswordPopup(second, first);
        // The address is typed without focusing a field first, so the popup has to open with the
        // user name field focused; the check on username.Text below confirms it.
        second.Type("cleo@example.com");
        popup.password.Focus();
        second.Type("not-the-password");
        second.Tap(popup.loginButton);
        // Waiting for the button as well as the message matters because the same button is tapped
        // again for the second try.
        Clients.RunUntil(() => popup.errorLabel.Text.Length > 0 && popup.loginButton.Enabled, "the refusal", first, second);
        second.Use();
        Assert.Equal(second.Context.Localize("Wrong username or password"), popup.errorLabel.Text);
        Assert.True(second.PopupOpen(popup));
        // The address survives the refusal, so only the password is typed again.
        Assert.Equal("cleo@example.com", popup.username.Text);
        Assert.Equal("", second.Center.me.user_id);

        popup.password.Text = "";
        popup.password.Focus();
        second.Type("long-password");
        second.Tap(popup.loginButton);
        Clients.RunUntil(() => second.Showing(second.MainView) && second.Center.me.user_name == "Cleo", "the right password", first, second);
    }

    /// <summary>
    /// The flag lives in preferences held in memory, so each call gives a client a fresh set that
    /// shares nothing with another.
    /// </summary>
    private static Prefs NotFirstRun()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(LoginController.FirstTimeKey, 0);
        return prefs;
    }

    private static LoginWithPasswordPopup OpenPasswordPopup(OnlineClient c, params OnlineClient[] others)
    {
        // The client that opens the popup is put first, and the others are passed along so that
        // they keep running during the waits.
        var all = others.Prepend(c).ToArray();
        var loginView = c.Scene.Online.LoginView;
        Clients.RunUntil(() => c.Showing(loginView), c.Profile + "'s login view", all);
        // The e-mail sign-in is named by its button alone.
        Assert.Equal(("", c.Context.Localize("email-signin")), (loginView.errorLabel.Text, loginView.emailButton.Label.Text));
        c.Tap(loginView.emailButton);
        var popup = (LoginWithPasswordPopup)c.Menus.loginUsingPasswordPopup!;
        Clients.RunUntil(() => c.PopupOpen(popup), "the e-mail popup", all);
        return popup;
    }

    /// <summary>
    /// Registers from the same popup as signing in: address and password first, then a user name in
    /// a second popup. It returns once the game list shows under the new name, so the account
    /// exists when another client tries it.
    /// </summary>
    private static void SignUpByEmail(OnlineClient c, string email, string password, string name)
    {
        var popup = OpenPasswordPopup(c);
        c.Type(email);
        popup.password.Focus();
        c.Type(password);
        c.Tap(popup.registerButton);
        var register = (RegisterPopup)c.Menus.registerPopup!;
        Clients.RunUntil(() => c.PopupOpen(register), "the user name popup", c);
        c.Type(name);
        c.Tap(register.confirmButton);
        Clients.RunUntil(() => c.Showing(c.MainView) && c.Center.me.user_name == name, "the new account's list", c);
    }
}
