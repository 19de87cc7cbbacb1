namespace Tallowick.Rules;

/// <summary>
/// A letter tile as the rules see it: its logical cell, letter and gold multiple. The match screen's
/// tiles and the rules' own plain tiles both are one, so the same rules run with or without animation.
/// </summary>
public interface IBoardTile
{
    string letter { get; }
    /// <summary>The letter's ISO-8859-1 code, as word buffers hold it.</summary>
    byte letterAsByte { get; }
    int col { get; set; }
    int row { get; set; }
    int letterScore { get; }
    int multiple { get; }
    /// <summary>Search mark: the tile is on the path being searched.</summary>
    bool flag { get; set; }
}
