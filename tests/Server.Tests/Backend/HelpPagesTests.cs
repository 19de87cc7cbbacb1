/*
 * Fetches the help pages over HTTP from the shared SQLite server and compares the help texts with
 * the game's language list in memory. Get reduces a reply to status, media type and body, so the
 * tests assert on plain values. The theory covers a language named in the file name or the query
 * and the fallback to English; the fact covers completeness of the texts and two paths that must
 * answer 404.
 */
using System.Net;
using Tallowick.Rules.Words;
using Tallowick.Server.Accounts;
using Tallowick.Server.Help;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Backend;

public class HelpPagesTests
{
    static async Task<(HttpStatusCode Status, string Type, string Body)> Get(string url)
    {
        // The response is disposed on return, so the body is read out first; a missing
        // Content-Type becomes an empty string.
        using var res = await LcClient.Send(new HttpRequestMessage(HttpMethod.Get, url));
        return (res.StatusCode, res.Content.Headers.ContentType?.MediaType ?? "", await res.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("gs/howtoplay/howtoplay_de.html", "de", "So wird gespielt")]
    [InlineData("gs/howtoplay/howtoplay_sv.html", "sv", "Så spelar du")]
    [InlineData("gs/in-app-resources/faq_view.html?language=fr&user_id=5&app_id=3", "fr", "Aide")]
    [InlineData("gs/in-app-resources/faq_view.html?language=nb", "nb", "Hjelp")]
    // A language the game does not have, or none, gets the English page.
    [InlineData("gs/howtoplay/howtoplay_xx.html", "en", "How to play")]
    [InlineData("gs/in-app-resources/faq_view.html", "en", "Help")]
    public async Task The_app_help_pages_are_served_in_the_players_language(string path, string language, string title)
    {
        var server = await TestServers.Shared(TestServers.Sqlite);
        var (status, type, body) = await Get(server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("text/html", type);
        Assert.Contains("<html lang=\"" + language + "\">", body);
        // HtmlEncode writes "å" as a numeric reference, so the Swedish heading is expected as
        // "S&#229; spelar du".
        Assert.Contains("<h1>" + WebUtility.HtmlEncode(title) + "</h1>", body);
        Assert.DoesNotContain("user_id", body);
    }

    [Fact]
    public async Task Every_language_of_the_game_has_both_pages_of_its_own_and_nothing_else_is_a_page()
    {
        // Sorting both sides ignores order but still catches a missing, extra or duplicate code.
        Assert.Equal(GameLanguages.Codes.Order(), HelpTexts.Codes.Order());
        var english = HelpTexts.For("en");
        foreach (var code in GameLanguages.Codes.Where(c => c != "en"))
        {
            var texts = HelpTexts.For(code);
            Assert.Equal((english.HowTo.Length, english.Faq.Length), (texts.HowTo.Length, texts.Faq.Length));
            Assert.NotEqual(english.HowTo[0], texts.HowTo[0]);
        }
        var server = await TestServers.Shared(TestServers.Sqlite);
        Assert.Equal(HttpStatusCode.NotFound, (await Get(server.BaseUrl + "gs/howtoplay/rules.txt")).Status);
        // %2F is an encoded slash: decoded, the name would climb two directories.
        Assert.Equal(HttpStatusCode.NotFound, (await Get(server.BaseUrl + "gs/howtoplay/howtoplay_..%2F..%2Fappsettings.json")).Status);
    }
}
