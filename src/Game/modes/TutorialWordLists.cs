using System.Collections;
using Tallowick.Game.Words;

namespace Tallowick.Game.Modes;

/// <summary>Where the tutorial gets its dictionary: the scene points these at the word list store.</summary>
public static class TutorialWordLists
{
    /// <summary>A routine that loads a language's list, or null when nothing needs loading.</summary>
    public static Func<string, IEnumerator?>? Load { get; set; }

    /// <summary>The loaded list of a language, or null.</summary>
    public static Func<string, WordList?>? Find { get; set; }
}
