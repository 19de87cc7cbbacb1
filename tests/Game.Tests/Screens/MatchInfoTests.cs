using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Tests.Screens;

/// <summary>The match information's clocks and move points, worked out from a reply.</summary>
public sealed class MatchInfoTests
{
    private static GameInfo Game(string league, int status, string turn) => new("9")
    {
        league_id = league, status = status, players_turn = turn, player1_id = "1", player2_id = "2", player1_score = 30, player2_score = 17,
    };

    [Theory]
    // League: 84 h a week each; the player to move also loses the time since the last move and since the reply.
    [InlineData("5", 1, "1", 10.0, 302400 - 1000 - 600 - 10, 302400 - 2000)]
    [InlineData("5", 2, "2", 0.0, 302400 - 1000, 302400 - 2000 - 600)]
    // A league game that is over stands still.
    [InlineData("5", 3, "1", 50.0, 302400 - 1000, 302400 - 2000)]
    // Outside leagues: the mover counts down the time to move; the other shows the whole time to move to the minute.
    [InlineData("0", 1, "1", 10.0, 7200 - 10, 7800)]
    [InlineData("0", 1, "2", 0.5, 7800, 7200 - 0.5)]
    // Over: nothing runs, and the time since the last move no longer counts.
    [InlineData("0", 4, "-2", 50.0, 7200, 7200)]
    public void The_clocks_follow_the_kind_of_game_and_whose_turn_it_is(string league, int status, string turn, double elapsed, double expected1, double expected2)
    {
        var info = new MatchInfo { player1TimeSpent = 1000, player2TimeSpent = 2000, timeSinceLastMove = 600, expireTime = 7200 };
        var (p1, p2) = MatchInfoView.Clocks(info, Game(league, status, turn), "1", elapsed);
        Assert.Equal((expected1, expected2), (p1, p2));
    }

    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(-5, "00:00:00")]
    [InlineData(59.5, "00:01:00")] // a half rounds to the even 60
    [InlineData(58.5, "00:00:58")]
    [InlineData(302400, "84:00:00")]
    [InlineData(3661, "01:01:01")]
    public void A_clock_reads_whole_seconds_as_hours_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, MatchInfoView.ClockText(seconds));

    [Fact]
    public void The_replay_steps_through_the_stored_moves_and_stops_at_either_end()
    {
        using var host = new Engine.Core.HeadlessHost();
        host.MakeCurrent();
        var replay = host.Root.AddChild(new MatchReplayPopup());
        GameData State(int move, string mover, string bottomRow, params int[][] tiles) => new()
        {
            moveNumber = move, theAction = new TheAction(TheAction.TAKEWORD, [.. tiles.Select(t => t.ToList())], mover),
            matrix = [bottomRow, "------", "------", "------", "------", "------", "------"],
        };
        var info = new MatchInfo { gameMoves = [State(1, "1", "DOGCAT", [0, 0], [1, 0], [2, 0]), State(2, "2", "CATXYZ", [0, 0], [1, 0], [2, 0])] };
        var game = Game("0", 1, "1");
        game.player1_name = "Ann";
        game.player2_name = "Bob";

        replay.Init(info, game, "1", 1);
        Assert.Equal((1, 'C'), (replay.moveIndex, replay.board.LetterAt(0, 0)));
        Assert.StartsWith("CAT", replay.wordLabel.Text, StringComparison.Ordinal);
        Assert.EndsWith("Bob", replay.moveLabel.Text, StringComparison.Ordinal);
        Assert.False(replay.nextButton.Enabled);
        replay.nextButton.Click();
        Assert.Equal(1, replay.moveIndex);
        replay.previousButton.Click();
        Assert.Equal((0, "DOG"), (replay.moveIndex, string.Concat(replay.board.path.Select(p => replay.board.LetterAt(p.col, p.row)))));
        Assert.False(replay.previousButton.Enabled);
        Assert.Equal('-', replay.board.LetterAt(0, 3));
    }

    [Fact]
    public void A_moves_points_come_from_the_next_stored_state_and_the_last_moves_from_the_games_scores()
    {
        GameData State(int move, string mover, int s1, int s2) => new()
        {
            moveNumber = move, player1score = s1, player2score = s2, theAction = new TheAction(TheAction.TAKEWORD, [[0, 0], [1, 0], [2, 0]], mover),
            matrix = ["CATXYZ", "------", "------", "------", "------", "------", "------"],
        };
        var info = new MatchInfo { gameMoves = [State(1, "1", 0, 0), State(2, "2", 12, 0), State(3, "1", 12, 5)] };
        var game = Game("0", 1, "2");
        Assert.Equal([12, 5, 18], Enumerable.Range(0, 3).Select(i => MatchInfoView.MovePoints(info, i, game, "1")));
        // The match on the screen is ahead of a game list that has not heard of the last move yet.
        var stale = Game("0", 1, "2");
        stale.player1_score = 12;
        Assert.Equal(9, MatchInfoView.MovePoints(info, 2, stale, "1", scoresNow: (21, 5)));
        // A board that has not replayed the last move yet does not take points off it.
        Assert.Equal(18, MatchInfoView.MovePoints(info, 2, game, "1", scoresNow: (12, 5)));
        Assert.Equal("3. CAT", MatchInfoView.MoveText(info.gameMoves[2]));
    }
}
