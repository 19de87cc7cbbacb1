namespace Tallowick.Server.GameServer;

/// <summary>The ten languages the game is played in.</summary>
public static class Languages
{
    public static readonly string[] Codes = ["da", "de", "en", "es", "fr", "it", "nb", "nl", "pt", "sv"];

    public static bool IsKnown(string code) => Array.IndexOf(Codes, code) >= 0;

    public static string Require(Api.FormFields form, string field = "language")
    {
        var code = form.RequireText(field, 8);
        return IsKnown(code) ? code : throw Api.ApiException.BadRequest($"unknown language {code}");
    }
}
