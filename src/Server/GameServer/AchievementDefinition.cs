/*
 * Holds one achievement with its texts by language; lookups fall back to English, so an "en" entry
 * must exist for that.
 */
namespace Tallowick.Server.GameServer;

public sealed record AchievementDefinition(
    string Id,
    string GoogleplayId,
    int Visible,
    int Hints,
    IReadOnlyDictionary<string, string> Titles,
    IReadOnlyDictionary<string, string> Descriptions)
{
    public string Title(string language) => Titles.GetValueOrDefault(language) ?? Titles["en"];

    public string Description(string language) => Descriptions.GetValueOrDefault(language) ?? Descriptions["en"];
}
