/*
 * Reads a language code from a request's form and rejects the request unless GameLanguages knows
 * the code.
 */
using Tallowick.Rules.Words;

namespace Tallowick.Server.GameServer;

/// <summary>A request's game language, one of <see cref="GameLanguages"/>.</summary>
public static class Languages
{
    public static string Require(Api.FormFields form, string field = "language")
    {
        var code = form.RequireText(field, 8);
        // The code is returned as RequireText gave it, with no case change.
        return GameLanguages.IsKnown(code) ? code : throw Api.ApiException.BadRequest($"unknown language {code}");
    }
}
