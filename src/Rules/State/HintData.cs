namespace Tallowick.Rules;

/// <summary>Use of one hint in a match: the move it was used on and, for the three-words hint, the words.</summary>
public sealed class HintData
{
    public string data = "";
    public int move = -1;

    public override string ToString() => GameDataJson.Write(this);
}
