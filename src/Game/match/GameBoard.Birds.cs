using System.Numerics;

namespace Tallowick.Game.Match;

// Birds: where they start, how a freed bird goes home or back onto the board. The only random
// choice (made by the rules) draws from the match's generator seeded with the game id, so both clients free birds the same way.
public sealed partial class GameBoard
{
    public void CreateNewBirdList(int atRow, int amount)
    {
        var (firstCol, secondCol) = rules.NewBirdColumns(facts.game_id, amount);

        birdList = [];
        var first = birds[0];
        first.SetActive(true);
        first.InitWithOwner(0, playerBirdID);
        board.AddChild(first);
        first.col = firstCol;
        first.row = atRow;
        birdList.Add(first);

        var second = birds[1];
        if (amount > 1)
        {
            second.SetActive(true);
            second.InitWithOwner(1, playerBirdID);
            board.AddChild(second);
            second.col = secondCol;
            second.row = atRow;
            birdList.Add(second);
        }
        else
        {
            second.PutAt(new Vector2(-10000, -10000));
        }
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

    /// <summary>The owner number of the player making the move being applied now (the rules free birds for them).</summary>
    public int MoverOwner() => IsLocalUser(MoverID()) ? playerBirdID : 1 - playerBirdID;

    public void CheckFreeBirds()
    {
        rules.gameId = facts.game_id;
        rules.CheckFreeBirds(MoverOwner());
    }

    /// <summary>Flies the birds where the rules put them, and awards what the local player's move earned.</summary>
    private sealed class BirdMotion(GameBoard b) : IBirdEvents<Bird>
    {
        private bool MyTurn => b.state == GameState.GAME_MYTURN;

        public void BirdFreedHome(Bird bird)
        {
            bird.FlyHome(bird.IsLocal ? b.leftBlueBirdPosition : b.rightYellowBirdPosition);
            if (!bird.IsLocal || !MyTurn) return;
            b.EarnAchievement_CR("1", 3f);
            if (b.currentWord.Length + b.boxesLeft == MAX_ROWS * MAX_COLUMNS) b.EarnAchievement_CR("18", 3f);
        }

        public void BirdPutBack(Bird bird)
        {
            var p = PosToPoint(bird.col, bird.row);
            bird.FlyTo(p.X, p.Y);
            if (MyTurn) b.EarnAchievement_CR("2", 3f);
        }

        public void BirdPushedHome(Bird bird)
        {
            bird.FlyHome(b.IsLocalUser(b.MoverID()) ? b.leftYellowBirdPosition : b.rightBlueBirdPosition);
            if (MyTurn) b.EarnAchievement_CR("35", 3f);
        }

        public void BirdMovedAside(Bird bird)
        {
            var p = PosToPoint(bird.col, bird.row);
            bird.FlyTo(p.X, p.Y, 60);
            if (MyTurn) b.EarnAchievement_CR("3", 4f);
        }
    }

    /// <summary>Top row first, left to right: the first unpressed tile's column (row set), or -1 (row unchanged).</summary>
    public int FindHighestCol(ref int row) => rules.FindHighestCol(ref row);

    public int FindAnotherHighCol(ref int row, int avoidCol) => rules.FindAnotherHighCol(ref row, avoidCol);

    public List<int> FindAllHighestCol(int row) => rules.FindAllHighestCol(row);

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
}
