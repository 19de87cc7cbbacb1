using Tallowick.TestSupport;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Tests.Backend;

/// <summary>
/// The server goes away and comes back: parked requests, one alert, resending in order. It runs
/// alone: a server that another test starts meanwhile could be given the freed port.
/// </summary>
[Collection(Name)]
public sealed class OutageLiveTests
{
    public const string Name = "Server outage (alone)";

    [Fact]
    public async Task Requests_park_behind_one_alert_while_the_server_is_down_and_go_through_in_order_once_it_is_back()
    {
        await using var server = await ClientHarness.StartServerAsync();
        using var client = new ClientHarness(server.BackendUrl);
        // The sign-in asks for the player's stats and user info afterwards; both answers are in before the server goes.
        var (stats, info) = (0, 0);
        client.Center.OnGetUserStatsSucceeded += _ => stats++;
        client.Center.OnGetUserInfoSucceeded += () => info++;
        var me = client.SignUp("dee@example.org", "Dee");
        var scene = client.Scene;
        var queue = scene.Requests.queue;
        client.Until(() => stats > 0 && info > 0 && queue.Count == 0 && scene.Alerts.Count == 0, "sign-in traffic");
        await server.StopAsync();

        var order = new List<string>();
        void Send(string language)
        {
            var form = new WWWFormWithChecksum();
            form.AddField("user_id", me.user_id);
            form.AddField("language", language);
            form.AddField("app_id", 3);
            QxPostServer.Post(scene, client.Center.serverURL + "set_language.php", form,
                (reply, _, f) => order.Add(f.GetFieldStringValue("language") + ":" + reply.GetInt("error")),
                (_, _) => order.Add("failure reported"));
        }
        Send("de");
        Send("fr");
        HttpResult? noAlertFailure = null;
        var active = new WWWFormWithChecksum();
        active.AddField("user_id", me.user_id);
        active.AddField("app_id", 3);
        QxPostServer.Post(scene, client.Center.serverURL + "set_user_active.php", active, null, (r, _) => noAlertFailure = r, showNetworkAlert: false);

        SceneRun.Until(() => queue.Count == 2 && noAlertFailure is not null,
            () => $"both failures (parked {queue.Count}: {string.Join(", ", queue.Select(r => r.url + " " + r.state))}; unalerted failure: {noAlertFailure?.error ?? "none"})", null, SceneRun.Of(client.Host));
        var alert = Assert.Single(scene.Alerts);
        Assert.Same(scene.Requests.alertModel, alert);
        Assert.NotEmpty(noAlertFailure!.error);

        // The user taps while the server is still down: spinner, the retry fails, the button is back a second later.
        AlertPanel.ClickedPositive(scene);
        Assert.True(AlertPanel.Of(scene).spinnerShown);
        client.Until(() => queue[0].state == QxPostServer.State.failed, "failed retry");
        client.Host.Seconds(1.1f);
        Assert.Same(alert, Assert.Single(scene.Alerts));
        Assert.True(AlertPanel.Of(scene).positiveButtonShown);
        Assert.Empty(order);

        await server.StartAgainAsync();
        AlertPanel.ClickedPositive(scene);
        client.Until(() => order.Count == 2, "resent requests");

        Assert.Equal(["de:0", "fr:0"], order);
        Assert.Empty(queue);
        Assert.Null(scene.Requests.alertModel);
        Assert.Empty(scene.Alerts);

        // The server took them in that order: the account's language is the later one.
        string? language = null;
        client.Center.OnLoginSucceeded += r => language = r.GetString("language");
        client.Center.Login(me.user_id);
        client.Until(() => language is not null, "sign-in");
        Assert.Equal("fr", language);
    }
}

[CollectionDefinition(OutageLiveTests.Name, DisableParallelization = true)]
public sealed class OutageCollection;
