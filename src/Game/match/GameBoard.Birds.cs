using System.Numerics;

namespace Tallowick.Game.Match;

// Birds: where they start, how a freed bird goes home or back onto the board. The only random
// choice draws from QxMath seeded with the game id, so both clients free birds the same way.
public sealed partial class GameBoard
{
    public void CreateNewBirdList(int atRow, int amount)
    {
        var remembered = QxMath.GetSeed();
        if (!string.IsNullOrEmpty(facts.game_id)) QxMath.SetSeed(ParseUnsigned(facts.game_id));

        birdList = [];
        var first = birds[0];
        first.SetActive(true);
        first.InitWithOwner(0, playerBirdID);
        board.AddChild(first);
        first.col = DrawColumn();
        first.row = atRow;
        birdList.Add(first);

        var second = birds[1];
        if (amount > 1)
        {
            second.SetActive(true);
            second.InitWithOwner(1, playerBirdID);
            board.AddChild(second);
            do second.col = DrawColumn(); while (second.col == first.col);
            second.row = atRow;
            birdList.Add(second);
        }
        else
        {
            second.PutAt(new Vector2(-10000, -10000));
        }

        QxMath.SetSeed(remembered);
    }

    /// <summary>Rebuilds <see cref="birdList"/> from a stored bird list (cells only; set-up places them).</summary>
    public void CreateBirdListFromState(List<TileData>? stored)
    {
        birdList = [];
        if (stored is null) return;
        for (var i = 0; i < stored.Count && i < birds.Count; i++)
        {
            var entry = stored[i];
            if (entry is null) continue;
            var bird = birds[i];
            bird.SetActive(true);
            bird.InitWithOwner(entry.owner, playerBirdID);
            board.AddChild(bird);
            bird.col = entry.col;
            bird.row = entry.row;
            if (bird.col >= MAX_COLUMNS || bird.row >= MAX_ROWS)
            {
                // A cell off the board cannot be sat on; such a bird can only be at home.
                bird.col = -1;
            }
            if (bird.col >= 0 && bird.row >= 0) bird.PutAt(PosToPoint(bird.col, bird.row));
            birdList.Add(bird);
        }
    }

    /// <summary>The local player's bird: the first with the local owner, else the second.</summary>
    public Bird? LocalBird() => BirdOf(playerBirdID);

    public Bird? OpponentBird() => BirdOf(1 - playerBirdID);

    private Bird? BirdOf(int owner)
    {
        if (birdList.Count == 0) return null;
        if (birdList[0].owner == owner) return birdList[0];
        return birdList.Count > 1 ? birdList[1] : null;
    }

    /// <summary>The player who is making the move being applied now.</summary>
    public string MoverID() => state == GameState.GAME_PLAYBACK ? playbackPlayerID : facts.players_turn;

    public void CheckFreeBirds()
    {
        var moverIsMe = IsLocalUser(MoverID());
        foreach (var bird in birdList.ToList())
        {
            if (bird.row >= 0 || bird.col < 0) continue;
            if (bird.IsLocal && moverIsMe) SendHomeWithPoints(bird, local: true);
            else if (!bird.IsLocal && !moverIsMe) SendHomeWithPoints(bird, local: false);
            else PutBackOnBoard(bird, moverIsMe);
        }
    }

    private void SendHomeWithPoints(Bird bird, bool local)
    {
        bird.FlyHome(local ? leftBlueBirdPosition : rightYellowBirdPosition);
        bird.col = -1;
        var wait = bird.lastFallPathLength - 10;
        for (var r = 0; r < MAX_ROWS; r++)
            for (var c = 0; c < MAX_COLUMNS; c++)
                matrix[r][c]?.DelayForDiver(wait);
        if (local)
        {
            AddPointsToLocalPlayer(25);
            if (state == GameState.GAME_MYTURN)
            {
                EarnAchievement_CR("1", 3f);
                if (currentWord.Length + boxesLeft == MAX_ROWS * MAX_COLUMNS) EarnAchievement_CR("18", 3f);
            }
        }
        else
        {
            AddPointsToOpponent(25);
        }
    }

    private void PutBackOnBoard(Bird bird, bool moverIsMe)
    {
        var myTurn = state == GameState.GAME_MYTURN;
        var row = 0;
        var col = FindHighestCol(ref row);
        var other = birdList[0] == bird ? (birdList.Count > 1 ? birdList[1] : null) : birdList[0];

        var candidates = FindAllHighestCol(row);
        if (other is not null && other.row == row) candidates.Remove(other.col);
        if (candidates.Count > 0)
        {
            QxMath.SetSeed(ParseUnsigned(facts.game_id));
            col = candidates[Math.Min(QxMath.Random(0, candidates.Count - 1), candidates.Count - 1)];
        }

        bird.col = col;
        bird.row = row;
        if (col >= 0)
        {
            var p = PosToPoint(col, row);
            bird.FlyTo(p.X, p.Y);
            if (myTurn) EarnAchievement_CR("2", 3f);
        }
        else
        {
            bird.FlyHome(moverIsMe ? leftYellowBirdPosition : rightBlueBirdPosition);
            if (myTurn) EarnAchievement_CR("35", 3f);
        }

        if (other is null || col < 0 || other.col != bird.col || other.row != bird.row) return;
        var otherRow = other.row;
        var otherCol = FindAnotherHighCol(ref otherRow, other.col);
        if (otherCol >= 0)
        {
            other.col = otherCol;
            other.row = otherRow;
            var p = PosToPoint(otherCol, otherRow);
            other.FlyTo(p.X, p.Y, 60);
            if (myTurn) EarnAchievement_CR("3", 4f);
        }
        else if (other.IsLocal && moverIsMe) SendHomeWithPoints(other, local: true);
        else if (!other.IsLocal && !moverIsMe) SendHomeWithPoints(other, local: false);
    }

    /// <summary>Top row first, left to right: the first unpressed tile's column (row set), or -1 (row unchanged).</summary>
    public int FindHighestCol(ref int row) => FindAnotherHighCol(ref row, int.MinValue);

    public int FindAnotherHighCol(ref int row, int avoidCol)
    {
        for (var r = MAX_ROWS - 1; r >= 0; r--)
            for (var c = 0; c < MAX_COLUMNS; c++)
                if (c != avoidCol && matrix[r][c] is { hilited: false })
                {
                    row = r;
                    return c;
                }
        return -1;
    }

    public List<int> FindAllHighestCol(int row)
    {
        var cols = new List<int>(MAX_COLUMNS);
        if (row is < 0 or >= MAX_ROWS) return cols;
        for (var c = 0; c < MAX_COLUMNS; c++)
            if (matrix[row][c] is { hilited: false }) cols.Add(c);
        return cols;
    }

    /// <summary>The local player's bird looks at the last traced tile, or stops looking when nothing is traced.</summary>
    public void UpdateBlueBirdsLooking()
    {
        var bird = LocalBird();
        if (bird is null) return;
        if (takenBoxes.Count == 0) bird.StopLooking();
        else
        {
            var last = takenBoxes[^1];
            bird.LookAt(last.x, last.y);
        }
    }

    private static int DrawColumn() => Math.Min(QxMath.Random(0, 5), MAX_COLUMNS - 1);
}
