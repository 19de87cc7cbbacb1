namespace Tallowick.WordListBuilder;

/// <summary>
/// Abbreviations that some source lists hold in lower case and without a dot, found by reading the
/// three-letter words of each built list and the four-letter ones with unusual consonant runs, and the
/// acronyms that the English list also holds in capitals ("awol" and "AWOL"). Longer ones are rarer
/// and were not reviewed. Also the names a list holds in lower case.
/// </summary>
internal static class Abbreviations
{
    private static readonly Dictionary<string, string> ByCode = new()
    {
        ["da"] = "abc atm atp dna edb efg etb ngo opg pda ytr årh ændr",
        ["de"] = "bde bez dpi dto etc ext usw allg engl evtl incl inkl",
        // Numerals are also left out by rule; these acronyms have no sense as a word ("eft", a newt, stays).
        ["en"] = "iii vii viii xii xiii xiv xvi xvii xviii xix xxi awol bios dat dds dpt esp est ftp fwd jato std uhf var vhf vlf wysiwyg",
        ["fr"] = "fco",
        ["nb"] = "abc adb adj adl adm adr adv apr avd bto edb ekg etc eøs feb iht kto mme mno mva nve obj ofr osb osv otr ovf ovr pga utg vha vsa ytr årg årh aksl angl entr inkl innb istf mlle omkr ordf osfr ovfr ptro uttr",
        ["nl"] = "abc adv aio anw apk apr atb atv azc cao dpi ecg eeg fte hbo hso ivf kca kmo lbo lno lso lto mbo ngo ozb pda uhd vbo vso vve vwo bvba lbgo vmbo",
        ["pt"] = "etc exs iii pag sra vii xii xiv xix xvi",
        ["sv"] = "abc",
    };

    // The Spanish list holds many names in lower case. Only those without a sense as a word are listed:
    // "chile", "cuba", "rosa", "victoria", "ecuador", "marta" and "maría" are words too.
    private static readonly Dictionary<string, string> NamesByCode = new()
    {
        ["es"] = "américa andrés aragón asturias barcelona canadá carlos castilla cristina diego egipto enrique españa europa " +
                 "francia japón jorge juan navarra nicaragua pablo paraguay parís pedro perú rusia sevilla toledo venezuela áfrica",
    };

    /// <summary>Entries of the language's source list to leave out: reviewed abbreviations and names.</summary>
    public static IEnumerable<string> For(string code) =>
        Split(ByCode, code).Concat(Split(NamesByCode, code));

    private static IEnumerable<string> Split(Dictionary<string, string> byCode, string code) =>
        byCode.TryGetValue(code, out var words) ? words.Split(' ') : [];
}
