using Microsoft.Data.Sqlite;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Tests.Support;
using static Tallowick.EndToEnd.WholeMatchTests;
using State = Tallowick.Game.Match.GameBoard.GameState;

namespace Tallowick.EndToEnd;

/// <summary>
/// Two players on one machine with the shipped kind of configuration (a server on this machine):
/// the first window, a real process, starts the game's server; closing it leaves the other
/// player's game going.
/// </summary>
public sealed class SharedServerTests
{
    [NeedsXvfbFact]
    public void The_window_that_started_the_server_closes_and_the_other_player_finishes_a_move()
    {
        using var sandbox = new WindowSandbox();
        // Ann's window plays unattended: it invites Bob once he has signed up and plays each of her turns.
        using var annWindow = sandbox.Start(window: true, "--profile", "ann", "--demo", "online", "--invite", "Bob");
        Assert.True(annWindow.WaitForOutput("EmbeddedServer: the server answers", TimeSpan.FromSeconds(60)), annWindow.Output);
        Assert.Contains("EmbeddedServer: started the game's server for " + sandbox.BaseUrl + " in the background", annWindow.Output);

        using var bob = new OnlineClient("bob", sandbox.BaseUrl + "lc/");
        var accepted = 0;
        bob.Center.Games.OnEndTurnSucceeded += _ => accepted++;
        try
        {
            SignInWithDeviceProfile(bob, "Bob", bob);
            GameButton? invitation = null;
            Clients.RunUntil(() => (invitation = bob.MainView.ActiveCells.FirstOrDefault(c => c.gameInfo.status == 0)) is { ShownIcon: GameListArt.Invited } && !bob.MainView.refreshing,
                "Ann's invitation", bob);
            var gameId = invitation!.gameInfo.game_id;
            OpenInvitationAndAccept(bob, gameId);

            PlayShortestWord(bob, bob);
            Clients.RunUntil(() => accepted == 1, "Bob's first move accepted", bob);
            Clients.RunUntil(() => bob.Board.state == State.GAME_MYTURN && Settled(bob) && bob.Board.gameInfo.move_number == 2, "Ann's answer, played in her window", bob);

            // Ann closes her window, the one that started the server.
            annWindow.Signal("TERM");
            Assert.True(annWindow.WaitForExit(TimeSpan.FromSeconds(20)), "Ann's window still runs:\n" + annWindow.Output);
            Assert.Equal(0, annWindow.ExitCode);
            Assert.NotNull(sandbox.BackgroundServer());

            var (word, ended) = PlayShortestWord(bob, bob);
            Clients.RunUntil(() => accepted == 2 || ended, "the server's answer to Bob's move", bob);
            bob.Use();
            Assert.True(bob.Context.Alerts.Count == 0, "an alert: " + AlertPanel.CurrentOf(bob.Context)?.message);
            Assert.Empty(bob.Context.Requests.queue);

            using var db = new SqliteConnection("Data Source=" + Path.Combine(sandbox.ServerDataDir, "tallowick.db") + ";Mode=ReadOnly");
            db.Open();
            using var read = db.CreateCommand();
            read.CommandText = "SELECT move_number FROM games WHERE id = $id";
            read.Parameters.AddWithValue("$id", long.Parse(gameId, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(3L, (long)read.ExecuteScalar()!);
            _ = word;

            // The server's log holds what happened, not the bots' routine polling (a debug line each).
            var serverLog = File.ReadAllText(Path.Combine(sandbox.ServerDataDir, "server.log"));
            Assert.Contains("BackgroundServer: serving " + sandbox.BaseUrl, serverLog);
            Assert.DoesNotContain("find_bots_turn.php", serverLog);
        }
        catch (Exception e) when (e is TimeoutException or Xunit.Sdk.XunitException)
        {
            throw new InvalidOperationException(e.Message + "\nAnn's window:\n" + annWindow.Output, e);
        }
    }
}
