using System.Collections;
using Tallowick.Engine.Timing;
using Tallowick.Game.Solver;
using Tallowick.Game.Words;

namespace Tallowick.Game.Match;

// The board word search: paths through adjacent tiles, each tile once, that spell words of the
// list, pruned as soon as no word begins with the path. The start order (top row first, left to
// right) and the neighbour order fix the order of the results, which the hints depend on.
public sealed partial class GameBoard
{
    /// <summary>The probe buffer of every prefix test.</summary>
    public readonly byte[] buffer = new byte[WordList.MAX_WORD_LENGTH];

    public List<string> possibleWordList = [];
    public List<WordInfo<Box>>? possibleWordListInfo;

    /// <summary>When set, the search asks the word list directly even where a prefix index would serve.</summary>
    public bool searchWithoutIndex;

    private BoardSearch<Box>? _search;
    private PrefixIndex? _searchIndex;
    private WordList? _searchIndexList;

    /// <summary>Whether any word can be traced on the board.</summary>
    public bool FindAMove()
    {
        ClearFlags();
        var fast = FastSearch();
        for (var r = MAX_ROWS - 1; r >= 0; r--)
            for (var c = 0; c < MAX_COLUMNS; c++)
            {
                if (matrix[r][c] is not { } box) continue;
                if (fast is not null)
                {
                    fast.Reset(matrix);
                    if (fast.FindWord(box, 0)) return true;
                }
                else if (FindWordRecursive(box, new byte[WordList.MAX_WORD_LENGTH], 0)) return true;
            }
        return false;
    }

    /// <summary>Whether the traced path can be continued from its last tile into a longer word.</summary>
    public bool FindALongerMove()
    {
        var n = takenBoxes.Count;
        if (n == 0 || n > WordList.MAX_WORD_LENGTH) return false;
        ClearFlags();
        var minLength = currentWord.Length + 1;
        var fast = FastSearch();
        if (fast is not null)
        {
            fast.Reset(matrix);
            for (var i = 0; i < n - 1; i++)
            {
                takenBoxes[i].flag = true;
                if (!fast.Push(takenBoxes[i].letterAsByte)) return false;
            }
            return fast.FindWord(takenBoxes[n - 1], minLength);
        }
        var word = new byte[WordList.MAX_WORD_LENGTH];
        for (var i = 0; i < n - 1; i++)
        {
            takenBoxes[i].flag = true;
            WordList.AddLetterToByteArray(word, takenBoxes[i].letterAsByte);
        }
        return FindWordRecursive(takenBoxes[n - 1], word, minLength);
    }

    /// <summary>Every word on the board, one row of starting tiles per frame; read <see cref="possibleWordList"/> when it ends.</summary>
    public IEnumerator FindPossibleWords()
    {
        possibleWordList = [];
        possibleWordListInfo = null;
        ClearFlags();
        var word = new byte[WordList.MAX_WORD_LENGTH];
        var fast = FastSearch();
        fast?.BeginCollect();
        for (var r = MAX_ROWS - 1; r >= 0; r--)
        {
            SearchRow(r, word, fast, withInfo: false);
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
        possibleWordList = [];
        possibleWordListInfo = [];
        ClearFlags();
        var word = new byte[WordList.MAX_WORD_LENGTH];
        var fast = FastSearch();
        fast?.BeginCollect();
        for (var r = MAX_ROWS - 1; r >= 0; r--) SearchRow(r, word, fast, withInfo: true);
    }

    private void SearchRow(int r, byte[] word, BoardSearch<Box>? fast, bool withInfo)
    {
        var birdCol = LocalBirdColumnForSearch();
        for (var c = 0; c < MAX_COLUMNS; c++)
        {
            if (matrix[r][c] is not { } box) continue;
            if (fast is not null)
            {
                fast.Reset(matrix);
                fast.Collect(box, possibleWordList, withInfo ? possibleWordListInfo : null, birdCol);
                continue;
            }
            WordList.ClearArray(word);
            if (withInfo)
                FindLongerWordRecursive(box, word, possibleWordList, [box], box.letterScore,
                    box.multiple > 1 ? 1 : 0, box.col == birdCol ? 1 : 0);
            else
                FindLongerWordRecursive(box, word, possibleWordList, [], 0, 0, 0);
        }
    }

    /// <summary>The existence test as the word list answers it, step by step.</summary>
    public bool FindWordRecursive(Box box, byte[] theWord, int minLength)
    {
        if (!EnterTile(box, theWord)) return false;
        if (wordList!.Contains(theWord) && WordList.ByteArrayLength(theWord) >= minLength) return true;
        if (WordList.ByteArrayLength(theWord) < WordList.MAX_WORD_LENGTH)
        {
            int r = box.row, c = box.col;
            ReadOnlySpan<int> dr = [0, 0, -1, 1, -1, -1, 1, 1];
            ReadOnlySpan<int> dc = [-1, 1, 0, 0, -1, 1, -1, 1];
            for (var i = 0; i < 8; i++)
                if (BoxAt(c + dc[i], r + dr[i]) is { } next && FindWordRecursive(next, theWord, minLength))
                {
                    box.flag = false;
                    return true;
                }
        }
        box.flag = false;
        WordList.RemoveLastLetter(theWord);
        return false;
    }

    /// <summary>The collecting search as the word list answers it, step by step; never returns true.</summary>
    public bool FindLongerWordRecursive(Box box, byte[] theWord, List<string> possibleWords, List<Box> boxList, int score, int goldNum, int birdScore)
    {
        if (!EnterTile(box, theWord)) return false;
        if (wordList!.Contains(theWord))
        {
            var text = WordList.GetBytesAsString(theWord);
            if (!possibleWords.Contains(text))
            {
                possibleWords.Add(text);
                possibleWordListInfo?.Add(new WordInfo<Box>(text, boxList, score, goldNum, birdScore));
            }
        }
        if (WordList.ByteArrayLength(theWord) < WordList.MAX_WORD_LENGTH)
        {
            var birdCol = LocalBirdColumnForSearch();
            int r = box.row, c = box.col;
            ReadOnlySpan<int> dr = [0, 0, -1, 1, -1, -1, 1, 1];
            ReadOnlySpan<int> dc = [-1, 1, 0, 0, -1, 1, -1, 1];
            for (var i = 0; i < 8; i++)
            {
                if (BoxAt(c + dc[i], r + dr[i]) is not { } next) continue;
                FindLongerWordRecursive(next, theWord, possibleWords, [.. boxList, next], score + next.letterScore,
                    goldNum + (next.multiple > 1 ? 1 : 0), birdScore + (next.col == birdCol ? 1 : 0));
            }
        }
        WordList.RemoveLastLetter(theWord);
        box.flag = false;
        return false;
    }

    private bool EnterTile(Box box, byte[] theWord)
    {
        if (box.flag || wordList is null) return false;
        WordList.AddLetterToByteArray(theWord, box.letterAsByte);
        WordList.ClearArray(buffer);
        wordList.StartsWith(theWord, buffer);
        if (buffer[0] == 0)
        {
            WordList.RemoveLastLetter(theWord);
            return false;
        }
        box.flag = true;
        return true;
    }

    private int LocalBirdColumnForSearch() =>
        playerBirdID >= 0 && playerBirdID < birdList.Count ? birdList[playerBirdID].col : int.MinValue;

    private void ClearFlags()
    {
        for (var r = 0; r < MAX_ROWS; r++)
            for (var c = 0; c < MAX_COLUMNS; c++)
                if (matrix[r][c] is { } box) box.flag = false;
    }

    private BoardSearch<Box>? FastSearch()
    {
        if (searchWithoutIndex || wordList is null) return null;
        if (!ReferenceEquals(_searchIndexList, wordList))
        {
            _searchIndexList = wordList;
            _searchIndex = PrefixIndex.For(wordList);
            _search = _searchIndex is null ? null : new BoardSearch<Box>(_searchIndex);
        }
        return _search;
    }
}
