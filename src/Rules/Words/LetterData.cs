namespace Tallowick.Rules.Words;

/// <summary>One row of a language's letter table.</summary>
public sealed class LetterData
{
    /// <summary>One upper-case letter as it stands on a tile.</summary>
    public string letter = string.Empty;

    /// <summary>Cumulative share of this letter and all rows before it; rises through the table up to 1.</summary>
    public float frequency;

    /// <summary>The points the letter is worth.</summary>
    public int score;

    /// <summary>
    /// Collation weight: the integer part orders the letter within the alphabet, the fraction
    /// only separates letters that share an integer part.
    /// </summary>
    public float sortingValue;

    public LetterData() { }

    public LetterData(string letter, float frequency, int score, float sortingValue)
    {
        this.letter = letter;
        this.frequency = frequency;
        this.score = score;
        this.sortingValue = sortingValue;
    }

    public override string ToString() => letter + " " + frequency + " " + score + " " + sortingValue;
}
