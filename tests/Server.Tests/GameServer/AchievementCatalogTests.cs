/*
 * Loads the built-in achievement catalogue without a server and checks that its ids, hints and
 * translations are complete.
 */
using Tallowick.Rules.Words;
using Tallowick.Server.GameServer;

namespace Tallowick.Server.Tests.GameServer;

public sealed class AchievementCatalogTests
{
    [Fact]
    public void Every_achievement_the_game_earns_is_listed_with_texts_in_all_ten_languages()
    {
        var catalog = AchievementCatalog.LoadBuiltIn();
        string[] earned = ["1", "2", "3", "5", "7", "8", "9", "13", "14", "15", "16", "17", "18", "19", "20", "22", "23", "24",
            "25", "26", "28", "29", "30", "31", "32", "33", "34", "35", "36", "37", "38", "39", "40", "41", "42"];
        // Compares the order as well as the ids, so moving an entry in the catalogue fails here
        // too.
        Assert.Equal(earned, catalog.All.Select(a => a.Id));
        foreach (var a in catalog.All)
        {
            Assert.True(a.Hints > 0, a.Id);
            foreach (var language in GameLanguages.Codes)
            {
                // GetValueOrDefault gives null for a missing language, so a missing and a blank
                // text fail alike, with the id and language as the message.
                Assert.False(string.IsNullOrWhiteSpace(a.Titles.GetValueOrDefault(language)), a.Id + " " + language);
                Assert.False(string.IsNullOrWhiteSpace(a.Descriptions.GetValueOrDefault(language)), a.Id + " " + language);
            }
        }
    }
}
