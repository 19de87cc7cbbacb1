namespace Tallowick.Rules;

/// <summary>A board cell reference: a gold tile, a new gold tile or a bird's place.</summary>
public sealed class TileData
{
    public int row;
    public int col;
    public int multiple;
    public int owner;

    public TileData() { }

    public TileData(int col, int row, int multiple)
    {
        this.col = col;
        this.row = row;
        this.multiple = multiple;
    }

    public override string ToString() => GameDataJson.Write(this);
}
