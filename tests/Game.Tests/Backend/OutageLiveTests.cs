using Tallowick.TestSupport;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Tests.Backend;

/// <summary>The server goes away and comes back: parked requests, one alert, resending in order.</summary>
public sealed class OutageLiveTests
{
    [Fact]
    public async Task Requests_park_behind_one_alert_while_the_server_is_down_and_go_through_in_order_once_it_is_back()
    {
        await using var server = await ClientHarness.StartServerAsync();
        using var client = new ClientHarness(server.BackendUrl);
        var me = client.SignUp("dee@example.org", "Dee");
        client.Until(() => QxPostServer.queue.Count == 0 && !AlertPanel.IsShowing, "sign-in traffic");
        await server.StopAsync(abort: false);

        var order = new List<string>();
        void Send(string language)
        {
            var form = new WWWFormWithChecksum();
            form.AddField("user_id", me.user_id);
            form.AddField("language", language);
            form.AddField("app_id", 3);
            QxPostServer.Post(client.Center.serverURL + "set_language.php", form,
                (reply, _, f) => order.Add(f.GetFieldStringValue("language") + ":" + reply.GetInt("error")),
                (_, _) => order.Add("failure reported"));
        }
        Send("de");
        Send("fr");
        HttpResult? noAlertFailure = null;
        var active = new WWWFormWithChecksum();
        active.AddField("user_id", me.user_id);
        active.AddField("app_id", 3);
        QxPostServer.Post(client.Center.serverURL + "set_user_active.php", active, null, (r, _) => noAlertFailure = r, showNetworkAlert: false);

        client.Until(() => QxPostServer.queue.Count == 2 && noAlertFailure is not null, "both failures");
        var alert = Assert.Single(AlertPanel.list);
        Assert.Same(QxPostServer.alertModel, alert);
        Assert.NotEmpty(noAlertFailure!.error);

        // The user taps while the server is still down: spinner, the retry fails, the button is back a second later.
        AlertPanel.ClickedPositive();
        Assert.True(AlertPanel.instance.spinnerShown);
        client.Until(() => QxPostServer.queue[0].state == QxPostServer.State.failed, "failed retry");
        client.Host.Seconds(1.1f);
        Assert.Same(alert, Assert.Single(AlertPanel.list));
        Assert.True(AlertPanel.instance.positiveButtonShown);
        Assert.Empty(order);

        await server.StartAgainAsync();
        AlertPanel.ClickedPositive();
        client.Until(() => order.Count == 2, "resent requests");

        Assert.Equal(["de:0", "fr:0"], order);
        Assert.Empty(QxPostServer.queue);
        Assert.Null(QxPostServer.alertModel);
        Assert.False(AlertPanel.IsShowing);

        // The server took them in that order: the account's language is the later one.
        string? language = null;
        client.Center.OnLoginSucceeded += r => language = r.GetString("language");
        client.Center.Login(me.user_id);
        client.Until(() => language is not null, "sign-in");
        Assert.Equal("fr", language);
    }
}
