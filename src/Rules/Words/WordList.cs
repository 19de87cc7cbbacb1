using System.Text;


namespace Tallowick.Rules.Words;

/// <summary>
/// One language's dictionary and letter table. Words travel as 12-byte buffers of upper-case
/// ISO-8859-1 letters padded with 0; each word length has its own flat block of records sorted
/// in the collation below, searched in place without creating text.
/// </summary>
public sealed partial class WordList
{
    public enum SearchType
    {
        matches = 0,
        starts_with = 1,
    }

    /// <summary>The longest word, and the size of a word buffer.</summary>
    public const int MAX_WORD_LENGTH = 12;

    /// <summary>Number of parts a package holds (word lengths 1 to 12).</summary>
    public const int PART_COUNT = 12;

    // Enough probes for 2^21 records, far more than any part holds.
    private const int MaxSearchDepth = 20;

    public static readonly Encoding LATIN1 = Encoding.Latin1;
    public static readonly byte NULLBYTE = 0;

    public string languageCode = string.Empty;
    public string letters = string.Empty;

    /// <summary>Element i holds every word of i + 1 letters; released once copied into <see cref="byteArrays"/>.</summary>
    public List<byte[]> wordListPartTextAssets = [];
    public List<LetterData> letterDatas = [];
    public List<string> commonBeginnings = [];
    public List<string> commonEndings = [];
    public List<string> extraAllowedWords = [];

    /// <summary>The parts by word length (1 to 12), filled on first use.</summary>
    public Dictionary<int, byte[]> byteArrays = [];

    public int middle;
    public SearchType type;
    public byte[] currentPartByteArray = [];
    public int currentPathWordLength;
    public int binarySearchIndex;
    public byte[] containsBuffer = new byte[MAX_WORD_LENGTH];
    public int max_index;
    public float wordSortingSum;
    public float middleWordSortingSum;
    public List<byte[]> extraAllowedWordsAsByteArrays = [];

    /// <summary>The store that loaded this list and passes its reports on; none for lists made by tools and tests.</summary>
    internal IWordListReports? store;

    private Dictionary<byte, float>? _sortingValues;

    // The same weights as _sortingValues, indexed by byte, so the collation needs no hashing.
    private float[]? _weights;
    private int[]? _classes;
    private bool[]? _hasWeight;

    // Every letter has an integer class of its own, so searches may compare bytes in place.
    private bool _classesUnique;

    /// <summary>Whether searches may take the per-class shortcut (tests turn it off to compare with the general search).</summary>
    internal bool classShortcut = true;

    // The parts by word length once copied, read without hashing on every search.
    private readonly byte[]?[] _loadedParts = new byte[]?[MAX_WORD_LENGTH + 1];

    /// <summary>Letter byte to collation weight, built once from <see cref="letterDatas"/>.</summary>
    public Dictionary<byte, float> sortingValues
    {
        get
        {
            if (_sortingValues is null) BuildSortingValues();
            return _sortingValues!;
        }
    }

    /// <summary>Number of words of one length (0 when the part is missing).</summary>
    public int WordCount(int wordLength)
    {
        if (wordLength is < 1 or > MAX_WORD_LENGTH) return 0;
        if (byteArrays.TryGetValue(wordLength, out var part)) return part.Length / wordLength;
        return wordLength - 1 < wordListPartTextAssets.Count ? wordListPartTextAssets[wordLength - 1].Length / wordLength : 0;
    }

    /// <summary>Number of words of every length.</summary>
    public int TotalWordCount()
    {
        var total = 0;
        for (var length = 1; length <= MAX_WORD_LENGTH; length++) total += WordCount(length);
        return total;
    }

    /// <summary>The <c>score</c> of the first row for <paramref name="letter"/>, or 0.</summary>
    public int GetLetterScore(string letter)
    {
        foreach (var row in letterDatas)
            if (row.letter == letter) return row.score;
        return 0;
    }

    /// <summary>
    /// The part of that length, copied out of the package part list on first use; null (after
    /// reporting it) when the package lacks it.
    /// </summary>
    public byte[]? GetByteArray(int wordLength)
    {
        if (byteArrays.TryGetValue(wordLength, out var part))
        {
            if (wordLength is >= 1 and <= MAX_WORD_LENGTH) _loadedParts[wordLength] = part;
            return part;
        }
        var index = wordLength - 1;
        if (index < 0 || index >= wordListPartTextAssets.Count)
        {
            WordListReports.AddToLog(store, "Warning! WordList byteArray is missing.");
            WordListReports.Alert(store, "Error", "WordList byteArray is missing");
            return null;
        }
        part = wordListPartTextAssets[index].ToArray();
        byteArrays[wordLength] = part;
        if (wordLength <= MAX_WORD_LENGTH) _loadedParts[wordLength] = part;
        return part;
    }

    /// <summary>
    /// Copies every part into <see cref="byteArrays"/> at once, converts the extra words and
    /// releases the package's part list; false when a part is missing (tools and tests; the game
    /// spreads the same work over frames).
    /// </summary>
    public bool LoadAllParts()
    {
        for (var length = 1; length <= PART_COUNT; length++)
            if (GetByteArray(length) is null) return false;
        ConvertExtraAllowedWords();
        wordListPartTextAssets.Clear();
        return true;
    }

    public void ConvertExtraAllowedWords()
    {
        extraAllowedWordsAsByteArrays = new List<byte[]>(extraAllowedWords.Count);
        foreach (var word in extraAllowedWords)
        {
            var buffer = new byte[MAX_WORD_LENGTH];
            CopyByteArray(word, buffer);
            extraAllowedWordsAsByteArrays.Add(buffer);
        }
    }

    /// <summary>Typed text in this list's tile letters ("été" in French: ETE), ready for <see cref="Contains(string)"/>.</summary>
    public string ToTiles(string typed) => TileFolding.ToTiles(typed, letters, languageCode);

    /// <summary>Exact membership of text (the traced word, on every change); allocates nothing.</summary>
    public bool Contains(string word)
    {
        if (word.Length > MAX_WORD_LENGTH) return false;
        // Reused rather than made on every traced letter; one per thread, so threads never share it.
        var buffer = t_textProbe ??= new byte[MAX_WORD_LENGTH];
        CopyByteArray(word, buffer);
        return Contains(buffer);
    }

    [ThreadStatic] private static byte[]? t_textProbe;

    /// <summary>Exact membership of a word buffer; allocates nothing.</summary>
    public bool Contains(byte[] word)
    {
        if (word.Length == 0 || word[0] == 0) return false;
        foreach (var extra in extraAllowedWordsAsByteArrays)
            if (EqualOverAllBytes(extra, word)) return true;

        var length = ByteArrayLength(word);
        // Anything longer than a buffer, or holding a letter without weight, is in no list.
        if (length > MAX_WORD_LENGTH || !AllLettersWeighted(word, length)) return false;

        type = SearchType.matches;
        if (!SelectPart(length)) return false;
        binarySearchIndex = BinarySearch(word, 0, max_index, 0, containsBuffer);
        return binarySearchIndex >= 0;
    }

    /// <summary>
    /// Leaves in <paramref name="middleWord"/> a word that begins with <paramref name="startsWith"/>,
    /// the shortest such length first, or all zeros when there is none. The caller clears
    /// <paramref name="middleWord"/> first. Allocates nothing.
    /// </summary>
    public void StartsWith(byte[] startsWith, byte[] middleWord)
    {
        if (startsWith.Length == 0 || startsWith[0] == 0) return;
        type = SearchType.starts_with;
        var prefixLength = ByteArrayLength(startsWith);
        if (prefixLength > MAX_WORD_LENGTH || middleWord.Length < MAX_WORD_LENGTH || !AllLettersWeighted(startsWith, prefixLength))
        {
            ClearArray(middleWord);
            return;
        }
        for (var length = prefixLength; length <= MAX_WORD_LENGTH; length++)
        {
            if (!SelectPart(length))
            {
                ClearArray(middleWord);
                return;
            }
            binarySearchIndex = BinarySearch(startsWith, 0, max_index, 0, middleWord);
            if (binarySearchIndex >= 0) return;
            ClearArray(middleWord);
        }
    }

    /// <summary>
    /// Searches the selected part between <paramref name="left"/> and <paramref name="right"/>,
    /// probing through <paramref name="middleWord"/>; the record index, or −1.
    /// </summary>
    public int BinarySearch(byte[] word, int left, int right, int depth, byte[] middleWord)
    {
        if (_weights is null) BuildSortingValues();
        if (_classesUnique && classShortcut && middleWord.Length >= MAX_WORD_LENGTH && IsCleanBuffer(word))
            return BinarySearchByClass(word, left, right, depth, middleWord);

        var part = currentPartByteArray;
        var recordLength = currentPathWordLength;
        while (left <= right && depth <= MaxSearchDepth)
        {
            middle = (left + right) >> 1;
            if (middle >= max_index) return -1;

            var record = part.AsSpan(middle * recordLength, recordLength);
            record.CopyTo(middleWord);
            if (recordLength < MAX_WORD_LENGTH)
                middleWord.AsSpan(recordLength, MAX_WORD_LENGTH - recordLength).Clear();

            if (type == SearchType.matches ? CompareByteArraysEqual(middleWord, word) : ByteArraysStartsWith(middleWord, word))
                return middle;

            depth++;
            if (CompareByteArraysAlphabetically(middleWord, word) < 0) left = middle + 1;
            else right = middle - 1;
        }
        return -1;
    }

    /// <summary>
    /// The same search when every letter has a class of its own: two records then differ in
    /// class exactly where they differ in bytes, so each probe compares the record in place up to
    /// its first differing byte, and only the last record probed is copied out. Gives the same
    /// probes, result and probe buffer as the general search.
    /// </summary>
    private int BinarySearchByClass(byte[] word, int left, int right, int depth, byte[] middleWord)
    {
        var part = currentPartByteArray;
        var recordLength = currentPathWordLength;
        var keyLength = type == SearchType.matches ? recordLength : Math.Min(ByteArrayLength(word), recordLength);
        var key = word.AsSpan(0, keyLength);
        var weights = _weights!;
        var classes = _classes!;
        var hasWeight = _hasWeight!;
        var result = -1;
        var probed = -1;
        while (left <= right && depth <= MaxSearchDepth)
        {
            middle = (left + right) >> 1;
            if (middle >= max_index) break;
            probed = middle;

            var record = part.AsSpan(middle * recordLength, recordLength);
            var same = record[..keyLength].CommonPrefixLength(key);
            if (same == keyLength && (type == SearchType.starts_with || ByteArrayLength(word) == recordLength))
            {
                result = middle;
                break;
            }

            depth++;
            int order;
            var q = same < recordLength ? record[same] : (byte)0;
            var p = word[same];
            if (q != 0 && !hasWeight[q])
            {
                // A damaged record: let the general collation report it and decide.
                CopyRecord(record, middleWord);
                order = CompareByteArraysAlphabetically(middleWord, word);
            }
            else
            {
                order = classes[p] != classes[q] ? (weights[p] > weights[q] ? -1 : 1) : CompareRecord(record, word, middleWord);
            }
            if (order < 0) left = middle + 1;
            else right = middle - 1;
        }
        if (probed >= 0) CopyRecord(part.AsSpan(probed * recordLength, recordLength), middleWord);
        return result;
    }

    private int CompareRecord(ReadOnlySpan<byte> record, byte[] word, byte[] middleWord)
    {
        CopyRecord(record, middleWord);
        return CompareByteArraysAlphabetically(middleWord, word);
    }

    private static void CopyRecord(ReadOnlySpan<byte> record, byte[] middleWord)
    {
        record.CopyTo(middleWord);
        middleWord.AsSpan(record.Length, MAX_WORD_LENGTH - record.Length).Clear();
    }

    // A 12-byte word buffer with nothing after its first 0.
    private static bool IsCleanBuffer(byte[] word)
    {
        if (word.Length != MAX_WORD_LENGTH) return false;
        var length = ByteArrayLength(word);
        return word.AsSpan(length).IndexOfAnyExcept((byte)0) < 0;
    }

    /// <summary>
    /// The collation: negative when <paramref name="middleWord"/> sorts before <paramref name="word"/>,
    /// positive after, 0 when they cannot be told apart. Letters are compared by the integer part
    /// of their weights; only when every position shares a class do the weight totals decide.
    /// </summary>
    public int CompareByteArraysAlphabetically(byte[] middleWord, byte[] word)
    {
        if (_weights is null) BuildSortingValues();
        var weights = _weights!;
        var classes = _classes!;
        var hasWeight = _hasWeight!;
        var n = word.Length;
        for (var i = 0; i < n; i++)
        {
            var p = word[i];
            var q = i < middleWord.Length ? middleWord[i] : (byte)0;
            if (q != 0 && !hasWeight[q])
            {
                ReportMissingWeight(q, middleWord);
                continue;
            }
            if (p != 0 && classes[p] != classes[q])
                return weights[p] > weights[q] ? -1 : 1;
        }

        // Every position fell into one class: the weight totals decide. They are only needed
        // here, so they are summed here rather than on the way.
        var wordSum = 0f;
        var middleSum = 0f;
        for (var i = 0; i < word.Length; i++)
        {
            var p = word[i];
            var q = i < middleWord.Length ? middleWord[i] : (byte)0;
            if (p != 0) wordSum += weights[p];
            if (q != 0 && hasWeight[q]) middleSum += weights[q];
        }
        wordSortingSum = wordSum;
        middleWordSortingSum = middleSum;
        if (middleSum > wordSum) return 1;
        return middleSum < wordSum ? -1 : 0;
    }

    private bool SelectPart(int length)
    {
        var part = _loadedParts[length] ?? GetByteArray(length);
        if (part is null) return false;
        currentPartByteArray = part;
        currentPathWordLength = length;
        max_index = part.Length / length;
        return true;
    }

    private bool AllLettersWeighted(byte[] word, int length)
    {
        if (_hasWeight is null) BuildSortingValues();
        var hasWeight = _hasWeight!;
        for (var i = 0; i < length; i++)
            if (!hasWeight[word[i]]) return false;
        return true;
    }

    private void BuildSortingValues()
    {
        var map = new Dictionary<byte, float>();
        var weights = new float[256];
        var classes = new int[256];
        var hasWeight = new bool[256];
        foreach (var row in letterDatas)
        {
            if (row.letter.Length != 1 || row.letter[0] > 0xFF) continue;
            var b = (byte)row.letter[0];
            map[b] = row.sortingValue;
            weights[b] = row.sortingValue;
            classes[b] = (int)row.sortingValue;
            hasWeight[b] = true;
        }
        var seen = new HashSet<int>();
        var unique = true;
        foreach (var (_, value) in map) unique &= seen.Add((int)value);
        _classesUnique = unique;
        _sortingValues = map;
        _weights = weights;
        _classes = classes;
        _hasWeight = hasWeight;
    }

    private void ReportMissingWeight(byte letter, byte[] middleWord)
    {
        var line = "WordList->sortingValues did not contain: " + (char)letter + ", from word: " +
                   GetBytesAsString(middleWord) + ", from wordList: " + languageCode;
        RulesLog.Error(line);
        WordListReports.AddToLog(store, line);
    }
}
