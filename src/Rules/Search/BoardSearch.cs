using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tallowick.Rules.Words;

namespace Tallowick.Rules.Search;

/// <summary>
/// The depth-first word search over a board with a <see cref="PrefixIndex"/>: one step of a path
/// is one edge of the index's graph. <see cref="Reset"/> takes a copy of the board (letter ranks,
/// marks) into flat arrays, so the walk touches no tile until it records a word, and keeps the
/// path's tiles in a bit mask instead of the tiles' marks. Paths, results and their order follow
/// the same start order, neighbour order and rules as the word-list search; nothing is allocated
/// per step.
/// </summary>
public sealed class BoardSearch<TTile> where TTile : class, IBoardTile
{
    private const int MaxLength = WordList.MAX_WORD_LENGTH;
    private const int Rows = LevelGenerator.MAX_ROWS;
    private const int Columns = LevelGenerator.MAX_COLUMNS;
    private const int Cells = Rows * Columns;
    private const uint Final = PrefixIndex.FinalBit;
    private const uint Last = PrefixIndex.LastBit;
    private const uint Masked = PrefixIndex.MaskedBit;
    private const int TargetShift = PrefixIndex.TargetShift;

    // Each cell's neighbours in the search's order, −1 past the last one on the board.
    private static readonly sbyte[] Around = NeighbourTable();

    private readonly PrefixIndex _index;
    private readonly uint[] _edges;
    private readonly int[] _first;
    private readonly int[] _second;
    private readonly int _alphabet;

    // The board as the last Reset found it; rank 0: no tile, or a letter outside the list.
    private readonly TTile?[] _tiles = new TTile?[Cells];
    private readonly byte[] _ranks = new byte[Cells];
    private readonly byte[] _letters = new byte[Cells];
    private ulong _marked;

    // The path: per depth, the edge taken, its letter and cell (−1 for a letter pushed without a tile).
    private readonly int[] _pathEdge = new int[MaxLength];
    private readonly byte[] _pathLetters = new byte[MaxLength];
    private readonly int[] _pathCell = new int[MaxLength];
    private int _depth;

    private readonly WordKeySet _seen = new();
    private readonly HashSet<UInt128> _extras = [];
    private List<byte[]>? _extrasSource;
    private bool _hasExtras;

    private List<string> _found = [];
    private List<WordInfo<TTile>>? _infos;
    private int _birdCol;
    private int _minLength;
    private int _foundCell;

    public BoardSearch(PrefixIndex index)
    {
        _index = index;
        _edges = index.edges;
        _first = index.first;
        _second = index.second;
        _alphabet = index.alphabet;
    }

    /// <summary>Letters on the path now.</summary>
    public int Depth => _depth;

    /// <summary>Takes the board as it stands (letters and marks) and starts an empty path.</summary>
    public void Reset(TTile?[][] matrix)
    {
        ulong marked = 0;
        var rank = _index.rank;
        for (var r = 0; r < Rows; r++)
        {
            var row = matrix[r];
            for (var c = 0; c < Columns; c++)
            {
                var cell = r * Columns + c;
                var tile = row[c];
                _tiles[cell] = tile;
                var letter = tile?.letterAsByte ?? 0;
                _letters[cell] = letter;
                _ranks[cell] = rank[letter];
                if (tile is { flag: true }) marked |= 1UL << cell;
            }
        }
        _marked = marked;
        _depth = 0;
        RefreshExtras();
    }

    /// <summary>Puts a path's letters in place without the prefix test; false once no word can start with them.</summary>
    public bool Push(byte letter)
    {
        var e = EdgeAfterPath(_index.rank[letter]);
        if (e < 0) return false;
        Enter(_depth, e, letter, -1);
        _depth++;
        return true;
    }

    /// <summary>
    /// Whether a word of the list, of at least <paramref name="minLength"/> letters, continues the
    /// path through this tile. Tiles marked at the last <see cref="Reset"/> are taken. When it
    /// does, the path stays, ending in the word, and the word's last tile is marked.
    /// </summary>
    public bool FindWord(TTile box, int minLength)
    {
        if (!Start(box, out var cell, out var e)) return false;
        _minLength = minLength;
        if (!Seek(cell, _marked, _depth, e)) return false;
        _tiles[_foundCell]!.flag = true;
        return true;
    }

    /// <summary>Clears the record of words found, for a new all-words search.</summary>
    public void BeginCollect() => _seen.Clear();

    /// <summary>Collects every word through paths that start at this tile, each word once, in discovery order.</summary>
    public void Collect(TTile box, List<string> found, List<WordInfo<TTile>>? infos, int birdCol)
    {
        if (!Start(box, out var cell, out var e)) return;
        _found = found;
        _infos = infos;
        _birdCol = birdCol;
        Walk(cell, _marked, _depth, e);
    }

    /// <summary>The tile's cell and the edge that takes the path onto it; false when the tile is taken or continues no word.</summary>
    private bool Start(TTile box, out int cell, out int e)
    {
        cell = box.row * Columns + box.col;
        e = -1;
        if ((uint)box.row >= Rows || (uint)box.col >= Columns || ((_marked >> cell) & 1) != 0 || !ReferenceEquals(_tiles[cell], box)) return false;
        e = EdgeAfterPath(_ranks[cell]);
        return e >= 0;
    }

    /// <summary>The edge that extends the path by a letter of this rank, or −1.</summary>
    private int EdgeAfterPath(int rank)
    {
        if (rank == 0 || _depth >= MaxLength) return -1;
        if (_depth == 0) return _first[rank];
        if (_depth == 1) return _second[(int)(_edges[_pathEdge[0]] & 0xFF) * _alphabet + rank];
        return EdgeFrom(_edges[_pathEdge[_depth - 1]], (uint)rank);
    }

    /// <summary>The edge for a letter of this rank out of the state that <paramref name="edge"/> leads to, or −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int EdgeFrom(uint edge, uint rank)
    {
        var state = (int)(edge >> TargetShift);
        if (state == 0) return -1;
        ref var edges = ref MemoryMarshal.GetArrayDataReference(_edges);
        if ((edge & Masked) != 0)
        {
            var mask = Unsafe.Add(ref edges, state - 1);
            return ((mask >> (int)rank) & 1) == 0 ? -1 : state + BitOperations.PopCount(mask & ((1u << (int)rank) - 1));
        }
        // A state's edges are sorted by letter.
        for (var f = state; ; f++)
        {
            var y = Unsafe.Add(ref edges, f);
            var letter = y & 0xFF;
            if (letter == rank) return f;
            if (letter > rank || (y & Last) != 0) return -1;
        }
    }

    private void Enter(int d, int e, byte letter, int cell)
    {
        // d < MaxLength: a path never grows past the buffers.
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_pathEdge), d) = e;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_pathLetters), d) = letter;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_pathCell), d) = cell;
    }

    /// <summary>On the path at depth <paramref name="d"/> through <paramref name="cell"/>, reached along edge <paramref name="e"/>: record, then try the neighbours in order.</summary>
    private void Walk(int cell, ulong used, int d, int e)
    {
        ref var edges = ref MemoryMarshal.GetArrayDataReference(_edges);
        var x = Unsafe.Add(ref edges, e);
        // The walk hands each step its edge; only the letters and tiles are kept, for the words it records.
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_pathLetters), d) = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_letters), cell);
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_pathCell), d) = cell;
        if ((x & Final) != 0 || (_hasExtras && IsExtra(d + 1))) Record(d + 1);
        var state = (int)(x >> TargetShift);
        if (state == 0 || d + 1 >= MaxLength) return;
        used |= 1UL << cell;
        ref var around = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Around), cell * 8);
        ref var ranks = ref MemoryMarshal.GetArrayDataReference(_ranks);
        if (d == 0)
        {
            // Two-letter paths are one table lookup.
            ref var second = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_second), (int)(x & 0xFF) * _alphabet);
            for (var i = 0; i < 8; i++)
            {
                int n = Unsafe.Add(ref around, i);
                if (n < 0) break;
                if (((used >> n) & 1) != 0) continue;
                var f = Unsafe.Add(ref second, Unsafe.Add(ref ranks, n));
                if (f >= 0) Walk(n, used, 1, f);
            }
            return;
        }
        if ((x & Masked) != 0)
        {
            // Rank 0 (no tile) has no bit in a mask.
            var mask = Unsafe.Add(ref edges, state - 1);
            for (var i = 0; i < 8; i++)
            {
                int n = Unsafe.Add(ref around, i);
                if (n < 0) break;
                if (((used >> n) & 1) != 0) continue;
                int r = Unsafe.Add(ref ranks, n);
                if (((mask >> r) & 1) != 0) Walk(n, used, d + 1, state + BitOperations.PopCount(mask & ((1u << r) - 1)));
            }
            return;
        }
        for (var i = 0; i < 8; i++)
        {
            int n = Unsafe.Add(ref around, i);
            if (n < 0) break;
            if (((used >> n) & 1) != 0) continue;
            uint r = Unsafe.Add(ref ranks, n);
            if (r == 0) continue;
            for (var f = state; ; f++)
            {
                var y = Unsafe.Add(ref edges, f);
                var letter = y & 0xFF;
                if (letter == r)
                {
                    Walk(n, used, d + 1, f);
                    break;
                }
                if (letter > r || (y & Last) != 0) break;
            }
        }
    }

    /// <summary>As <see cref="Walk"/>, stopping at the first word of at least <see cref="_minLength"/> letters.</summary>
    private bool Seek(int cell, ulong used, int d, int e)
    {
        var x = _edges[e];
        Enter(d, e, _letters[cell], cell);
        if (d + 1 >= _minLength && ((x & Final) != 0 || (_hasExtras && IsExtra(d + 1))))
        {
            _depth = d + 1;
            _foundCell = cell;
            return true;
        }
        var state = (int)(x >> TargetShift);
        if (state == 0 || d + 1 >= MaxLength) return false;
        used |= 1UL << cell;
        for (var i = 0; i < 8; i++)
        {
            int n = Around[cell * 8 + i];
            if (n < 0) break;
            if (((used >> n) & 1) != 0 || _ranks[n] == 0) continue;
            var f = d == 0 ? _second[(int)(x & 0xFF) * _alphabet + _ranks[n]] : EdgeFrom(x, _ranks[n]);
            if (f >= 0 && Seek(n, used, d + 1, f)) return true;
        }
        return false;
    }

    private void Record(int length)
    {
        var letters = _pathLetters.AsSpan(0, length);
        if (!_seen.Add(Key(letters))) return;
        var word = WordList.LATIN1.GetString(letters);
        _found.Add(word);
        if (_infos is null) return;
        var boxes = new List<TTile>(length);
        int score = 0, gold = 0, bird = 0;
        for (var i = 0; i < length; i++)
        {
            var b = _tiles[_pathCell[i]]!;
            boxes.Add(b);
            score += b.letterScore;
            if (b.multiple > 1) gold++;
            if (b.col == _birdCol) bird++;
        }
        _infos.Add(new WordInfo<TTile>(word, boxes, score, gold, bird));
    }

    /// <summary>A word's letters as one number (at most 12 bytes; no letter is 0).</summary>
    private static UInt128 Key(ReadOnlySpan<byte> letters)
    {
        UInt128 key = 0;
        foreach (var b in letters) key = key << 8 | b;
        return key;
    }

    private bool IsExtra(int length) => _extras.Contains(Key(_pathLetters.AsSpan(0, length)));

    // The list's extra allowed words as the search keys its paths, rebuilt when the list converts them anew.
    private void RefreshExtras()
    {
        var source = _index.list.extraAllowedWordsAsByteArrays;
        if (ReferenceEquals(source, _extrasSource)) return;
        _extrasSource = source;
        _extras.Clear();
        foreach (var extra in source)
        {
            var n = WordList.ByteArrayLength(extra);
            if (n > 0 && extra.AsSpan(n).IndexOfAnyExcept((byte)0) < 0) _extras.Add(Key(extra.AsSpan(0, n)));
        }
        _hasExtras = _extras.Count > 0;
    }

    private static sbyte[] NeighbourTable()
    {
        ReadOnlySpan<int> dr = [0, 0, -1, 1, -1, -1, 1, 1];
        ReadOnlySpan<int> dc = [-1, 1, 0, 0, -1, 1, -1, 1];
        var table = new sbyte[Cells * 8];
        for (var cell = 0; cell < Cells; cell++)
        {
            int r = cell / Columns, c = cell % Columns, k = 0;
            for (var i = 0; i < 8; i++)
            {
                int nr = r + dr[i], nc = c + dc[i];
                if ((uint)nr < Rows && (uint)nc < Columns) table[cell * 8 + k++] = (sbyte)(nr * Columns + nc);
            }
            for (; k < 8; k++) table[cell * 8 + k] = -1;
        }
        return table;
    }

    /// <summary>The words found so far, as keys: open addressing, cleared per search.</summary>
    private sealed class WordKeySet
    {
        private UInt128[] _slots = new UInt128[512];
        private int _count;

        public void Clear()
        {
            if (_count == 0) return;
            Array.Clear(_slots);
            _count = 0;
        }

        /// <summary>False when the key was there already. Keys are never 0.</summary>
        public bool Add(UInt128 key)
        {
            if ((_count + 1) * 2 > _slots.Length) Grow();
            var mask = _slots.Length - 1;
            var hash = ((ulong)key ^ (ulong)(key >> 64)) * 0x9E3779B97F4A7C15UL;
            for (var slot = (int)(hash >> 40) & mask; ; slot = (slot + 1) & mask)
            {
                var s = _slots[slot];
                if (s == key) return false;
                if (s != 0) continue;
                _slots[slot] = key;
                _count++;
                return true;
            }
        }

        private void Grow()
        {
            var old = _slots;
            _slots = new UInt128[old.Length * 2];
            _count = 0;
            foreach (var key in old)
                if (key != 0) Add(key);
        }
    }
}
