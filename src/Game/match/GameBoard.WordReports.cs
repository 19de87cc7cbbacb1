namespace Tallowick.Game.Match;

/// <summary>The words of the local player's online move, told to the game server once the backend has taken the move.</summary>
public sealed partial class GameBoard
{
    private readonly List<(string Word, int Points, int Plain)> _heldWordReports = [];

    // The game server counts only words of moves the backend has stored, so a word waits for its
    // move's reply; a refused move takes its words with it.
    private void HoldWordReport(string word, int points, int plain) => _heldWordReports.Add((word, points, plain));

    private void SendHeldWordReports()
    {
        foreach (var (word, points, plain) in _heldWordReports)
        {
            services.WordReports.UpdateBestWord(word, points);
            services.WordReports.UpdateBestWordB(word, plain);
            if (!facts.botAccountDrives) services.WordReports.TakeWord(word, facts.language, plain, false);
        }
        _heldWordReports.Clear();
    }

    private void DropHeldWordReports() => _heldWordReports.Clear();
}
