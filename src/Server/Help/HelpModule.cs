/*
 * Serves the help and how-to-play pages as HTML built in memory on each request. MapEndpoints
 * registers one GET route per page; each handler turns the requested language into a
 * HelpTexts.Language and passes it to Page, which writes the document. No state is kept between
 * requests, so a change of wording belongs in HelpTexts and a change of markup in Page.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tallowick.Server.Api;

namespace Tallowick.Server.Help;

/// <summary>The two help pages the app opens in the browser, under the game server's base: "Help"
/// (in-app-resources/faq_view.html?language=xx) and "How to play" (howtoplay/howtoplay_xx.html).
/// A language the game does not know gets the English page; nothing from the address is echoed.</summary>
public sealed class HelpModule : IEndpointModule
{
    public string Name => "help";

    public const string FaqPath = EndpointTable.GameServerBase + "in-app-resources/faq_view.html";
    public const string HowToPlayPrefix = EndpointTable.GameServerBase + "howtoplay/";

    public void MapEndpoints(EndpointTable t) => t.Raw(app =>
    {
        // Without a language in the query, ToString gives an empty string, so HelpTexts.For must
        // accept that too.
        app.MapGet(FaqPath, (HttpContext ctx) => Page(HelpTexts.For(ctx.Request.Query["language"].ToString()), faq: true));
        app.MapGet(HowToPlayPrefix + "{file}", (string file) =>
        {
            // "howtoplay_" + code + ".html"; anything else is not one of these pages.
            if (!file.StartsWith("howtoplay_", StringComparison.Ordinal) || !file.EndsWith(".html", StringComparison.Ordinal))
                return Results.NotFound();
            // The two checks above cannot overlap, as one text ends in "_" and the other starts
            // with ".", so the range is never reversed: "howtoplay_de.html" has 17 characters and
            // [10..12] gives "de", while "howtoplay_.html" gives an empty code.
            var code = file["howtoplay_".Length..^".html".Length];
            return Page(HelpTexts.For(code), faq: false);
        });
    });

    static IResult Page(HelpTexts.Language texts, bool faq)
    {
        var html = new StringBuilder();
        var title = faq ? texts.FaqTitle : texts.HowToTitle;
        // The code comes from the texts chosen, not the request, so a fallback page declares its
        // real language. It is written unencoded and must hold no quotes or markup.
        html.Append("<!DOCTYPE html>\n<html lang=\"").Append(texts.Code).Append("\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n<title>")
            .Append(WebUtility.HtmlEncode(title)).Append("</title>\n<style>")
            .Append("body{font-family:sans-serif;max-width:40em;margin:1em auto;padding:0 1em;line-height:1.45;background:#f4faf5;color:#1d3324}")
            .Append("h1{color:#2e7d4a}h2{font-size:1.1em;margin-bottom:.2em;color:#2e5e3a}")
            .Append("</style>\n</head>\n<body>\n<h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>\n");
        if (faq)
        {
            // Questions and answers are encoded, so markup in them would show as literal text.
            foreach (var (question, answer) in texts.Faq)
                html.Append("<h2>").Append(WebUtility.HtmlEncode(question)).Append("</h2>\n<p>").Append(WebUtility.HtmlEncode(answer)).Append("</p>\n");
        }
        else
        {
            foreach (var paragraph in texts.HowTo)
                html.Append("<p>").Append(WebUtility.HtmlEncode(paragraph)).Append("</p>\n");
        }
        html.Append("</body>\n</html>\n");
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }
}
