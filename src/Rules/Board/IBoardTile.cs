namespace Tallowick.Rules;

/// <summary>
/// A letter tile as the rules see it: its logical cell, letter and gold multiple. The match screen's
/// tiles and the rules' own plain tiles both are one, so the same rules run with or without
/// animation: the rules move a tile by calling <see cref="FallDown"/> or <see cref="FallAside"/>,
/// and a drawn tile starts its motion there.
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
    /// <summary>Pressed as part of the traced word.</summary>
    bool hilited { get; }

    /// <summary>Down <paramref name="steps"/> rows, after <paramref name="tDelay"/> physics steps.</summary>
    void FallDown(int tDelay, int steps);
    /// <summary>One column in <paramref name="direction"/> (−1 or +1), after <paramref name="tDelay"/> steps.</summary>
    void FallAside(int tDelay, int direction);
    /// <summary>Becomes gold (2 or more) or plain (1); a drawn tile shows it after <paramref name="delay"/> steps.</summary>
    void MakeMultiple(int multiple, int delay);
    /// <summary>A tile still sliding aside waits this many more steps (a bird dives home past it).</summary>
    void DelayForDiver(int tDelay);
}

/// <summary>A bird as the rules see it: whose it is and the cell it sits on (column −1: at home).</summary>
public interface IBoardBird
{
    /// <summary>0: player 1's bird, 1: player 2's bird.</summary>
    int owner { get; }
    int col { get; set; }
    int row { get; set; }
    /// <summary>Steps of the bird's last fall; tiles sliding aside wait for its dive home.</summary>
    int lastFallPathLength { get; }

    void FallDown(int tDelay, int steps);
    void FallAside(int tDelay, int direction);
}

/// <summary>
/// What the rules decided about birds, for whoever shows the match: the rules have already set the
/// bird's cell (and the points) when these are called.
/// </summary>
public interface IBirdEvents<TBird>
{
    /// <summary>Freed by its own player: flies home and scores 25. Called before its column becomes −1.</summary>
    void BirdFreedHome(TBird bird);
    /// <summary>Freed by the other player: put back on top of the highest tiles, at its new cell.</summary>
    void BirdPutBack(TBird bird);
    /// <summary>Freed by the other player when no tile is left: goes home without points.</summary>
    void BirdPushedHome(TBird bird);
    /// <summary>The other bird made room for a bird put back on its cell: it moves to its new cell.</summary>
    void BirdMovedAside(TBird bird);
}
