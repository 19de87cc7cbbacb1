/*
 * Loads the config text through the engine's Resources, parses it and holds it against the keys
 * and value forms listed here. ReadKeys yields one theory case per key, so a missing or mistyped
 * entry is reported under its own name. Each case calls LoadConfig afresh, and the tests share no
 * state.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Game.Words;
using Tallowick.Shared;

namespace Tallowick.Game.Tests.Languages;

/// <summary>The shipped "config" resource: valid JSON with every key the client reads, of the type it reads.</summary>
public sealed partial class ConfigResourceTests
{
    private static JsonObject LoadConfig()
    {
        var text = new Resources(DataPaths.AssetsDirectory(), new MainLoop()).LoadText("config");
        Assert.NotNull(text);
        // IsType also rejects a root that is an array or a bare null.
        return Assert.IsType<JsonObject>(JsonNode.Parse(text));
    }

    public static TheoryData<string, JsonValueKind> ReadKeys()
    {
        var data = new TheoryData<string, JsonValueKind>
        {
            { "appID", JsonValueKind.Number },
            { "league center url", JsonValueKind.String },
            { "game server", JsonValueKind.String },
            { "secret", JsonValueKind.String },
            { "photo bucket url", JsonValueKind.String },
            { "warning status", JsonValueKind.Number },
            { "warning", JsonValueKind.String },
            { "time between interstitials", JsonValueKind.Number },
            { "googleplay leaderboard id", JsonValueKind.String },
            { "feedback email", JsonValueKind.String },
            { "facebook page", JsonValueKind.String },
            { "hide share button", JsonValueKind.Number },
            { "vowels", JsonValueKind.String },
        };
        // Each language code needs two numbers of its own, such as "add common endings sv". A code
        // added to LanguageManager therefore fails here until the config has both.
        foreach (var code in LanguageManager.languageCodes)
        {
            data.Add("add common beginnings " + code, JsonValueKind.Number);
            data.Add("add common endings " + code, JsonValueKind.Number);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ReadKeys))]
    public void Every_key_the_client_reads_is_there_with_its_type(string key, JsonValueKind kind)
    {
        var node = LoadConfig()[key];
        Assert.NotNull(node);
        Assert.Equal(kind, node.GetValueKind());
        // GetValue<int> throws on a fraction such as 1.5 or a number beyond the int range, so a
        // number must be whole as well as not negative.
        if (kind == JsonValueKind.Number) Assert.True(node.GetValue<int>() >= 0, key);
    }

    [Fact]
    public void Addresses_salt_and_vowels_are_usable()
    {
        var config = LoadConfig();

        // Endpoint addresses are the base followed directly by the file name.
        foreach (var key in new[] { "league center url", "game server", "photo bucket url" })
        {
            var url = (string)config[key]!;
            Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https", key);
            Assert.EndsWith("/", url, StringComparison.Ordinal);
        }
        Assert.Matches(HexSalt(), (string)config["secret"]!);

        var vowels = (string)config["vowels"]!;
        // The accented vowels must be listed one by one, while Ñ and Ç count as consonants. Y is
        // in neither string, so the config may treat it either way.
        Assert.All("AEIOUÅÄÖÆØÜ", v => Assert.Contains(v, vowels));
        Assert.All("BCDFGHJKLMNPQRSTVWXZÑÇ", c => Assert.DoesNotContain(c, vowels));
    }

    /// <summary>
    /// Case matters: the digits a to f match, A to F do not.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex HexSalt();
}
