namespace Tallowick.Server.GameServer;

/// <summary>Reads a comma-joined list of achievement ids ("37" or "37,38"); each entry must be a
/// decimal number, so nothing else of the text is used.</summary>
public static class AchievementIds
{
    public const int MaxEntries = 64;

    public static List<string> Parse(string text)
    {
        var ids = new List<string>();
        foreach (var raw in text.Split(','))
        {
            var id = raw.Trim();
            if (id.Length == 0) continue;
            if (id.Length > 4 || !id.All(char.IsAsciiDigit)) throw Api.ApiException.BadRequest("achievement_list holds something that is not an id");
            if (!ids.Contains(id)) ids.Add(id);
            if (ids.Count > MaxEntries) throw Api.ApiException.BadRequest("achievement_list is too long");
        }
        return ids;
    }
}
