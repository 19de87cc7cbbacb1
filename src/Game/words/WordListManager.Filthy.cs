/*
 * Decides whether a traced word is offensive in one language. IsFilthy turns the language code
 * into a SystemLanguage, FilthyWords picks that language's comma-separated constant, and the
 * string is split and searched on each call. Nothing is cached and no instance state is read, so
 * the check does not depend on a word list having been loaded.
 */
namespace Tallowick.Game.Words;

// Offensive words per language, in the lower-case tile spelling a traced word has (accents
// folded, "ss" for "ß"), so that a traced word can be compared directly.
public sealed partial class WordListManager
{
    /// <summary>
    /// Entries are separated by a bare comma: the split does not trim, so a space after a comma
    /// would become part of the next word and stop it matching. A repeated entry, such as "fisse"
    /// here, changes nothing.
    /// </summary>
    private const string DanishFilthy = "fuck,lort,pik,fisse,kusse,luder,kælling,bøsserøv,neger,røvhul,fisse,pikhoved";
    private const string DutchFilthy = "kut,lul,klootzak,hoer,kanker,tering,tyfus,godverdomme,teringlijer,flikker,neuken";
    private const string FrenchFilthy = "merde,putain,connard,salope,encule,con,pute,bite,couille";
    /// <summary>
    /// Where a list spans several literals, each piece but the last must end in a comma; without it
    /// "schwuchtel" and "missgeburt" would fuse into one entry and neither would match.
    /// </summary>
    private const string GermanFilthy =
        "scheisse,scheiss,arsch,arschloch,fotze,ficken,fick,wichser,hure,hurensohn,schlampe,schwuchtel," +
        "missgeburt,spast,kacke,pisser,votze,schwanz,titten,nutte,drecksau,neger,mongo,kackbratze";
    private const string ItalianFilthy =
        "cazzo,merda,stronzo,puttana,vaffanculo,culo,troia,figa,fica,minchia,coglione,bastardo,porco,frocio," +
        "negro,zoccola,mignotta,cazzo";
    private const string NorwegianFilthy =
        "faen,fitte,kuk,pikk,hore,jævel,jævla,helvete,dritt,drittsekk,ræv,rævhøl,kødd,pule,knulle,hestkuk," +
        "fittetryne,hurpe,tispe,neger,homo,soper,satan,satans,forbanna,faens,fitta,hora,drite,pisse,kukhue,horunge,ræva";
    private const string PortugueseFilthy = "merda,caralho,porra,puta,foda,foder,cona,buceta,viado,cabrao";
    /// <summary>
    /// Accented vowels are written plain ("cabron", "maricon") but ñ stays ("coño"); a new entry
    /// must follow the same spelling.
    /// </summary>
    private const string SpanishFilthy = "mierda,puta,joder,cabron,coño,polla,gilipollas,pendejo,culo,marica,maricon,zorra,verga";
    /// <summary>
    /// Inflected forms need entries of their own, as with "knulla", "knullar" and "knullade",
    /// because no stem is matched.
    /// </summary>
    private const string SwedishFilthy =
        "fan,fanskap,jävla,jävel,jävlar,helvete,helvetes,skit,skitstövel,skithög,skitig,fitta,fittan,fitthuvud," +
        "kuk,kuken,kukhuvud,hora,horan,horunge,knulla,knullar,knullade,röv,rövhål,arsle,satan,satans,bög," +
        "bögjävel,neger,mongo,slyna,slampa,subba,luder,idiot,kräk,djävul,djävla,djävlar,förbannade,förbannat," +
        "skiter,skita,runka,runkare,pitt,snopp,mutta,pissa,piss,pissar,kukslickare,fittig,jävlaskap,horig,as," +
        "svin,svinhund,kärring,fjolla,pucko,fitta,kuk";
    /// <summary>
    /// Also serves each language that has no arm of its own in FilthyWords.
    /// </summary>
    private const string EnglishFilthy =
        "fuck,fucker,fucking,fucked,shit,shitty,bullshit,cunt,bitch,bitches,bastard,asshole,arsehole,dick," +
        "dickhead,cock,cocksucker,pussy,whore,slut,motherfucker,twat,wanker,prick,piss,pissed,crap,bollocks," +
        "nigger,nigga,faggot,fag,retard,dyke,tits,jerkoff,douchebag,skank,spic,chink,kike,tosser";

    /// <summary>
    /// Whether the lower-case form of <paramref name="word"/> is one of the offensive words of
    /// <paramref name="language"/> (a language code; codes outside the ten use English). Exact match only.
    /// </summary>
    public bool IsFilthy(string word, string language)
    {
        var list = FilthyWords(LanguageManager.CodeToLanguage(language));
        // Only case is normalised here, so the caller must pass the tile spelling: "SCHEISSE"
        // matches in German, "scheiße" does not. The invariant culture keeps the result
        // independent of the device's locale.
        return Array.IndexOf(list.Split(','), word.ToLowerInvariant()) >= 0;
    }

    /// <summary>The comma-separated offensive words of a language.</summary>
    internal static string FilthyWords(SystemLanguage language) => language switch
    {
        SystemLanguage.Danish => DanishFilthy,
        SystemLanguage.Dutch => DutchFilthy,
        SystemLanguage.French => FrenchFilthy,
        SystemLanguage.German => GermanFilthy,
        SystemLanguage.Italian => ItalianFilthy,
        SystemLanguage.Norwegian => NorwegianFilthy,
        SystemLanguage.Portuguese => PortugueseFilthy,
        SystemLanguage.Spanish => SpanishFilthy,
        SystemLanguage.Swedish => SwedishFilthy,
        _ => EnglishFilthy,
    };
}
