namespace Tallowick.WordListBuilder;

/// <summary>
/// Abbreviations that some source lists hold in lower case and without a dot, found by reading the
/// three-letter words of each built list and the four-letter ones with unusual consonant runs.
/// Longer ones are rarer and were not reviewed.
/// </summary>
internal static class Abbreviations
{
    private static readonly Dictionary<string, string> ByCode = new()
    {
        ["da"] = "abc atm atp dna edb efg etb ngo opg pda ytr årh ændr",
        ["de"] = "bde bez dpi dto etc ext usw allg engl evtl incl inkl",
        ["en"] = "iii vii viii xii xiii xiv xvi xvii xviii xix xxi",
        ["fr"] = "fco",
        ["nb"] = "abc adb adj adl adm adr adv apr avd bto edb ekg etc eøs feb iht kto mme mno mva nve obj ofr osb osv otr ovf ovr pga utg vha vsa ytr årg årh aksl angl entr inkl innb istf mlle omkr ordf osfr ovfr ptro uttr",
        ["nl"] = "abc adv aio anw apk apr atb atv azc cao dpi ecg eeg fte hbo hso ivf kca kmo lbo lno lso lto mbo ngo ozb pda uhd vbo vso vve vwo bvba lbgo vmbo",
        ["pt"] = "etc exs iii pag sra vii xii xiv xix xvi",
        ["sv"] = "abc",
    };

    public static IEnumerable<string> For(string code) =>
        ByCode.TryGetValue(code, out var words) ? words.Split(' ') : [];
}
