using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Signin;

namespace Tallowick.EndToEnd;

/// <summary>Another program answers at the game's address: the player is told that, not to check the connection.</summary>
public sealed class WrongServerTests
{
    /// <summary>
    /// The replies differ in kind: a web page, an empty 404, and valid JSON of the wrong shape. A
    /// success status or parseable JSON alone must not pass for the game's server.
    /// </summary>
    [Theory]
    [InlineData(200, "text/html", "<html><body>It works!</body></html>")]
    [InlineData(404, "text/plain", "")]
    [InlineData(200, "application/json", "[1, 2, 3]")]
    public async Task The_alert_and_the_log_say_the_address_answers_but_is_not_the_games_server(int status, string type, string body)
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the real address can only be read after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var other = builder.Build();
        other.Run(async ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = type;
            await ctx.Response.WriteAsync(body);
        });
        await other.StartAsync();
        // The trailing slash is cut because both expected messages continue straight after the
        // address, and the client's base path adds its own.
        var address = other.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');

        using var log = new LogCapture();
        using var ann = new OnlineClient("ann", address + "/lc/");
        Clients.RunUntil(() => ann.PopupOpen(ann.Menus.welcomePopup), "the welcome", ann);
        ann.Tap(((WelcomePopup)ann.Menus.welcomePopup!).closeButton);
        Clients.RunUntil(() => ann.Context.Alerts.Count > 0 && ann.Context.Requests.alertModel is not null, "an alert", ann);

        ann.Use();
        var alert = AlertPanel.CurrentOf(ann.Context)!;
        Assert.Equal("Wrong server", alert.title);
        Assert.Equal(address + " answers, but it is not the game's server. Check the server address the game is set up with, then try again.", alert.message);
        Assert.DoesNotContain(log.Texts, t => t.Contains("Check your internet connection", StringComparison.Ordinal));
        // The alert leaves the HTTP status out, while the warning in the log carries it, such as
        // (HTTP 404) in the second case.
        Assert.Contains(log.Lines, l => l.Level == Tallowick.Engine.Logging.LogLevel.Warning && l.Text.Contains(address + " answers, but it is not the Tallowick server (HTTP " + status + ")", StringComparison.Ordinal));
    }
}
