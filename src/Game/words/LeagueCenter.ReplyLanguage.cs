using Tallowick.Game.Words;

namespace Tallowick.Game.Backend;

public sealed partial class LeagueCenter
{
    // The account's language, as the sign-in reply names it, becomes the selection for new games
    // on this device too. A code outside the ten is not taken: the selection stays, and that is
    // what the backend is told back.
    partial void SelectReplyLanguage(ref string languageCode)
    {
        if (_scene.WordListManager is not { } store) return;
        if (LanguageManager.languageCodes.Contains(languageCode) && store.selectedLanguageCode != languageCode)
            store.selectedLanguageCode = languageCode;
        languageCode = store.selectedLanguageCode;
    }
}
