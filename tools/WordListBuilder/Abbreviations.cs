namespace Tallowick.WordListBuilder;

/// <summary>
/// Abbreviations that some source lists hold in lower case and without a dot, found by reading the
/// three-letter words of each built list. Longer ones are rarer and were not reviewed.
/// </summary>
internal static class Abbreviations
{
    private static readonly Dictionary<string, string> ByCode = new()
    {
        ["da"] = "abc atm atp dna edb efg etb ngo opg pda ytr årh",
        ["de"] = "bde bez dpi dto etc ext usw",
        ["en"] = "iii vii viii xii xiii xiv xvi xvii xviii xix xxi",
        ["fr"] = "fco",
        ["nb"] = "abc adb adj adl adm adr adv apr avd bto edb ekg etc eøs feb iht kto mme mno mva nve obj ofr osb osv otr ovf ovr pga utg vha vsa ytr årg årh",
        ["nl"] = "abc adv aio anw apk apr atb atv azc cao dpi ecg eeg fte hbo hso ivf kca kmo lbo lno lso lto mbo ngo ozb pda uhd vbo vso vve vwo",
        ["pt"] = "etc exs iii pag sra vii xii xiv xix xvi",
        ["sv"] = "abc",
    };

    public static IEnumerable<string> For(string code) =>
        ByCode.TryGetValue(code, out var words) ? words.Split(' ') : [];
}
