/*
 * Drives QxPostServer through a fake transport, where each test decides when a request is answered
 * or fails, and then runs frames so that the outcome is delivered. A failed request that uses the
 * alert stays in the scene's queue, and later alert requests wait behind it. Clicking the alert's
 * button resends the head of the queue, and each success lets the next one go. Requests posted
 * with showNetworkAlert set to false bypass all this and report to their own failure callback.
 * Queue and alert belong to the scene, so each test builds its own client.
 */
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Tests.Backend;

/// <summary>The queue, parking and the single network alert, with replies and failures given by hand.</summary>
public sealed class TransportQueueTests
{
    private static WWWFormWithChecksum Form(string name, string value)
    {
        var form = new WWWFormWithChecksum();
        form.AddField(name, value);
        return form;
    }

    [Fact]
    public void The_reply_arrives_in_a_later_frame_never_inside_Post()
    {
        using var client = ClientHarness.WithFake(out var http);
        JsonObject? got = null;
        WWWFormWithChecksum? echoed = null;
        var form = Form("game_id", "5");
        QxPostServer.Post(client.Scene, "http://fake.test/lc/get_game_info.php", form, (doc, _, f) => { got = doc; echoed = f; });
        // The blanks and the newline around the JSON must not stop it from being parsed.
        http.Reply("get_game_info.php", "  {\"error\":0,\"game_id\":\"5\"}\n");
        // The reply is already there, but callbacks run only once frames advance, so code after
        // Post can finish its own setup first.
        Assert.Null(got);

        client.Frames(2);

        Assert.Equal("5", got.GetString("game_id"));
        // The callback receives the very form that was posted, which lets a handler read back the
        // fields it sent.
        Assert.Same(form, echoed);
        Assert.Empty(client.Scene.Requests.queue);
    }

    [Fact]
    public void Without_the_alert_a_failure_reaches_the_failure_callback_and_nothing_is_parked()
    {
        using var client = ClientHarness.WithFake(out var http);
        HttpResult? failed = null;
        var successes = 0;
        QxPostServer.Post(client.Scene, "http://fake.test/lc/login_with_email.php", Form("email", "a@b.c"), (_, _, _) => successes++,
            (r, _) => failed = r, showNetworkAlert: false);
        http.Fail(http.Take("login_with_email.php"), "Connection refused");
        client.Frames(2);

        Assert.Equal("Connection refused", failed?.error);
        Assert.Equal(0, successes);
        Assert.Empty(client.Scene.Requests.queue);
        Assert.Empty(client.Scene.Alerts);
    }

    [Fact]
    public void A_parked_request_holds_back_later_alert_requests_and_is_resent_by_the_button_in_order()
    {
        using var client = ClientHarness.WithFake(out var http);
        var order = new List<string>();
        var failures = 0;
        QxPostServer.Post(client.Scene, "http://fake.test/lc/end_turn.php", Form("n", "1"), (_, _, f) => order.Add(f.GetFieldStringValue("n")!),
            (_, _) => failures++);
        http.Fail(http.Take("end_turn.php"));
        client.Frames(2);

        var alert = Assert.Single(client.Scene.Alerts);
        Assert.Same(client.Scene.Requests.alertModel, alert);
        Assert.Equal("network-alert-title", alert.title);
        // The alert has to stay up after the click, since it shows the spinner while the retry is
        // under way.
        Assert.True(alert.omitCloseAndShowSpinner);
        Assert.False(alert.showCloseButton);
        Assert.Equal(QxPostServer.State.failed, client.Scene.Requests.queue[0].state);

        // Posted with the alert while one is parked: queued, not sent. Without the alert: sent at once.
        QxPostServer.Post(client.Scene, "http://fake.test/lc/end_turn.php", Form("n", "2"), (_, _, f) => order.Add(f.GetFieldStringValue("n")!));
        QxPostServer.Post(client.Scene, "http://fake.test/lc/set_user_active.php", Form("n", "x"), null, showNetworkAlert: false);
        // Two entries for three posts: the request without the alert was sent but never joined the
        // queue.
        Assert.Equal(2, client.Scene.Requests.queue.Count);
        Assert.Equal(QxPostServer.State.idle, client.Scene.Requests.queue[1].state);
        // Only one end_turn.php is listed, so the one with n=2 has not left yet.
        Assert.Equal(["end_turn.php", "set_user_active.php"], http.Sent.Select(r => r.Endpoint));

        AlertPanel.ClickedPositive(client.Scene);
        Assert.True(AlertPanel.Of(client.Scene).spinnerShown);
        Assert.False(AlertPanel.Of(client.Scene).positiveButtonShown);
        var retry = http.Take("end_turn.php");
        Assert.Equal("n=1", retry.Body);
        // The click resends the head alone. Sending both at once could let turn 2 reach the server
        // before turn 1.
        Assert.DoesNotContain(http.Pending, r => r.Field("n") == "2");

        http.Reply(retry, "{\"error\":0}");
        client.Frames(2);
        Assert.Equal(["1"], order);
        // No second click is needed: the success of n=1 has sent n=2.
        http.Reply(http.Take("end_turn.php"), "{\"error\":0}");
        client.Frames(2);

        Assert.Equal(["1", "2"], order);
        // A parked request does not call its failure callback, because it is still going to be
        // retried.
        Assert.Equal(0, failures);
        Assert.Empty(client.Scene.Requests.queue);
        Assert.Null(client.Scene.Requests.alertModel);
        Assert.Empty(client.Scene.Alerts);
    }

    [Fact]
    public void A_second_failure_reshows_the_same_alert_after_a_second_with_its_button_back()
    {
        using var client = ClientHarness.WithFake(out var http);
        QxPostServer.Post(client.Scene, "http://fake.test/lc/a.php", Form("n", "1"), null);
        // Posted before anything has failed, so it goes out at once; only a request that is
        // already parked holds others back.
        QxPostServer.Post(client.Scene, "http://fake.test/lc/b.php", Form("n", "2"), null);
        http.Fail(http.Take("a.php"));
        client.Frames(2);
        var alert = Assert.Single(client.Scene.Alerts);
        AlertPanel.ClickedPositive(client.Scene); // resend a.php; spinner instead of the button
        Assert.True(AlertPanel.Of(client.Scene).spinnerShown);

        // This failure arrives while the retry of a.php is still unanswered, so the alert is in
        // its spinner state.
        http.Fail(http.Take("b.php"));
        client.Frames(2);
        // The button does not come back at once but after about a second of host time, hence the
        // 1.1 seconds that follow.
        Assert.True(AlertPanel.Of(client.Scene).spinnerShown);
        client.Host.Seconds(1.1f);

        Assert.Same(alert, Assert.Single(client.Scene.Alerts));
        Assert.True(AlertPanel.Of(client.Scene).positiveButtonShown);
        Assert.False(AlertPanel.Of(client.Scene).spinnerShown);
        // The slice keeps what follows the last slash of the url, here the endpoint name.
        Assert.Equal(["a.php", "b.php"], client.Scene.Requests.queue.Select(r => r.url[(r.url.LastIndexOf('/') + 1)..]));
    }

    [Fact]
    public void Requests_in_flight_together_are_parked_in_the_order_they_were_posted_whatever_order_they_fail_in()
    {
        using var client = ClientHarness.WithFake(out var http);
        QxPostServer.Post(client.Scene, "http://fake.test/lc/first.php", Form("n", "1"), null);
        QxPostServer.Post(client.Scene, "http://fake.test/lc/second.php", Form("n", "2"), null);
        http.Fail(http.Take("second.php"));
        client.Frames(2);
        // The earlier request fails last and must still be placed ahead of second.php. Appending
        // in order of failure would resend the two the wrong way round.
        http.Fail(http.Take("first.php"));
        client.Frames(2);

        Assert.Equal(["first.php", "second.php"], client.Scene.Requests.queue.Select(r => r.url[(r.url.LastIndexOf('/') + 1)..]));
        AlertPanel.ClickedPositive(client.Scene);
        Assert.Equal("first.php", Assert.Single(http.Pending).Endpoint);
    }

    [Fact]
    public void A_parked_plain_upload_is_sent_again_by_its_own_routine_as_multipart_without_a_checksum()
    {
        using var client = ClientHarness.WithFake(out var http);
        // Parks a request first, so that the upload below is queued rather than sent.
        QxPostServer.Post(client.Scene, "http://fake.test/lc/end_turn.php", Form("n", "1"), null);
        http.Fail(http.Take("end_turn.php"));
        client.Frames(2);

        var photo = new WWWForm();
        photo.AddField("user_id", "7");
        photo.AddField("source", "from facebook");
        photo.AddBinaryData("userfile", [1, 2, 3], "u7.jpg", "image/jpg");
        var uploaded = 0;
        // Having a failure callback does not opt out of the alert; only showNetworkAlert does, so
        // this upload waits in the queue too.
        QxPostServer.Post(client.Scene, "http://fake.test/lc/upload_player_photo.php", photo, (_, _, _) => uploaded++, (_, _) => { });
        Assert.Equal(2, client.Scene.Requests.queue.Count);

        AlertPanel.ClickedPositive(client.Scene);
        http.Reply("end_turn.php", "{}");
        client.Frames(2);
        // The upload was released by the success of end_turn.php, without another click.
        var upload = http.Take("upload_player_photo.php");
        Assert.Equal("multipart/form-data", upload.ContentType);
        // A plain WWWForm carries no checksum. Resending it the way signed forms are sent would
        // lose the multipart body with the picture.
        Assert.False(upload.Headers.ContainsKey("Qxchksum"));
        http.Fail(upload);
        client.Frames(2);
        // The upload has now failed itself, so the alert is on show again and a further click must
        // repeat it.
        Assert.Same(client.Scene.Requests.alertModel, AlertPanel.CurrentOf(client.Scene));

        AlertPanel.ClickedPositive(client.Scene);
        http.Reply("upload_player_photo.php", "{\"error\":0,\"has_photo\":1}");
        client.Frames(2);
        Assert.Equal(1, uploaded);
        Assert.Empty(client.Scene.Requests.queue);
        Assert.Empty(client.Scene.Alerts);
    }

    [Fact]
    public void A_reply_that_is_not_json_is_parked_instead_of_taken_as_success()
    {
        using var client = ClientHarness.WithFake(out var http);
        var successes = 0;
        QxPostServer.Post(client.Scene, "http://fake.test/lc/end_turn.php", Form("n", "1"), (_, _, _) => successes++);
        // The transport reports success here; only the text shows that something other than the
        // game server answered.
        http.Reply("end_turn.php", "<html>502 Bad Gateway</html>");
        client.Frames(2);

        Assert.Equal(0, successes);
        // Parking it like a network failure keeps the turn for a retry instead of losing it.
        Assert.Single(client.Scene.Requests.queue);
        Assert.NotEmpty(client.Scene.Alerts);
    }

    [Fact]
    public void An_empty_reply_reads_as_an_object_with_every_key_absent()
    {
        using var client = ClientHarness.WithFake(out var http);
        JsonObject? got = null;
        QxPostServer.Post(client.Scene, "http://fake.test/lc/x.php", Form("n", "1"), (doc, _, _) => got = doc);
        http.Reply("x.php", "");
        client.Frames(2);
        Assert.NotNull(got);
        // With no keys present, error reads as 0, the same value a normal success carries.
        Assert.Equal(0, got.GetInt("error"));
    }

    [Fact]
    public void A_handler_that_throws_does_not_stall_the_queue()
    {
        using var client = ClientHarness.WithFake(out var http);
        var second = false;
        // The handler runs only after the retry succeeds, so it throws at the point where the
        // queue should move on to the next request.
        QxPostServer.Post(client.Scene, "http://fake.test/lc/a.php", Form("n", "1"), (_, _, _) => throw new InvalidOperationException("boom"));
        http.Fail(http.Take("a.php"));
        client.Frames(2);
        // Posted while a.php is parked, so it can only be sent if the queue survives the
        // exception.
        QxPostServer.Post(client.Scene, "http://fake.test/lc/b.php", Form("n", "2"), (_, _, _) => second = true);
        AlertPanel.ClickedPositive(client.Scene);
        http.Reply("a.php", "{}");
        client.Frames(2);
        http.Reply("b.php", "{}");
        client.Frames(2);
        Assert.True(second);
        Assert.Empty(client.Scene.Requests.queue);
    }

    [Fact]
    public void Log_lines_carry_colour_tags_and_never_the_password_or_the_e_mail_address()
    {
        using var log = new LogCapture();
        using var client = ClientHarness.WithFake(out var http);
        var form = new WWWFormWithChecksum();
        // The distinctive "logtest" lets the filter below find lines that leak the address or the
        // field of the second form.
        form.AddField("email", "logtest@b.c");
        form.AddField("password", "hunter2");
        QxPostServer.Post(client.Scene, "http://fake.test/lc/login_with_email.php", form, null, null, showNetworkAlert: false);
        http.Reply("login_with_email.php", "{\"error\":0,\"user_id\":\"9\",\"session_token\":\"tok-abc\"}");
        client.Frames(2);
        QxPostServer.Post(client.Scene, "http://fake.test/lc/fail.php", Form("who", "logtest"), null, null, showNetworkAlert: false);
        http.Fail(http.Take("fail.php"), "Connection refused");
        client.Frames(2);

        var mine = log.Texts.Where(t => t.Contains("logtest") || t.Contains("fake.test/lc/fail.php") || t.Contains("login_with_email")).ToList();
        Assert.Contains("<color=#000055>QXPOSTServer->Post: http://fake.test/lc/login_with_email.php?email=********&password=********</color>\n\n", mine);
        // Only the token is masked in the reply; user_id stays readable.
        Assert.Contains("<color=#005500>QXPOSTServer->Result from http://fake.test/lc/login_with_email.php?email=********&password=********</color>: \n\n" +
                        "{\"error\":0,\"user_id\":\"9\",\"session_token\":\"********\"}\n", mine);
        // The failure line gives the bare url without the form's fields, unlike the two lines
        // before it.
        Assert.Contains("<color=#550000>QXPOSTServer->Result from http://fake.test/lc/fail.php</color>: Connection refused\n\n", mine);
        // Searches the whole log rather than the filtered lines, so a leak in any other message is
        // caught as well.
        Assert.DoesNotContain(log.Texts, t => t.Contains("hunter2") || t.Contains("tok-abc") || t.Contains("logtest@b.c"));
    }
}
