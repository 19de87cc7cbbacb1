
using Tallowick.Rules.Words;

namespace Tallowick.Rules.Search;

/// <summary>
/// The depth-first word search over a board with a <see cref="PrefixIndex"/>: each step narrows
/// the previous prefix's range in every part by one letter, so the prefix test and the word test
/// cost a few probes instead of a search of every part. Paths, marks and results follow the same
/// start order, neighbour order and rules as the word-list search; nothing is allocated per step.
/// </summary>
public sealed class BoardSearch<TTile> where TTile : class, IBoardTile
{
    private const int MaxLength = WordList.MAX_WORD_LENGTH;
    private const int Stride = PrefixIndex.RecordLength;
    private const int LinearScan = 192;

    private readonly PrefixIndex _index;
    private readonly byte[] _records;
    private readonly int[] _lo = new int[MaxLength + 1];
    private readonly int[] _hi = new int[MaxLength + 1];
    private readonly UInt128[] _keys = new UInt128[MaxLength + 1];
    // Per depth: the letters that continue the current range, found on first need.
    private readonly ulong[] _nextLetters = new ulong[MaxLength + 1];
    private readonly bool[] _nextLettersKnown = new bool[MaxLength + 1];
    private readonly int[] _childLo;
    private readonly int[] _childHi;
    private readonly bool _useChildTable;
    private readonly byte[] _ranks = new byte[MaxLength];
    private readonly byte[] _letters = new byte[MaxLength];
    private readonly TTile[] _path = new TTile[MaxLength];
    private readonly HashSet<UInt128> _seen = [];
    private TTile?[][] _matrix = [];
    private int _depth;

    public BoardSearch(PrefixIndex index)
    {
        _index = index;
        _records = index.records;
        _useChildTable = index.alphabet <= 64;
        _childLo = new int[(MaxLength + 1) * index.alphabet];
        _childHi = new int[(MaxLength + 1) * index.alphabet];
    }

    /// <summary>Letters on the path now.</summary>
    public int Depth => _depth;

    public void Reset(TTile?[][] matrix)
    {
        _matrix = matrix;
        _depth = 0;
    }

    /// <summary>Puts a path's letters in place without the prefix test; false once no word can start with them.</summary>
    public bool Push(byte letter) => Extend(letter);

    /// <summary>Whether a word of the list, of at least <paramref name="minLength"/> letters, continues the path through this tile.</summary>
    public bool FindWord(TTile box, int minLength)
    {
        if (box.flag || !Extend(box.letterAsByte)) return false;
        box.flag = true;
        if (_depth >= minLength && IsWord()) return true;
        if (_depth < MaxLength)
        {
            int r = box.row, c = box.col;
            if (Try(r, c - 1, minLength) || Try(r, c + 1, minLength) || Try(r - 1, c, minLength) || Try(r + 1, c, minLength) ||
                Try(r - 1, c - 1, minLength) || Try(r - 1, c + 1, minLength) || Try(r + 1, c - 1, minLength) || Try(r + 1, c + 1, minLength))
            {
                box.flag = false;
                return true;
            }
        }
        box.flag = false;
        _depth--;
        return false;
    }

    private bool Try(int row, int col, int minLength)
    {
        if ((uint)row >= LevelGenerator.MAX_ROWS || (uint)col >= LevelGenerator.MAX_COLUMNS) return false;
        var next = _matrix[row][col];
        return next is not null && FindWord(next, minLength);
    }

    /// <summary>Clears the record of words found, for a new all-words search.</summary>
    public void BeginCollect() => _seen.Clear();

    /// <summary>Collects every word through paths that start at this tile, each word once, in discovery order.</summary>
    public void Collect(TTile box, List<string> found, List<WordInfo<TTile>>? infos, int birdCol)
    {
        if (box.flag || !Extend(box.letterAsByte)) return;
        box.flag = true;
        _path[_depth - 1] = box;
        _letters[_depth - 1] = box.letterAsByte;
        if (IsWord()) Record(found, infos, birdCol);
        if (_depth < MaxLength)
        {
            int r = box.row, c = box.col;
            Visit(r, c - 1, found, infos, birdCol);
            Visit(r, c + 1, found, infos, birdCol);
            Visit(r - 1, c, found, infos, birdCol);
            Visit(r + 1, c, found, infos, birdCol);
            Visit(r - 1, c - 1, found, infos, birdCol);
            Visit(r - 1, c + 1, found, infos, birdCol);
            Visit(r + 1, c - 1, found, infos, birdCol);
            Visit(r + 1, c + 1, found, infos, birdCol);
        }
        _depth--;
        box.flag = false;
    }

    private void Visit(int row, int col, List<string> found, List<WordInfo<TTile>>? infos, int birdCol)
    {
        if ((uint)row >= LevelGenerator.MAX_ROWS || (uint)col >= LevelGenerator.MAX_COLUMNS) return;
        var next = _matrix[row][col];
        if (next is not null) Collect(next, found, infos, birdCol);
    }

    private void Record(List<string> found, List<WordInfo<TTile>>? infos, int birdCol)
    {
        if (!_seen.Add(_keys[_depth])) return;
        var word = WordList.LATIN1.GetString(_letters, 0, _depth);
        found.Add(word);
        if (infos is null) return;
        var boxes = new List<TTile>(_depth);
        int score = 0, gold = 0, bird = 0;
        for (var i = 0; i < _depth; i++)
        {
            var b = _path[i];
            boxes.Add(b);
            score += b.letterScore;
            if (b.multiple > 1) gold++;
            if (b.col == birdCol) bird++;
        }
        infos.Add(new WordInfo<TTile>(word, boxes, score, gold, bird));
    }

    private bool IsWord()
    {
        var d = _depth;
        // The prefix itself, when it is a word, is the first record of its range.
        if (d == MaxLength || _records[_lo[d] * Stride + d] == 0) return true;
        return _index.extras.Count > 0 && _index.extras.Contains(_keys[d]);
    }

    private bool Extend(byte letter)
    {
        var d = _depth;
        if (d >= MaxLength) return false;
        var r = _index.rank[letter];
        if (r == 0) return false;
        int a, b;
        if (d == 0)
        {
            a = _index.start1[r];
            b = _index.end1[r];
        }
        else if (d == 1)
        {
            var at = _ranks[0] * _index.alphabet + r;
            a = _index.start2[at];
            b = _index.end2[at];
        }
        else if (d == 2)
        {
            var at = (_ranks[0] * _index.alphabet + _ranks[1]) * _index.alphabet + r;
            a = _index.start3[at];
            b = _index.end3[at];
        }
        else
        {
            if (_useChildTable)
            {
                // The first extension at this depth lists the range's continuations once: one run
                // of records per next letter; every neighbour is then a lookup.
                if (!_nextLettersKnown[d]) ListContinuations(d);
                if ((_nextLetters[d] & (1UL << r)) == 0) return false;
                var at = d * _index.alphabet + r;
                a = _childLo[at];
                b = _childHi[at];
            }
            else
            {
                var hi = _hi[d];
                a = LowerBound(_records, d, _lo[d], hi, r);
                if (a >= hi || _records[a * Stride + d] != r) return false;
                b = EndOfRun(_records, d, a, hi, r);
            }
        }
        if (a >= b) return false;
        _ranks[d] = r;
        _lo[d + 1] = a;
        _hi[d + 1] = b;
        _keys[d + 1] = PrefixIndex.Key(_keys[d], r, d + 1);
        _nextLettersKnown[d + 1] = false;
        _depth = d + 1;
        return true;
    }

    private void ListContinuations(int d)
    {
        ulong mask = 0;
        var hi = _hi[d];
        var row = d * _index.alphabet;
        for (var p = _lo[d]; p < hi;)
        {
            var v = _records[p * Stride + d];
            var end = EndOfRun(_records, d, p, hi, v);
            if (v != 0)
            {
                mask |= 1UL << v;
                _childLo[row + v] = p;
                _childHi[row + v] = end;
            }
            p = end;
        }
        _nextLetters[d] = mask;
        _nextLettersKnown[d] = true;
    }

    /// <summary>
    /// The end of the run of records from <paramref name="start"/> whose rank at <paramref name="pos"/>
    /// is <paramref name="value"/>: a galloping search, since runs are short deep in a path.
    /// </summary>
    private static int EndOfRun(byte[] records, int pos, int start, int hi, int value)
    {
        var bound = 1;
        while (start + bound < hi && records[(start + bound) * Stride + pos] == value) bound <<= 1;
        return LowerBound(records, pos, start + (bound >> 1) + 1, Math.Min(start + bound, hi), value + 1);
    }

    /// <summary>The first record in [lo, hi) whose rank at <paramref name="pos"/> is at least <paramref name="value"/>.</summary>
    private static int LowerBound(byte[] records, int pos, int lo, int hi, int value)
    {
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (records[mid * Stride + pos] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
