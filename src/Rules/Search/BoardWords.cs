using Tallowick.Rules.Words;

namespace Tallowick.Rules.Search;

/// <summary>
/// The board word search: paths through adjacent tiles, each tile once, that spell words of the
/// list, pruned as soon as no word begins with the path. The start order (top row first, left to
/// right) and the neighbour order fix the order of the results, which the hints depend on. Runs
/// on a <see cref="PrefixIndex"/> where the list has one, else asks the word list step by step.
/// Not for use by two threads at once (the word list's probes share buffers).
/// </summary>
public sealed class BoardWords<TTile> where TTile : class, IBoardTile
{
    private const int MaxRows = LevelGenerator.MAX_ROWS;
    private const int MaxColumns = LevelGenerator.MAX_COLUMNS;

    /// <summary>The probe buffer of every prefix test.</summary>
    public readonly byte[] buffer = new byte[WordList.MAX_WORD_LENGTH];

    /// <summary>When set, the search asks the word list directly even where a prefix index would serve.</summary>
    public bool searchWithoutIndex;

    private BoardSearch<TTile>? _search;
    private PrefixIndex? _searchIndex;
    private WordList? _searchIndexList;

    /// <summary>Whether any word can be traced on the board.</summary>
    public bool FindAMove(TTile?[][] matrix, WordList? wordList)
    {
        if (wordList is null) return false;
        ClearFlags(matrix);
        var fast = FastSearch(wordList);
        fast?.Reset(matrix);
        for (var r = MaxRows - 1; r >= 0; r--)
            for (var c = 0; c < MaxColumns; c++)
            {
                if (matrix[r][c] is not { } box) continue;
                if (fast is not null ? fast.FindWord(box, 0) : FindWordRecursive(matrix, wordList, box, new byte[WordList.MAX_WORD_LENGTH], 0)) return true;
            }
        return false;
    }

    /// <summary>Whether the traced path can be continued from its last tile into a word longer than <paramref name="currentLength"/> letters.</summary>
    public bool FindALongerMove(TTile?[][] matrix, WordList? wordList, IReadOnlyList<TTile> taken, int currentLength)
    {
        var n = taken.Count;
        if (wordList is null || n == 0 || n > WordList.MAX_WORD_LENGTH) return false;
        ClearFlags(matrix);
        var minLength = currentLength + 1;
        var fast = FastSearch(wordList);
        if (fast is not null)
        {
            for (var i = 0; i < n - 1; i++) taken[i].flag = true;
            fast.Reset(matrix);
            for (var i = 0; i < n - 1; i++)
                if (!fast.Push(taken[i].letterAsByte)) return false;
            return fast.FindWord(taken[n - 1], minLength);
        }
        var word = new byte[WordList.MAX_WORD_LENGTH];
        for (var i = 0; i < n - 1; i++)
        {
            taken[i].flag = true;
            WordList.AddLetterToByteArray(word, taken[i].letterAsByte);
        }
        return FindWordRecursive(matrix, wordList, taken[n - 1], word, minLength);
    }

    /// <summary>Starts an all-words search (clears the marks and the record of words found).</summary>
    public void BeginCollect(TTile?[][] matrix, WordList? wordList)
    {
        ClearFlags(matrix);
        if (wordList is not null) FastSearch(wordList)?.BeginCollect();
    }

    /// <summary>
    /// Every word through paths that start in row <paramref name="r"/>, each word once over the
    /// whole search, in discovery order; with <paramref name="infos"/> also each word's tiles and
    /// figures (<paramref name="birdCol"/>: the column whose tiles count for <c>birdScore</c>).
    /// </summary>
    public void CollectRow(TTile?[][] matrix, WordList? wordList, int r, List<string> found, List<WordInfo<TTile>>? infos, int birdCol)
    {
        if (wordList is null) return;
        var fast = FastSearch(wordList);
        // Once per row: the timed search takes one row per frame, and the board may have changed in between.
        fast?.Reset(matrix);
        var word = new byte[WordList.MAX_WORD_LENGTH];
        for (var c = 0; c < MaxColumns; c++)
        {
            if (matrix[r][c] is not { } box) continue;
            if (fast is not null)
            {
                fast.Collect(box, found, infos, birdCol);
                continue;
            }
            WordList.ClearArray(word);
            if (infos is not null)
                FindLongerWordRecursive(matrix, wordList, box, word, found, infos, [box], box.letterScore,
                    box.multiple > 1 ? 1 : 0, box.col == birdCol ? 1 : 0, birdCol);
            else
                FindLongerWordRecursive(matrix, wordList, box, word, found, null, [], 0, 0, 0, birdCol);
        }
    }

    /// <summary>Every word on the board at once, top row first.</summary>
    public List<string> AllWords(TTile?[][] matrix, WordList? wordList, List<WordInfo<TTile>>? infos = null, int birdCol = int.MinValue)
    {
        var found = new List<string>();
        BeginCollect(matrix, wordList);
        for (var r = MaxRows - 1; r >= 0; r--) CollectRow(matrix, wordList, r, found, infos, birdCol);
        return found;
    }

    /// <summary>The existence test as the word list answers it, step by step.</summary>
    public bool FindWordRecursive(TTile?[][] matrix, WordList wordList, TTile box, byte[] theWord, int minLength)
    {
        if (!EnterTile(wordList, box, theWord)) return false;
        if (wordList.Contains(theWord) && WordList.ByteArrayLength(theWord) >= minLength) return true;
        if (WordList.ByteArrayLength(theWord) < WordList.MAX_WORD_LENGTH)
        {
            int r = box.row, c = box.col;
            ReadOnlySpan<int> dr = [0, 0, -1, 1, -1, -1, 1, 1];
            ReadOnlySpan<int> dc = [-1, 1, 0, 0, -1, 1, -1, 1];
            for (var i = 0; i < 8; i++)
                if (At(matrix, c + dc[i], r + dr[i]) is { } next && FindWordRecursive(matrix, wordList, next, theWord, minLength))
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
    public bool FindLongerWordRecursive(TTile?[][] matrix, WordList wordList, TTile box, byte[] theWord, List<string> possibleWords,
        List<WordInfo<TTile>>? infos, List<TTile> boxList, int score, int goldNum, int birdScore, int birdCol)
    {
        if (!EnterTile(wordList, box, theWord)) return false;
        if (wordList.Contains(theWord))
        {
            var text = WordList.GetBytesAsString(theWord);
            if (!possibleWords.Contains(text))
            {
                possibleWords.Add(text);
                infos?.Add(new WordInfo<TTile>(text, boxList, score, goldNum, birdScore));
            }
        }
        if (WordList.ByteArrayLength(theWord) < WordList.MAX_WORD_LENGTH)
        {
            int r = box.row, c = box.col;
            ReadOnlySpan<int> dr = [0, 0, -1, 1, -1, -1, 1, 1];
            ReadOnlySpan<int> dc = [-1, 1, 0, 0, -1, 1, -1, 1];
            for (var i = 0; i < 8; i++)
            {
                if (At(matrix, c + dc[i], r + dr[i]) is not { } next) continue;
                FindLongerWordRecursive(matrix, wordList, next, theWord, possibleWords, infos, [.. boxList, next], score + next.letterScore,
                    goldNum + (next.multiple > 1 ? 1 : 0), birdScore + (next.col == birdCol ? 1 : 0), birdCol);
            }
        }
        WordList.RemoveLastLetter(theWord);
        box.flag = false;
        return false;
    }

    private bool EnterTile(WordList wordList, TTile box, byte[] theWord)
    {
        if (box.flag) return false;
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

    private static TTile? At(TTile?[][] matrix, int col, int row) =>
        row is >= 0 and < MaxRows && col is >= 0 and < MaxColumns ? matrix[row][col] : null;

    private static void ClearFlags(TTile?[][] matrix)
    {
        for (var r = 0; r < MaxRows; r++)
            for (var c = 0; c < MaxColumns; c++)
                if (matrix[r][c] is { } box) box.flag = false;
    }

    private BoardSearch<TTile>? FastSearch(WordList wordList)
    {
        if (searchWithoutIndex) return null;
        if (!ReferenceEquals(_searchIndexList, wordList))
        {
            // A list the store has just loaded may still have its index on the way.
            if (!PrefixIndex.TryGet(wordList, out var index)) return null;
            _searchIndexList = wordList;
            _searchIndex = index;
            _search = index is null ? null : new BoardSearch<TTile>(index);
        }
        return _search;
    }
}
