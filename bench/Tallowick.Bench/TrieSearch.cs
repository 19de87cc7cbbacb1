/*
 * Finds the words on a board with a trie held in flat arrays, as a yardstick for the board search.
 * The constructor numbers the letters, inserts the dictionary and then the extra words; FindAll
 * starts a recursive Walk at each occupied cell and follows only paths that exist in the trie.
 * Node n owns the _alphabet entries of _children that begin at n * _alphabet, and node 0 is the
 * root. _letters and _seen are reused between searches, so an instance can run only one search at
 * a time.
 */
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Bench;

/// <summary>
/// The reference: a plain array trie over the same dictionary, and the same depth-first board walk
/// (start order, neighbour order, each word once in discovery order).
/// </summary>
internal sealed class TrieSearch
{
    /// <summary>
    /// The root is no node's child, so 0 is free to mean a missing edge, and newly allocated
    /// entries need no filling.
    /// </summary>
    private const int NoChild = 0;
    /// <summary>
    /// Maps a letter's Latin-1 byte to its column in the trie, counted from 1; 0 marks a byte that
    /// is not among the list's letters.
    /// </summary>
    private readonly byte[] _slot = new byte[256];
    private readonly int _alphabet;
    private int[] _children;
    private bool[] _terminal;
    private int _nodes = 1;
    private readonly byte[] _letters = new byte[WordList.MAX_WORD_LENGTH];
    private readonly HashSet<string> _seen = [];

    public TrieSearch(WordList list)
    {
        foreach (var data in list.letterDatas)
        {
            var b = WordList.LATIN1.GetBytes(data.letter)[0];
            if (_slot[b] == 0) _slot[b] = (byte)(++_alphabet);
        }
        // Makes room for the unused column 0: 26 letters take columns 1 to 26, so a node is 27
        // entries wide.
        _alphabet++;
        _children = new int[1024 * _alphabet];
        _terminal = new bool[1024];
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++)
        {
            var part = list.GetByteArray(length)!;
            // A part is words of one length laid end to end: 9 bytes of three-letter words are
            // read at 0, 3 and 6.
            for (var w = 0; w + length <= part.Length; w += length) Insert(part.AsSpan(w, length), create: true);
        }
        // Extra words count where the dictionary's own prefixes reach them.
        foreach (var extra in list.extraAllowedWordsAsByteArrays)
            Insert(extra.AsSpan(0, WordList.ByteArrayLength(extra)), create: false);
    }

    public List<string> FindAll(GameBoard board)
    {
        var found = new List<string>();
        _seen.Clear();
        var visited = new bool[GameBoard.MAX_ROWS, GameBoard.MAX_COLUMNS];
        // The start order fixes the order of the result, which SolverBenchmarks compares item by
        // item with the board search's list.
        for (var r = GameBoard.MAX_ROWS - 1; r >= 0; r--)
            for (var c = 0; c < GameBoard.MAX_COLUMNS; c++)
                if (board.matrix[r][c] is not null) Walk(board, r, c, 0, 0, visited, found);
        return found;
    }

    private void Walk(GameBoard board, int r, int c, int node, int depth, bool[,] visited, List<string> found)
    {
        // As uint, -1 becomes 4294967295, so one comparison rejects both ends of the range, and it
        // must come before visited is indexed.
        if ((uint)r >= GameBoard.MAX_ROWS || (uint)c >= GameBoard.MAX_COLUMNS || visited[r, c]) return;
        var box = board.matrix[r][c];
        if (box is null) return;
        var slot = _slot[box.letterAsByte];
        if (slot == 0) return;
        var next = _children[node * _alphabet + slot];
        if (next == NoChild) return;
        visited[r, c] = true;
        _letters[depth] = box.letterAsByte;
        depth++;
        if (_terminal[next])
        {
            var word = WordList.LATIN1.GetString(_letters, 0, depth);
            // Several paths can spell the same word; only the first one adds it.
            if (_seen.Add(word)) found.Add(word);
        }
        if (depth < WordList.MAX_WORD_LENGTH)
        {
            Walk(board, r, c - 1, next, depth, visited, found);
            Walk(board, r, c + 1, next, depth, visited, found);
            Walk(board, r - 1, c, next, depth, visited, found);
            Walk(board, r + 1, c, next, depth, visited, found);
            Walk(board, r - 1, c - 1, next, depth, visited, found);
            Walk(board, r - 1, c + 1, next, depth, visited, found);
            Walk(board, r + 1, c - 1, next, depth, visited, found);
            Walk(board, r + 1, c + 1, next, depth, visited, found);
        }
        // Frees the cell for other paths; a cell is barred only while it lies on the current one.
        visited[r, c] = false;
    }

    private void Insert(ReadOnlySpan<byte> word, bool create)
    {
        var node = 0;
        foreach (var b in word)
        {
            var slot = _slot[b];
            if (slot == 0) return;
            var at = node * _alphabet + slot;
            if (_children[at] == NoChild)
            {
                if (!create) return;
                // Both arrays double together, from 1024 nodes to 2048. The row width stays the
                // same, so existing child numbers and the index in at remain valid.
                if (_nodes == _terminal.Length)
                {
                    Array.Resize(ref _terminal, _terminal.Length * 2);
                    Array.Resize(ref _children, _terminal.Length * _alphabet);
                }
                _children[at] = _nodes++;
            }
            node = _children[at];
        }
        _terminal[node] = true;
    }
}
