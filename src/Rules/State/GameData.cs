namespace Tallowick.Rules;

/// <summary>
/// The match state that travels between the two clients as <c>json_data</c>: the board, birds, gold
/// tiles and scores at the start of the mover's turn, the move, and the gold tiles the move added.
/// </summary>
public sealed class GameData
{
    public string? game_id;
    public List<string>? matrix;
    public List<TileData>? newMultiples;
    public int player1score;
    public int player2score;
    public List<TileData>? multipleList;
    public TheAction? theAction;
    public List<TileData>? birdlist;
    public bool rotb;
    public int moveNumber;
    public HintData? hintA = new();
    public HintData? hintB = new();
    public string? puzzleSolution = "";

    public override string ToString() => GameDataJson.Write(this);

    /// <summary>Reads a record from its JSON text; null when the text is empty or unreadable.</summary>
    public static GameData? FromJson(string? json) => GameDataJson.ReadGameData(json);
}
