using System.Collections;
using Tallowick.Engine.Timing;

namespace Tallowick.Game.Match;

// The board word search of the rules (BoardWords) over the screen's tiles: whether a word is left,
// whether the traced path goes on into a longer word, and every word for hints and computer moves.
public sealed partial class GameBoard
{
    /// <summary>The board search of the rules, over this screen's tiles.</summary>
    private readonly BoardWords<Box> search = new();

    /// <summary>The probe buffer of every prefix test.</summary>
    public byte[] buffer => search.buffer;

    public List<string> possibleWordList = [];
    public List<WordInfo<Box>>? possibleWordListInfo;

    /// <summary>When set, the search asks the word list directly even where a prefix index would serve.</summary>
    public bool searchWithoutIndex { get => search.searchWithoutIndex; set => search.searchWithoutIndex = value; }

    /// <summary>Whether any word can be traced on the board.</summary>
    public bool FindAMove() => search.FindAMove(matrix, wordList);

    /// <summary>Whether the traced path can be continued from its last tile into a longer word.</summary>
    public bool FindALongerMove() => search.FindALongerMove(matrix, wordList, takenBoxes, currentWord.Length);

    /// <summary>Every word on the board, one row of starting tiles per frame; read <see cref="possibleWordList"/> when it ends.</summary>
    public IEnumerator FindPossibleWords()
    {
        possibleWordList = [];
        possibleWordListInfo = null;
        search.BeginCollect(matrix, wordList);
        for (var r = MAX_ROWS - 1; r >= 0; r--)
        {
            search.CollectRow(matrix, wordList, r, possibleWordList, null, LocalBirdColumnForSearch());
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>All seven rows of <see cref="FindPossibleWords"/> at once (for tools and measurements).</summary>
    public void FindPossibleWordsNow()
    {
        var routine = FindPossibleWords();
        while (routine.MoveNext()) { }
    }

    /// <summary>Every word on the board with its path and figures, at once.</summary>
    public void FindPossibleWordsExtended()
    {
        possibleWordListInfo = [];
        possibleWordList = search.AllWords(matrix, wordList, possibleWordListInfo, LocalBirdColumnForSearch());
    }

    private int LocalBirdColumnForSearch() =>
        playerBirdID >= 0 && playerBirdID < birdList.Count ? birdList[playerBirdID].col : int.MinValue;
}
