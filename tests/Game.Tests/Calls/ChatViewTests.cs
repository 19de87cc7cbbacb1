/*
 * Drives the chat screen through a fake transport and checks its rows, its requests and its
 * reaction to notifications. Scene signs in user 7, registers the screen and prepares game 40
 * against user 8; a test then opens the chat and feeds it replies through Answer. Histories are
 * given newest first, while the screen lists its rows oldest first and numbers them from the
 * newest. A first load has to appear on screen before refreshes are sent, so the tests open the
 * chat before they answer.
 */
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Tests.Backend;

namespace Tallowick.Game.Tests.Calls;

/// <summary>The chat screen over hand-given replies: first load, sending, refreshes and notifications.</summary>
public sealed class ChatViewTests
{
    /// <summary>
    /// The text goes into the JSON unescaped, so quotes and backslashes must be kept out of it. A
    /// plus sign stands for a space, as the screen turns "Your+move" into "Your move".
    /// </summary>
    private static string Message(string text, string date, string from) =>
        "{\"message\":\"" + text + "\",\"send_date\":\"" + date + "\",\"from_user_id\":\"" + from + "\",\"isread\":1}";

    private static string History(params string[] messages) => "{\"error\":0,\"history\":[" + string.Join(",", messages) + "]}";

    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            Client = ClientHarness.WithFake(out var http);
            Http = http;
            // Signing in as 7 decides the look of the rows: messages from 7 become
            // ChatMessageMine, those from 8 ChatMessageTheirs.
            LeagueCenterReplyTests.SignIn(Client, http, "7");
            Client.Host.MakeCurrent();
            Client.Center.GetUserInstance("8").user_name = "Bo";
            Notifications = Client.Host.Root.AddChild(new NotificationsManager(null));
            View = ChatView.Register(Client.Host.Root, Client.Menus);
            Client.Menus.Setup();
            Game = Client.Center.Games.GetGameInfoInstance("40");
            (Game.player1_id, Game.player2_id, Game.league_id) = ("7", "8", "0");
            Client.Frames(1);
            http.Sent.Clear();
        }

        public ClientHarness Client { get; }
        public FakeHttp Http { get; }
        public ChatView View { get; }
        public NotificationsManager Notifications { get; }
        public GameInfo Game { get; }

        public List<string> RowNames => View.rows.Select(r => r.Name).ToList();

        /// <summary>
        /// Init alone already sends the load, but rows appear only once the view is shown, so both
        /// steps are needed here.
        /// </summary>
        public void Open()
        {
            View.Init(Game);
            Client.Menus.Show(View);
        }

        public void Answer(string endpoint, string json)
        {
            Http.Reply(endpoint, json);
            Client.Frames(3);
        }

        public void Dispose() => Client.Dispose();
    }

    [Fact]
    public void The_first_load_shows_a_row_per_message_in_its_own_look_and_reopening_needs_no_request()
    {
        using var s = new Scene();
        s.Open();
        Assert.Equal("Chat with Bo", s.View.title.Text);
        Assert.True(s.View.spinner.ActiveSelf);
        s.Answer("get_chat_extended.php", History(Message("Your+move", "2026-12-23 10:02", "8"), Message("Hello", "2026-12-23 10:01", "7")));

        Assert.False(s.View.spinner.ActiveSelf);
        // The history is newest first, so "Your move" gets 0001 and the older "Hello" 0002; the
        // rows stand the other way round, with the oldest on top.
        Assert.Equal(["0002 ChatMessageMine", "0001 ChatMessageTheirs"], s.RowNames);
        Assert.Equal("Your move", s.View.rows.Single(r => r.Name.StartsWith("0001")).label.Text);
        Assert.True(s.View.rows.Single(r => r.Name.StartsWith("0002")).mine);

        s.Http.Sent.Clear();
        s.Open();
        Assert.Empty(s.Http.Sent);
        Assert.Equal(2, s.RowNames.Count);

        // An unread message makes the kept rows stale: opening again drops them at once and sends
        // one new load, so the list is empty until its reply arrives.
        s.Game.unread = 1;
        s.Open();
        Assert.Single(s.Http.Sent);
        Assert.Empty(s.RowNames);
    }

    [Fact]
    public void A_chat_left_before_its_first_load_appeared_is_loaded_again_and_a_refresh_waits_for_it()
    {
        using var s = new Scene();
        s.View.Init(s.Game); // never shown
        s.Answer("get_chat_extended.php", History(Message("Hello", "d1", "8")));
        s.View.Refresh();
        // The load was answered while the view was hidden, so nothing has appeared and Refresh
        // sends no request of its own. The next Open has to load from the beginning.
        Assert.Empty(s.Http.Pending);
        Assert.Empty(s.RowNames);

        s.Open();
        s.Answer("get_chat_extended.php", History(Message("Hello", "d1", "8")));
        Assert.Equal(["0001 ChatMessageTheirs"], s.RowNames);
        Assert.Empty(s.Http.Pending);
    }

    [Fact]
    public void Sending_refreshes_and_new_messages_get_the_lowest_numbers_while_shown_ones_are_not_added_again()
    {
        using var s = new Scene();
        s.Open();
        s.Answer("get_chat_extended.php", History(Message("Hello", "d1", "8")));
        s.Http.Sent.Clear();

        s.View.SendChatMessage();
        // The input is still empty, and an empty message is not sent.
        Assert.Empty(s.Http.Sent);

        s.View.input.Text = "Hi Bo";
        s.View.SendChatMessage();
        Assert.Equal("", s.View.input.Text);
        var sent = Assert.Single(s.Http.Pending);
        Assert.Equal(("send_chat.php", "Hi Bo", "8"), (sent.Endpoint, sent.Field("message"), sent.Field("to_user_id")));

        s.Answer("send_chat.php", "{\"error\":0}");
        Assert.Equal("get_chat_extended.php", Assert.Single(s.Http.Pending).Endpoint);
        s.Answer("get_chat_extended.php", History(Message("Hi+Bo", "d2", "7"), Message("Hello", "d1", "8")));
        // The reply repeats "Hello", which keeps its single row but moves from 0001 to 0002,
        // because the newer message takes the lowest number.
        Assert.Equal(["0002 ChatMessageTheirs", "0001 ChatMessageMine"], s.RowNames);

        // A later send's success refreshes once, not once per earlier send.
        s.View.input.Text = "Again";
        s.View.SendChatMessage();
        s.Answer("send_chat.php", "{\"error\":0}");
        Assert.Single(s.Http.Pending);
    }

    [Fact]
    public void A_refresh_numbers_the_new_messages_from_the_oldest_and_a_move_notification_reloads_the_match_on_back()
    {
        using var s = new Scene();
        s.Open();
        s.Answer("get_chat_extended.php", History(Message("Hello", "d1", "8")));

        s.View.Refresh();
        s.Answer("get_chat_extended.php", History(Message("Hello", "d1", "8")));
        Assert.Equal(["0001 ChatMessageTheirs"], s.RowNames);

        // The test does not call Refresh here: the chat notification for the open game has to send
        // the request that the next line answers.
        s.Notifications.Receive("", new Dictionary<string, string> { ["type"] = "chat", ["gameID"] = "40", ["uid"] = "7" });
        s.Answer("get_chat_extended.php", History(Message("Second", "d3", "8"), Message("First", "d2", "7"), Message("Hello", "d1", "8")));
        // Two messages are new, so "Hello" moves from 0001 to 0003, "First" gets 0002 and
        // "Second", the newest, 0001.
        Assert.Equal(["0003 ChatMessageTheirs", "0002 ChatMessageMine", "0001 ChatMessageTheirs"], s.RowNames);
        Assert.Equal("Second", s.View.rows.Last().label.Text);
        // The message data keeps the newest-first order of the reply, opposite to the rows.
        Assert.Equal(["Second", "First", "Hello"], s.View.chatMessageDatas.Select(m => m.message));

        // Game 41 is not the one on screen, so its move must leave the flag alone; only the move
        // in game 40 sets it.
        s.Notifications.Receive("", new Dictionary<string, string> { ["type"] = "move", ["gameID"] = "41", ["uid"] = "7" });
        Assert.False(s.View.refreshGameOnBack);
        s.Notifications.Receive("", new Dictionary<string, string> { ["type"] = "move", ["gameID"] = "40", ["uid"] = "7" });
        Assert.True(s.View.refreshGameOnBack);
    }
}
