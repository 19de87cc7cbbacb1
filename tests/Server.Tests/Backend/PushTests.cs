/*
 * Checks which messages reach a player over the push stream at lc/push/stream, and when. Stream
 * reads the server-sent events on a background task and queues them; a test waits for Opened,
 * causes an event, then takes messages in order with Next. Because the queue keeps the order, a
 * test can show that something pushed nothing by sending a chat afterwards and expecting that chat
 * next. Further tests drive the move clock by hand, join two servers through PostgreSQL and run
 * into the limits on open streams.
 */
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.DependencyInjection;
using Tallowick.Server.Games;
using Tallowick.Server.Hosting;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Backend;

public class PushTests
{
    /// <summary>Reads the server-sent events of one session into a channel.</summary>
    sealed class Stream : IAsyncDisposable
    {
        /// <summary>
        /// Cancelled in DisposeAsync alone; it ends a read that would otherwise wait for the server
        /// without limit.
        /// </summary>
        readonly CancellationTokenSource _stop = new();
        readonly Task _reader;
        /// <summary>
        /// Unbounded, so TryWrite succeeds at once and the reader does not wait for the test. The
        /// channel is not completed when the stream ends, so messages already queued can still be
        /// taken.
        /// </summary>
        readonly Channel<JsonElement> _events = Channel.CreateUnbounded<JsonElement>();
        /// <summary>
        /// Set on the ": connected" line or on a refused request. Its continuations run elsewhere,
        /// so a waiting test does not go on inside the read loop and hold it up.
        /// </summary>
        readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Stream(string baseUrl, string? token)
        {
            _reader = Task.Run(async () =>
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, baseUrl + "lc/push/stream");
                if (token is not null) req.Headers.Add("Qxsession", token);
                // Returning at the headers is essential: the body of an open stream does not end,
                // so waiting for all of it would hang.
                using var res = await LcClient.Send(req, HttpCompletionOption.ResponseHeadersRead, _stop.Token);
                // Set before _open completes, so a test that has awaited Opened sees the real
                // status and not the initial 0.
                Status = (int)res.StatusCode;
                if (!res.IsSuccessStatusCode) { _open.TrySetResult(); return; }
                using var reader = new StreamReader(await res.Content.ReadAsStreamAsync(_stop.Token));
                string? ev = null;
                // A null line means that the server closed the stream; the loop then ends, and
                // with it the task behind Ended. For "event: push" the name starts at index 7, and
                // for a data line the JSON starts at index 6.
                while (await reader.ReadLineAsync(_stop.Token) is { } line)
                {
                    if (line.StartsWith(": connected", StringComparison.Ordinal)) _open.TrySetResult();
                    else if (line.StartsWith("event: ", StringComparison.Ordinal)) ev = line[7..];
                    else if (line.StartsWith("data: ", StringComparison.Ordinal) && ev == "push")
                    {
                        using var doc = JsonDocument.Parse(line[6..]);
                        // The clone outlives the document, which is disposed at the end of this
                        // block.
                        _events.Writer.TryWrite(doc.RootElement.Clone());
                    }
                }
            });
        }

        public int Status { get; private set; }

        public Task Opened => _open.Task.WaitAsync(TimeSpan.FromSeconds(60));

        /// <summary>Completes when the server has ended the stream.</summary>
        public Task Ended => _reader.WaitAsync(TimeSpan.FromSeconds(60));

        /// <summary>
        /// A snapshot only: to see a stream close, await Ended first, since the server's closing
        /// reaches the reader with some delay.
        /// </summary>
        public bool IsOpen => !_reader.IsCompleted;

        /// <summary>
        /// Takes the oldest message not yet taken and gives up after 60 seconds. Don't call it
        /// again after a timeout: the abandoned read still waits and would swallow the next
        /// message.
        /// </summary>
        public async Task<JsonElement> Next() => await _events.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(60));

        public async ValueTask DisposeAsync()
        {
            _stop.Cancel();
            // Waits for the loop to finish and ignores what cancelling or a dropped connection
            // throws. Anything else, such as a JSON error in an event, still fails the test.
            try { await _reader; } catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException) { }
        }
    }

    [BackendFact]
    public async Task Moves_chat_and_invitations_reach_the_other_players_stream(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        await using var toA = new Stream(server.BaseUrl, a.SessionToken);
        await toA.Opened;

        var created = await b.Post("create_game.php", ("user_id", b.UserId), ("friend_id", a.UserId), ("elo_rated", 0), ("language", "en"),
            ("friend_type", 0), ("message", "Game invitation from " + b.UserName), ("device_type", 2), ("app_id", 3));
        long id = long.Parse(created.Str("game_id"));
        var invite = await toA.Next();
        // Numbers arrive as strings. The uid is that of the player the message is for, not of the
        // one who caused it: a's id here, b's on b's stream.
        Assert.Equal(("new", a.UserId, id.ToString(), "0", "0", "0"), (invite.Str("type"), invite.Str("uid"), invite.Str("gameID"), invite.Str("leagueID"), invite.Str("status"), invite.Str("move_number")));
        Assert.Equal("Game invitation from " + b.UserName, invite.Str("body"));

        await using var toB = new Stream(server.BaseUrl, b.SessionToken);
        await toB.Opened;
        Assert.Equal(0, (await Play.Accept(a, id, 1)).Int("error"));
        var accepted = await toB.Next();
        Assert.Equal(("acceptnewgame", b.UserId, id.ToString()), (accepted.Str("type"), accepted.Str("uid"), accepted.Str("gameID")));

        // a accepted the invitation and so has the first turn, which b hears of with move number
        // 1.
        Assert.Equal(0, (await Play.Turn(a, id)).Reply.Int("error"));
        var move = await toB.Next();
        Assert.Equal(("move", "1", "1", "Your turn against " + a.UserName), (move.Str("type"), move.Str("status"), move.Str("move_number"), move.Str("body")));

        await b.Post("send_chat.php", ("message", "hi"), ("game_id", id), ("league_id", "0"), ("to_user_id", a.UserId),
            ("from_user_id", b.UserId), ("is_read", 0), ("notification", "Message from " + b.UserName), ("app_id", 3));
        var chat = await toA.Next();
        Assert.Equal(("chat", a.UserId, id.ToString(), "Message from " + b.UserName), (chat.Str("type"), chat.Str("uid"), chat.Str("gameID"), chat.Str("body")));
        // A refused turn pushes nothing: the next message b gets is the chat sent after it.
        Assert.Equal(15, (await Play.EndTurn(a, id, b.UserId, 1, 4, 0)).Int("error"));
        // Sent with the notification "n", yet only the type is checked: a push for the refused
        // turn would be queued earlier and show up as "move".
        await a.Post("send_chat.php", ("message", "yo"), ("game_id", id), ("league_id", "0"), ("to_user_id", b.UserId),
            ("from_user_id", a.UserId), ("is_read", 0), ("notification", "n"), ("app_id", 3));
        Assert.Equal("chat", (await toB.Next()).Str("type"));
    }

    [BackendFact]
    public async Task The_player_to_move_is_reminded_once_per_turn_when_four_fifths_of_the_time_to_move_are_gone(string backend)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var server = await TestServers.StartAsync(backend, o =>
        {
            o.Time = time;
            o.ClaimAfterSeconds = 3600;
            // Four fifths of 10,000 seconds are 8,000, which the steps below straddle: nothing is
            // due at 7,999 and the reminder is due at 8,001.
            o.MoveTimeSeconds = 10_000;
        });
        // The test calls the sweep itself, right after each change of the clock.
        var clock = server.Services.GetRequiredService<GameClock>();
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        // b reads German and a keeps the default, so the two reminders also show whose language is
        // used.
        Assert.Equal(0, (await b.Post("set_language.php", ("user_id", b.UserId), ("language", "de"), ("app_id", 3))).Int("error"));
        long id = await Play.StartGame(a, b);
        // Opened after StartGame, so the messages about the new game are not waiting in front of
        // the reminder.
        await using var toA = new Stream(server.BaseUrl, a.SessionToken);
        await using var toB = new Stream(server.BaseUrl, b.SessionToken);
        await Task.WhenAll(toA.Opened, toB.Opened);

        time.Advance(TimeSpan.FromSeconds(7_999));
        await clock.SweepAsync();
        time.Advance(TimeSpan.FromSeconds(2));
        await clock.SweepAsync();
        // A second sweep at the same moment must not remind again; the chat further down would
        // otherwise not be the next message.
        await clock.SweepAsync();
        var reminder = await toB.Next();
        // A reminder has the type "move" like a played turn and differs by its status, "2" instead
        // of "1", and by its text.
        Assert.Equal(("move", b.UserId, id.ToString(), "0", "2"), (reminder.Str("type"), reminder.Str("uid"), reminder.Str("gameID"), reminder.Str("leagueID"), reminder.Str("status")));
        Assert.Equal(MoveReminder.Text("de", a.UserName), reminder.Str("body"));
        Assert.Contains(a.UserName, reminder.Str("body"));
        // Only one for this turn: the next thing b hears of is a's chat.
        await a.Post("send_chat.php", ("message", "hi"), ("game_id", id), ("league_id", "0"), ("to_user_id", b.UserId),
            ("from_user_id", a.UserId), ("is_read", 0), ("notification", "n"), ("app_id", 3));
        Assert.Equal("chat", (await toB.Next()).Str("type"));

        // The next turn is reminded again, in the other player's language (English by default).
        Assert.Equal(0, (await Play.Turn(b, id)).Reply.Int("error"));
        // Takes the ordinary message about b's move off the queue, so that the next one can be the
        // reminder.
        Assert.Equal("move", (await toA.Next()).Str("type"));
        // The time counts from b's move and not from the start of the game, so another 8,001
        // seconds are needed.
        time.Advance(TimeSpan.FromSeconds(8_001));
        await clock.SweepAsync();
        var second = await toA.Next();
        Assert.Equal(("move", a.UserId, MoveReminder.Text("en", b.UserName)), (second.Str("type"), second.Str("uid"), second.Str("body")));
    }

    [Fact]
    public async Task The_stream_needs_a_session()
    {
        var server = await TestServers.Shared(TestServers.Sqlite);
        await using var none = new Stream(server.BaseUrl, null);
        // Opened also completes when the server refuses the stream, which is what makes the status
        // readable here.
        await none.Opened;
        Assert.Equal(401, none.Status);
        // A header is present this time, but its 64 letters belong to no session.
        await using var wrong = new Stream(server.BaseUrl, new string('a', 64));
        await wrong.Opened;
        Assert.Equal(401, wrong.Status);
    }

    [PostgresFact]
    public async Task With_PostgreSQL_a_message_raised_on_one_instance_reaches_a_stream_on_another()
    {
        var options = TestServers.NewOptions(TestServers.Postgres, null);
        await using var one = await TallowickServer.StartAsync(options);
        // Reusing the first server's connection string puts both instances on the same data.
        await using var two = await TallowickServer.StartAsync(TestServers.NewOptions(TestServers.Postgres, options.ConnectionString));
        var a = await LcClient.NewUser(one);
        var b = await LcClient.NewUser(one);
        long id = await Play.StartGame(a, b);
        // a signed in on the first instance; the token works on the second because the sessions
        // are in the common database. The move below goes to the first one, where b is.
        await using var toAOnTwo = new Stream(two.BaseUrl, a.SessionToken);
        await toAOnTwo.Opened;
        Assert.Equal(0, (await Play.Turn(b, id)).Reply.Int("error"));
        var move = await toAOnTwo.Next();
        Assert.Equal(("move", a.UserId, id.ToString()), (move.Str("type"), move.Str("uid"), move.Str("gameID")));
    }

    [PostgresFact]
    public async Task Instances_on_other_schemas_of_one_database_never_get_each_others_messages()
    {
        await using var one = await TestServers.StartAsync(TestServers.Postgres);
        await using var two = await TestServers.StartAsync(TestServers.Postgres);
        // Fresh schemas number their users alike: the first two users are the same ids in both.
        var a1 = await LcClient.NewUser(one);
        var b1 = await LcClient.NewUser(one);
        var a2 = await LcClient.NewUser(two);
        var b2 = await LcClient.NewUser(two);
        // A precondition, not the result: if the ids differed, a message that crossed over would
        // find no stream and the test would pass without showing anything.
        Assert.Equal((a1.UserId, b1.UserId), (a2.UserId, b2.UserId));
        await using var toA2 = new Stream(two.BaseUrl, a2.SessionToken);
        await toA2.Opened;
        long g1 = await Play.StartGame(a1, b1);
        Assert.Equal(0, (await Play.Turn(b1, g1)).Reply.Int("error")); // a "move" for a1 in schema one
        long g2 = await Play.StartGame(b2, a2); // a "new" for a2 in schema two
        // The move in schema one was raised earlier, so if it crossed over it would be the first
        // message here. The type is checked as well because game numbers can also be alike in both
        // schemas.
        var first = await toA2.Next();
        Assert.Equal(("new", g2.ToString()), (first.Str("type"), first.Str("gameID")));
    }

    [Fact]
    public async Task Streams_are_capped_per_session_and_per_address_and_the_oldest_closes()
    {
        var options = TestServers.NewOptions(TestServers.Sqlite, null);
        await using var server = await TallowickServer.StartAsync(options, ["--Tallowick:Push:StreamsPerSession=2", "--Tallowick:Push:StreamsPerAddress=3"]);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        long game = await Play.StartGame(a, b);

        var mine = new List<Stream>();
        for (int i = 0; i < 3; i++)
        {
            var s = new Stream(server.BaseUrl, b.SessionToken);
            // Waiting for each stream before starting the next fixes their age, on which the
            // choice of the stream to close depends.
            await s.Opened;
            mine.Add(s);
        }
        await mine[0].Ended; // the third stream of one session closed the first
        Assert.True(mine[1].IsOpen && mine[2].IsOpen);

        // every stream from this address counts: a fourth one closes the oldest still open
        await using var other = new Stream(server.BaseUrl, a.SessionToken);
        await other.Opened;
        // mine[1], mine[2] and other make three for the address, which is just the limit, so
        // nothing closes yet.
        Assert.True(mine[1].IsOpen);
        // a's second stream is within the limit of 2 per session but the fourth from this address,
        // so it is b's mine[1] that has to go.
        await using var newest = new Stream(server.BaseUrl, a.SessionToken);
        await newest.Opened;
        await mine[1].Ended;
        Assert.True(mine[2].IsOpen && other.IsOpen && newest.IsOpen);

        // The stream that pushed out another one must also work, so a move by b has to arrive on
        // it.
        Assert.Equal(0, (await Play.Turn(b, game)).Reply.Int("error"));
        Assert.Equal("move", (await newest.Next()).Str("type"));
        foreach (var s in mine) await s.DisposeAsync();
    }
}
