namespace Tallowick.Rules;

/// <summary>One move: the traced tiles as [column, row] pairs on the board at the start of the move.</summary>
public sealed class TheAction
{
    public const string TAKEWORD = "TAKEWORD";

    public List<List<int>>? boxesTaken;
    public string? playerID;
    public string? actionKind;

    public TheAction() { }

    public TheAction(string actionKind, List<List<int>> boxesTaken, string playerID)
    {
        this.actionKind = actionKind;
        this.boxesTaken = boxesTaken;
        this.playerID = playerID;
    }

    public override string ToString() => GameDataJson.Write(this);
}
