using System.Net;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tallowick.Server.Api;
using Tallowick.Server.Auth;
using Tallowick.Server.Hosting;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Accounts;

/// <summary>The page the reset mail links to: a form for the new password. A reset ends every
/// session and device of the account, so whoever knew the old password is signed out.</summary>
static class PasswordResetPage
{
    public const string Path = "reset_password";

    public static void Map(EndpointTable t) => t.Raw(app =>
    {
        // The token travels in the link's fragment, which browsers never send: it reaches the
        // server only in the form body, so no request log can hold it.
        app.MapGet(EndpointTable.BackendBase + Path, () =>
        {
            return Results.Content(Page("""
                <form method="post">
                <input type="hidden" name="token" id="token" value="">
                <script>document.getElementById('token').value = decodeURIComponent(location.hash.slice(1));</script>
                <p><label>New password <input type="password" name="password" minlength="6" required></label></p>
                <p><button type="submit">Set password</button></p>
                </form>
                """), "text/html; charset=utf-8");
        });
        app.MapPost(EndpointTable.BackendBase + Path, async (HttpContext ctx) =>
        {
            if (!ctx.Request.HasFormContentType) return Results.Content(Page("<p>Bad request.</p>"), "text/html; charset=utf-8", statusCode: 400);
            var form = await ctx.Request.ReadFormAsync();
            string token = form["token"].ToString(), password = form["password"].ToString();
            if (password.Length is < 6 or > 200) return Results.Content(Page("<p>The password must have at least 6 characters.</p>"), "text/html; charset=utf-8", statusCode: 400);
            var db = ctx.RequestServices.GetRequiredService<Database>();
            long now = ctx.RequestServices.GetRequiredService<ResolvedOptions>().Time.GetUtcNow().ToUnixTimeSeconds();
            string passwordHash = Sessions.HashPassword(password); // before the write: it takes tens of milliseconds
            bool done = await db.WriteAsync(async (c, tx) =>
            {
                var userId = await c.QuerySingleOrDefaultAsync<long?>("SELECT user_id FROM password_resets WHERE token_hash = @h AND expires_at > @now",
                    new { h = Sessions.HashToken(token), now }, tx);
                if (userId is null) return false;
                await c.ExecuteAsync("UPDATE users SET password_hash = @hash WHERE id = @userId", new { hash = passwordHash, userId }, tx);
                await c.ExecuteAsync("DELETE FROM password_resets WHERE user_id = @userId", new { userId }, tx);
                await Sessions.EndAllAsync(c, tx, userId.Value);
                return true;
            });
            return done
                ? Results.Content(Page("<p>Your password was changed. Sign in with it in the game.</p>"), "text/html; charset=utf-8")
                : Results.Content(Page("<p>This link has expired or was already used.</p>"), "text/html; charset=utf-8", statusCode: 400);
        });
    });

    static string Page(string body) => $"""
        <!DOCTYPE html><html><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
        <title>Tallowick password</title></head><body><h1>Tallowick password</h1>{body}</body></html>
        """;
}
