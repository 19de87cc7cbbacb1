/*
 * Keeps tiles and birds as bare data for play without a screen: moves change their column or row
 * at once, and the delay arguments are ignored.
 */
using System.Text;

namespace Tallowick.Rules;

/// <summary>A tile with no drawing: the rules' own, for the referee, the tools and the computer's moves.</summary>
public sealed class Tile : IBoardTile
{
    public Tile(int col, int row, string letter, int letterScore)
    {
        this.col = col;
        this.row = row;
        this.letter = letter;
        // Latin-1 gives one byte per character, so "Ä" becomes 196 and a character outside it
        // becomes "?" (63); an empty letter gives 0, as slicing it would throw.
        letterAsByte = letter.Length > 0 ? Encoding.Latin1.GetBytes(letter[..1])[0] : (byte)0;
        this.letterScore = letterScore;
    }

    public string letter { get; }
    public byte letterAsByte { get; }
    public int col { get; set; }
    public int row { get; set; }
    public int letterScore { get; }
    public int multiple { get; private set; } = 1;
    public bool flag { get; set; }
    /// <summary>
    /// PlainBoard.ReplayedTiles skips a tile already marked, so a repeated cell counts once.
    /// </summary>
    public bool hilited { get; set; }

    /// <summary>
    /// Row 0 is the bottom, so a fall of 2 from row 5 ends at row 3.
    /// </summary>
    public void FallDown(int tDelay, int steps) => row -= steps;
    public void FallAside(int tDelay, int direction) => col += direction;
    public void MakeMultiple(int multiple, int delay) => this.multiple = multiple;
    public void DelayForDiver(int tDelay) { }
}

/// <summary>A bird with no drawing.</summary>
public sealed class BirdTile(int owner, int col, int row) : IBoardBird
{
    public int owner { get; } = owner;
    /// <summary>
    /// −1 when the bird is at home, off the board.
    /// </summary>
    public int col { get; set; } = col;
    public int row { get; set; } = row;
    public int lastFallPathLength => 0;

    public void FallDown(int tDelay, int steps) => row -= steps;
    public void FallAside(int tDelay, int direction) => col += direction;
}
