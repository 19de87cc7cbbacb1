/*
 * Drives the online match from opening a game through moves, pushes and status checks to the
 * result, the achievements and the rating prompt. Tests of the running match sign in as Ann
 * (player "1", against Bob, player "2"), open game "7" with a crafted reply, wait for the board,
 * act, and then answer or look for requests by endpoint. SubmitFirstMove covers that path up to a
 * waiting end_turn.php. Tests of the result and the achievements set gameInfo, gameData or the
 * scores on the board themselves and call its online.end directly.
 */
using Tallowick.Engine.Logging;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Words;
using State = Tallowick.Game.Match.GameBoard.GameState;

namespace Tallowick.Game.Tests.Online;

/// <summary>The online match screen against hand-answered backend replies: failures on the way, polling, the result.</summary>
[Collection(LoadsShippedContent.Name)]
public sealed class OnlineMatchTests
{
    private static OnlineHarness SignedIn()
    {
        var h = new OnlineHarness();
        h.SignIn();
        return h;
    }

    [Fact]
    public void A_game_information_error_stops_the_spinner_says_so_and_leaves_the_match()
    {
        using var h = SignedIn();
        h.OpenGame("{\"error\":14,\"message\":\"unknown game\"}");
        // An error reply has to clear initializing just as a good one does, or this wait would not
        // end.
        h.Until(() => !h.Board.initializing, "the set-up to give up");

        Assert.False(h.Board.spinnerShown);
        Assert.Equal(h.Context.Localize("The game could not be loaded"), AlertPanel.CurrentOf(h.Context)?.message);
        Assert.Same(h.Scene.Online.MainView, h.Menus.currentView);
        // The record kept for game "7" must return to idle as well, not stay marked as busy with
        // the failed request.
        Assert.Equal(Tallowick.Game.Backend.GameInfo.State.idle, h.Center.Games.GetGameInfoInstance("7").state);
    }

    /// <summary>Opens a new game where it is Ann's turn, traces a word and submits it; returns the end_turn request.</summary>
    private static FakeHttpRequestAndWord SubmitFirstMove(OnlineHarness h)
    {
        h.OpenGame(OnlineHarness.GameInfoReply("7", "1"));
        // The state alone is not enough: the set-up must be over and the tiles at rest before a
        // word can be traced.
        h.Until(() => h.Board.state == State.GAME_MYTURN && !h.Board.initializing && h.Board.IsBoardSettled(), "Ann's turn");
        var board = h.Board;
        // Fills possibleWordListInfo, so it has to run before the list is read. The word with the
        // fewest tiles is taken; OrderBy is stable, so among equals the first in the list wins.
        board.FindPossibleWordsExtended();
        var word = board.possibleWordListInfo!.OrderBy(w => w.boxList.Count).First();
        // A path is a list of column and row pairs in tracing order.
        Assert.True(board.TraceTiles([.. word.boxList.Select(b => new List<int> { b.col, b.row })]));
        board.SubmitButtonTapped();
        // The board leaves Ann's turn at once, while end_turn.php is still unanswered.
        Assert.Equal(State.GAME_IDLE, board.state);
        return new FakeHttpRequestAndWord(h.Sent("end_turn.php"), word.word);
    }

    private sealed record FakeHttpRequestAndWord(Tallowick.Game.Tests.Backend.FakeHttp.Request Request, string Word);

    /// <summary>
    /// The refusal alone does not decide the outcome; the reload does. With storedAfterAll the
    /// reloaded game is at move 1 with Bob to play, so the board waits for him and no alert comes.
    /// Otherwise it is still at move 0 with Ann to play, so she gets her turn back and the alert.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_refused_turn_reloads_the_game_and_says_so_unless_the_reload_shows_the_move_arrived(bool storedAfterAll, bool alerted)
    {
        using var h = SignedIn();
        var sent = SubmitFirstMove(h);
        Assert.Equal("2", sent.Request.Field("next_user_id"));
        h.Http.Reply(sent.Request, "{\"error\":15,\"message\":\"move already received\",\"game_id\":\"7\",\"move_number\":" + (storedAfterAll ? 1 : 0) + "}");

        var reload = h.Sent("get_game_info.php");
        // Hands back the very board data the move sent, as a backend that had stored it would.
        // GameInfoReply inserts it unquoted, so it is used as the JSON value it is.
        var json = storedAfterAll ? sent.Request.Field("json_data") : "null";
        h.Http.Reply(reload, OnlineHarness.GameInfoReply("7", storedAfterAll ? "2" : "1", move: storedAfterAll ? 1 : 0, json: json));
        // The or belongs to the pattern, so this reads as: set-up over, and the state is either of
        // the two.
        h.Until(() => !h.Board.initializing && h.Board.state is State.GAME_MYTURN or State.WAIT_GAME_INFO, "the reloaded game");
        // Gives an alert time to come up before its absence is checked.
        h.Host.Frames(2);

        Assert.Equal(storedAfterAll ? State.WAIT_GAME_INFO : State.GAME_MYTURN, h.Board.state);
        // Compares the text, so an alert with another message does not count as this one.
        Assert.Equal(alerted, AlertPanel.CurrentOf(h.Context)?.message == h.Context.Localize("Your move could not be sent"));
        // A word of a refused move is not told to the game server.
        Assert.DoesNotContain(h.Http.Sent.Concat(h.Http.Pending), r => r.Endpoint == "take_word.php");
    }

    [Fact]
    public void The_word_of_a_stored_move_is_told_to_the_game_server_after_the_backend_took_the_move()
    {
        using var h = SignedIn();
        var sent = SubmitFirstMove(h);
        // Runs frames with end_turn.php unanswered, to show that telling the word waits for the
        // backend's reply and not just for the submit.
        h.Host.Frames(3);
        Assert.DoesNotContain(h.Http.Pending, r => r.Endpoint == "take_word.php");

        h.Http.Reply(sent.Request, "{\"error\":0,\"game_id\":\"7\",\"move_number\":1,\"players_turn\":\"2\"}");
        var take = h.Sent("take_word.php");
        // The language comes from the game information reply and the user id from the sign-in;
        // is_puzzle "0" marks the word as one from a match.
        Assert.Equal((sent.Word, "en", "0", "1"), (take.Field("word"), take.Field("language"), take.Field("is_puzzle"), take.Field("user_id")));
    }

    /// <summary>Ann is half-way through tracing a word when a "move" push for this game arrives:
    /// a late one about the move on her board leaves her word alone; a later move, or the game
    /// ended at the same move (a resignation, the clock), reloads the match.</summary>
    [Theory]
    [InlineData("0", "1", false)]
    [InlineData("1", "1", true)]
    [InlineData("0", "4", true)]
    [InlineData(null, "1", true)]
    public void A_move_push_reloads_the_match_only_when_it_brings_news(string? moveNumber, string status, bool reloaded)
    {
        using var h = SignedIn();
        h.OpenGame(OnlineHarness.GameInfoReply("7", "1"));
        h.Until(() => h.Board.state == State.GAME_MYTURN && !h.Board.initializing && h.Board.IsBoardSettled(), "Ann's turn");
        var board = h.Board;
        board.FindPossibleWordsExtended();
        var word = board.possibleWordListInfo!.OrderBy(w => w.boxList.Count).First();
        Assert.True(board.TraceTiles([.. word.boxList.Select(b => new List<int> { b.col, b.row })]));

        // The board stands at move 0 with status 1. Move "0" with status "1" therefore tells
        // nothing new, move "1" is ahead of the board, and status "4" differs at the same move.
        // Without a move number the push cannot be compared with the board, and the match reloads.
        var push = new Dictionary<string, string> { ["type"] = "move", ["uid"] = "1", ["gameID"] = "7", ["leagueID"] = "0", ["status"] = status };
        if (moveNumber is not null) push["move_number"] = moveNumber;
        h.Scene.Online.Notifications.Receive("Your turn against Bob", push);
        h.Host.Frames(3);

        Assert.Equal(reloaded, h.Http.Pending.Any(r => r.Endpoint == "get_game_info.php"));
        // The traced word shows whether the board was touched: a reload empties it, an ignored
        // push leaves it as it was.
        Assert.Equal(reloaded ? "" : word.word, board.currentWord);
    }

    [Fact]
    public void A_move_push_that_arrives_while_the_match_opens_reloads_it_once_it_is_open()
    {
        using var h = SignedIn();
        h.Menus.ShowSlidingLeft(h.Scene.Online.MatchScreen);
        h.Board.Init(GameBoard.GameMode.MULTIPLAYER, h.Center.Games.GetGameInfoInstance("7"));
        // Waits until the request is out, so that the push below falls between the request and its
        // reply.
        var opening = h.Sent("get_game_info.php");

        // Bob moves while Ann's match is opening; the record she gets was read before his move.
        var push = new Dictionary<string, string> { ["type"] = "move", ["uid"] = "1", ["gameID"] = "7", ["leagueID"] = "0", ["status"] = "1", ["move_number"] = "1" };
        h.Scene.Online.Notifications.Receive("Your turn against Bob", push);
        // This reply is still at move 0 while the push spoke of move 1, so the match opens on old
        // data.
        h.Http.Reply(opening, OnlineHarness.GameInfoReply("7", "2"));
        h.Until(() => !h.Board.initializing, "the match open");
        h.Host.Frames(3);

        // The opening request has been answered, so one waiting here is a second load. The push
        // must have been remembered during the set-up rather than dropped.
        Assert.Contains(h.Http.Pending, r => r.Endpoint == "get_game_info.php");
    }

    /// <summary>
    /// The open game has status 1, Ann's turn and move 0. The first row repeats these values and
    /// changes nothing, the second differs in turn and move, and the third differs in status alone,
    /// which is enough to reload.
    /// </summary>
    [Theory]
    [InlineData(1, "1", 0, false)]
    [InlineData(1, "2", 1, true)]
    [InlineData(3, "1", 0, true)]
    public void Coming_back_to_the_app_reloads_only_a_game_that_changed(int status, string turn, int move, bool reloaded)
    {
        using var h = SignedIn();
        h.OpenGame(OnlineHarness.GameInfoReply("7", "1"));
        h.Until(() => h.Board.state == State.GAME_MYTURN && !h.Board.initializing, "the match");
        // Starts after the match is open, so the lines it holds come from the check and not from
        // the opening.
        using var log = new LogCapture();

        // Regaining the focus is what sends get_game_status.php; the reply is then compared with
        // the game on the board.
        h.Board.ApplicationFocusChanged(true);
        var status_ = h.Sent("get_game_status.php");
        Assert.Equal("7", status_.Field("game_id"));
        h.Http.Reply(status_, "{\"error\":0,\"status\":" + status + ",\"players_turn\":\"" + turn + "\",\"move_number\":" + move + ",\"last_move\":0,\"unread\":0}");
        h.Host.Frames(3);

        // One of the two log lines must be there and the other missing, so a check that did not
        // run at all fails the test in each case.
        Assert.Equal(reloaded, log.Contains("game has changed - reload game"));
        Assert.Equal(!reloaded, log.Contains("game was unchanged"));
        Assert.Equal(reloaded, h.Http.Pending.Any(r => r.Endpoint == "get_game_info.php"));
    }

    /// <summary>The push stream reconnects, and the status check runs, while the player's own move is
    /// on its way or just stored: neither reloads the board under the player.</summary>
    [Theory]
    [InlineData(false, 0, "1", false)]
    [InlineData(true, 1, "2", false)]
    [InlineData(true, 2, "1", true)]
    public void The_status_check_after_the_players_own_move_reloads_only_for_the_opponents(bool answered, int move, string turn, bool reloaded)
    {
        // Ann's move takes the game from move 0 to move 1. In the first row the backend still
        // reports move 0 with her to play, because her move is under way; in the second it reports
        // her stored move. The third reports move 2 with her to play again, so Bob has moved and
        // the board must reload.
        using var h = SignedIn();
        var sent = SubmitFirstMove(h);
        // When not answered, end_turn.php stays waiting during the whole check.
        if (answered) h.Http.Reply(sent.Request, "{\"error\":0,\"game_id\":\"7\",\"move_number\":1,\"players_turn\":\"2\"}");
        h.Host.Frames(3);
        using var log = new LogCapture();

        h.Board.online.CheckIfGameChanged();
        var status = h.Sent("get_game_status.php");
        h.Http.Reply(status, "{\"error\":0,\"status\":1,\"players_turn\":\"" + turn + "\",\"move_number\":" + move + ",\"last_move\":0,\"unread\":0}");
        h.Host.Frames(3);

        Assert.Equal(reloaded, log.Contains("game has changed - reload game"));
        Assert.Equal(reloaded, h.Http.Pending.Any(r => r.Endpoint == "get_game_info.php"));
    }

    /// <summary>
    /// The first line gives the reason if there is one, and the second then gives the outcome;
    /// without a reason the outcome moves up and the second line stays empty. Turn "-3" gives the
    /// resignation, walkover 1 the time-out, and a tie with tiles left gives "No more moves". The
    /// picture is chosen from Ann's side, so winner "2" gives endgame_lost.
    /// </summary>
    [Theory]
    [InlineData("-2", "1", 0, true, "%@ wins the game|Ann", "", "endgame_won")]
    [InlineData("-3", "2", 0, true, "%@ resigned|Ann", "%@ wins the game|Bob", "endgame_lost")]
    [InlineData("2", "0", 0, true, "No more moves", "The game ended in a tie", "endgame_tie")]
    [InlineData("2", "0", 0, false, "The game ended in a tie", "", "endgame_tie")]
    [InlineData("2", "1", 1, true, "Time is up", "%@ wins the game|Ann", "endgame_won")]
    [InlineData("1", "2", 0, false, "%@ wins the game|Bob", "", "endgame_lost")]
    public void The_result_names_the_winner_and_why_the_game_ended(string turn, string winner, int walkover, bool tilesLeft, string line1, string line2, string picture)
    {
        using var h = SignedIn();
        var board = h.Board;
        board.gameInfo = new Tallowick.Game.Backend.GameInfo("7")
        {
            player1_id = "1", player1_name = "Ann", player2_id = "2", player2_name = "Bob", league_id = "0",
            status = 3, players_turn = turn, winner_id = winner, walkover = walkover,
        };
        // A dash is an empty cell, so the two forms of the first row decide whether tiles are left
        // on the board.
        board.gameData = new GameData { matrix = [tilesLeft ? "AB----" : "------", "------", "------", "------", "------", "------", "------"] };
        board.birdList = [];
        // Comes after gameData and birdList are set, because it lays out the board from them.
        board.SetupLevel(false);
        h.Menus.Show(h.Scene.Online.MatchScreen);
        // ShowWinner runs as a routine over several frames, hence the wait for resultViewShown.
        board.StartRoutine(board.online.end.ShowWinner());
        h.Until(() => board.resultViewShown, "the result view");

        // Turns "key|name" into the expected text by localizing the key first and filling in the
        // name afterwards: "%@ resigned|Ann" becomes the translation of "%@ resigned" with Ann in
        // place of the mark. Text without a name is just localized, and empty stays empty.
        string Text(string keyAndName)
        {
            if (keyAndName.Length == 0) return "";
            var parts = keyAndName.Split('|');
            var text = h.Context.Localize(parts[0]);
            return parts.Length > 1 ? text.Replace("%@", parts[1]) : text;
        }
        Assert.Equal(Text(line1), board.resultText1);
        Assert.Equal(Text(line2), board.resultText2);
        Assert.Equal(picture, board.resultPicture);
        Assert.Equal(Text(line1), h.Scene.Online.ResultSubView.label1.Text);
        Assert.Contains(h.Scene.Online.ResultSubView, h.Menus.currentPopups);
    }

    [Fact]
    public void An_end_game_reply_for_another_game_ends_the_wait_but_shows_no_result()
    {
        using var h = SignedIn();
        h.Board.gameInfo = new Tallowick.Game.Backend.GameInfo("7") { player1_id = "1", player2_id = "2", status = 1 };
        // Puts the board by hand into the wait that the end_game reply is meant to end.
        h.Board.state = State.WAIT_GAME_OVER;
        h.Board.online.end.HandleOnEndGameSucceeded(System.Text.Json.Nodes.JsonNode.Parse("{\"error\":0,\"game_id\":\"8\",\"status\":3}")!.AsObject());
        // Lets enough time pass for a delayed result view to show up if one had been started.
        h.Host.Seconds(1.5f);
        Assert.Equal(State.GAME_OVER, h.Board.state);
        Assert.False(h.Board.resultViewShown);
        // The reply carries status 3 for game "8"; it must not be copied into the record of game
        // "7".
        Assert.Equal(1, h.Board.gameInfo.status);
    }

    /// <summary>
    /// Notes each id at once and ignores the delay, so tests can check the awards without running
    /// frames.
    /// </summary>
    private sealed class Awards : IAchievements
    {
        public readonly List<string> ids = [];
        public void Award(string id, float delaySeconds) => ids.Add(id);
    }

    /// <summary>
    /// Award "28" comes for ABBA but not for the shorter ABA. Award "13" comes for the six tiles
    /// ABCDEF, in one row or over two, but not for the five of ABCDE. Award "30" comes for BIRDS.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ABA---" }, "0,0 1,0 2,0", "28", false)]
    [InlineData(new[] { "ABBA--" }, "0,0 1,0 2,0 3,0", "28", true)]
    [InlineData(new[] { "ABCDEF" }, "0,0 1,0 2,0 3,0 4,0 5,0", "13", true)]
    [InlineData(new[] { "ABC---", "---DEF" }, "0,1 1,1 2,1 3,0 4,0 5,0", "13", true)]
    [InlineData(new[] { "ABCDE-" }, "0,0 1,0 2,0 3,0 4,0", "13", false)]
    [InlineData(new[] { "BIRDS-" }, "0,0 1,0 2,0 3,0 4,0", "30", true)]
    public void Turn_achievements_follow_the_traced_tiles(string[] rowsTopFirst, string path, string id, bool earned)
    {
        using var h = SignedIn();
        var board = h.Board;
        var awards = new Awards();
        board.services = new MatchServices { Achievements = awards };
        board.modeOverride = GameBoard.GameMode.MULTIPLAYER;
        board.gameInfo = new Tallowick.Game.Backend.GameInfo("7") { player1_id = "1", player2_id = "2", language = "en" };
        // The test data lists rows from the top as seen on screen, while matrix row 0 is the
        // bottom one. "ABC---" above "---DEF" puts "---DEF" in row 0 and "ABC---" in row 1, so the
        // path 0,1 1,1 2,1 3,0 4,0 5,0 spells ABCDEF. Rows not given are filled with empty ones up
        // to MAX_ROWS.
        var rows = rowsTopFirst.Reverse().ToList();
        board.gameData = new GameData { matrix = [.. Enumerable.Range(0, GameBoard.MAX_ROWS).Select(r => r < rows.Count ? rows[r] : "------")] };
        board.birdList = [];
        board.SetupLevel(false);
        Assert.True(board.TraceTiles([.. path.Split(' ').Select(p => p.Split(',').Select(int.Parse).ToList())]));

        board.online.end.CheckTurnAchievements();
        Assert.Equal(earned, awards.ids.Contains(id));
    }

    /// <summary>
    /// The hours sit on both sides of each limit: 3:30 still earns "24", 4:30 and 6:30 earn "19",
    /// and 7:30 earns neither. 23:30 earns neither too, so the night award starts after midnight.
    /// </summary>
    [Theory]
    [InlineData(0, "24")]
    [InlineData(3, "24")]
    [InlineData(4, "19")]
    [InlineData(6, "19")]
    [InlineData(7, null)]
    [InlineData(23, null)]
    public void The_night_and_early_morning_awards_follow_the_hour_of_the_hosts_clock(int hour, string? id)
    {
        var clock = new UtcClock(new DateTimeOffset(2026, 12, 25, hour, 30, 0, TimeSpan.Zero));
        // A bare host with a single board is enough here, since the hour comes from the host's
        // clock and the awards go to the service set below.
        using var host = new Tallowick.Engine.Core.HeadlessHost(new Tallowick.Engine.Core.HostOptions { Time = clock });
        var board = host.Root.AddChild(new GameBoard());
        var awards = new Awards();
        board.services = new MatchServices { Achievements = awards };
        board.modeOverride = GameBoard.GameMode.MULTIPLAYER;

        board.online.end.CheckTurnAchievements();
        // Other awards may come from the same call, so the list is narrowed to these two ids; this
        // also shows that the wrong one of the pair is not given.
        Assert.Equal(id is null ? [] : [id], awards.ids.Where(a => a is "19" or "24"));
    }

    /// <summary>A clock whose local time is UTC, so the hour does not depend on the machine's zone.</summary>
    private sealed class UtcClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void Wins_count_per_language_and_the_third_language_earns_its_award_while_a_loss_and_a_tie_count_nothing()
    {
        using var h = SignedIn();
        var board = h.Board;
        var awards = new Awards();
        board.services = new MatchServices { Achievements = awards };
        board.modeOverride = GameBoard.GameMode.MULTIPLAYER;
        // Plays out the end of one game with Ann as player 1. The awards and the stored counts
        // carry over from call to call, so the order of the calls below is part of the test.
        void End(string language, int mine, int theirs)
        {
            board.gameInfo = new Tallowick.Game.Backend.GameInfo("7") { player1_id = "1", player2_id = "2", start_player_id = "1", language = language };
            board.player1score = mine;
            board.player2score = theirs;
            board.online.end.CheckAchievementsAtGameEnd();
        }

        End("en", 10, 30);
        Assert.Equal("", h.Host.Prefs.GetString(OnlineGameEnd.LanguageGamesKey));
        // An even score earns award "20" but leaves the stored count per language untouched.
        End("en", 40, 40);
        Assert.Contains("20", awards.ids);
        Assert.Equal("", h.Host.Prefs.GetString(OnlineGameEnd.LanguageGamesKey));
        End("en", 50, 10);
        End("de", 50, 10);
        // Two languages with a win are not enough; the win in "sv" below is the third.
        Assert.DoesNotContain("34", awards.ids);
        End("sv", 160, 10);
        Assert.Contains("34", awards.ids);
        Assert.Contains("16", awards.ids);
        // Three games were played in "en", but the loss and the tie are left out, so its count is
        // 1.
        Assert.Equal("{\"en\":1,\"de\":1,\"sv\":1}", h.Host.Prefs.GetString(OnlineGameEnd.LanguageGamesKey));
    }

    /// <summary>
    /// The count goes up before it is tested: 4 becomes 5 and prompts, 5 becomes 6 and does not, 9
    /// becomes 10 and prompts again. Once the rate button has been used, the prompt stays away and
    /// the count stands still.
    /// </summary>
    [Theory]
    [InlineData(4, 0, true)]
    [InlineData(5, 0, false)]
    [InlineData(9, 0, true)]
    [InlineData(4, 1, false)]
    public void The_rating_prompt_comes_on_the_fifth_counted_win_and_not_the_sixth(int winsBefore, int clickedRate, bool prompted)
    {
        using var h = SignedIn();
        h.Host.Prefs.SetInt(OnlineGameEnd.StatsWinsKey, winsBefore);
        h.Host.Prefs.SetInt(OnlineGameEnd.ClickedRateKey, clickedRate);
        var due = false;
        // Subscribed before the call, because the flag is read straight after it.
        h.Board.online.end.RatePromptDue += () => due = true;

        h.Board.online.end.CheckTimeToShowRateThisApp();
        Assert.Equal(prompted, due);
        Assert.Equal(clickedRate == 1 ? winsBefore : winsBefore + 1, h.Host.Prefs.GetInt(OnlineGameEnd.StatsWinsKey));
    }

    /// <summary>Ann's last word wins the game on her fifth counted win: the rating prompt comes up
    /// where the game has a store page, and its button goes there once and for all.</summary>
    [Theory]
    [InlineData("https://store.example/tallowick", true)]
    [InlineData("", false)]
    public void Winning_the_fifth_game_asks_for_a_rating_where_there_is_a_store_to_rate_in(string storeUrl, bool asked)
    {
        using var h = SignedIn();
        h.Center.config["store url"] = storeUrl;
        var opened = new List<string>();
        // Collects the address instead of opening it.
        h.Center.OpenUrl = opened.Add;
        h.Host.Prefs.SetInt(OnlineGameEnd.StatsWinsKey, 4);
        // The three tiles of CAT are all that is left, so tracing them clears the board and makes
        // this the last move. Ann already leads 10 to 5.
        var state = new GameData
        {
            matrix = ["CAT---", "------", "------", "------", "------", "------", "------"], moveNumber = 2, player1score = 10, player2score = 5,
            birdlist = [new TileData(-1, -1, 0) { owner = 0 }, new TileData(-1, -1, 0) { owner = 1 }],
        };
        // Serialized into a quoted JSON string, because GameInfoReply inserts the value unquoted.
        // The move number in the reply matches the one in the saved state.
        h.OpenGame(OnlineHarness.GameInfoReply("7", "1", move: 2, json: System.Text.Json.JsonSerializer.Serialize(state.ToString())));
        h.Until(() => h.Board.state == State.GAME_MYTURN && !h.Board.initializing && h.Board.IsBoardSettled(), "Ann's turn");
        Assert.True(h.Board.TraceTiles([[0, 0], [1, 0], [2, 0]]));
        Assert.Equal("CAT", h.Board.currentWord);
        // Gives the scene a frame to take in the traced word before the real button is tapped.
        h.Host.Frames(1);
        h.Host.Tap(h.Scene.Online.MatchScreen.submitButton.WorldPosition);
        // The request is left unanswered, so the win is counted and the prompt shown without
        // waiting for the backend.
        h.Until(() => h.Http.Pending.Any(r => r.Endpoint == "end_game.php"), "the last move");
        h.Host.Frames(3);

        var popup = (RatePopup)h.Menus.ratePopup!;
        Assert.Equal(asked, h.Menus.currentPopups.Contains(popup));
        // The win counts whether or not there is a store to send the player to.
        Assert.Equal(5, h.Host.Prefs.GetInt(OnlineGameEnd.StatsWinsKey));
        if (!asked) return;
        h.Host.Tap(popup.rateButton.WorldPosition);
        h.Host.Frames(2);
        Assert.Equal([storeUrl], opened);
        // This is the flag that keeps later wins from prompting again.
        Assert.Equal(1, h.Host.Prefs.GetInt(OnlineGameEnd.ClickedRateKey));
        Assert.DoesNotContain(popup, h.Menus.currentPopups);
    }
}
