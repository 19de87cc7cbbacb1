using Tallowick.Game.Tests.Solver;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Words;

/// <summary>
/// The shipped packages against everyday words of each language (Samples/&lt;code&gt;.txt), written
/// as a speaker writes them and folded as typed text is, and against names and abbreviations that
/// must be refused.
/// </summary>
public sealed class EverydayWordTests
{
    public static TheoryData<string> Codes => new(LanguageManager.languageCodes);

    [Theory]
    [MemberData(nameof(Codes))]
    public void Everyday_words_are_valid_and_names_and_abbreviations_are_not(string code)
    {
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Words", "Samples", code + ".txt"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToList();
        var refused = lines.Where(l => l.StartsWith('!')).Select(l => l[1..]).ToList();
        var everyday = lines.Where(l => !l.StartsWith('!')).ToList();
        Assert.True(everyday.Count >= 200, code + " has only " + everyday.Count + " everyday words");
        Assert.NotEmpty(refused);

        var list = ShippedWordLists.Get(code);
        bool Valid(string written) => list.Contains(list.ToTiles(written));
        // All faults at once, so a rebuilt package shows everything it lost.
        Assert.Equal([], everyday.Where(w => !Valid(w)).ToList());
        Assert.Equal([], refused.Where(Valid).ToList());
    }
}
