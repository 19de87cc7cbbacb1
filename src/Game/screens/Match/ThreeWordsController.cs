/*
 * Animates the hint as a small state machine stepped by OnFrame. While the board has no words it
 * shows a growing scramble; once they arrive, each word is fitted to its length and then revealed
 * from the left. When the last word is done, or the hint is inactive, Reset shows the board's full
 * text. The fields are the machine's position and are only meaningful together.
 */
using System.Text;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens;

/// <summary>
/// The line of the three-words hint. While the words are searched for it shows random letters of
/// growing length; then it "finds" each word letter by letter; a restored hint shows at once.
/// </summary>
public sealed class ThreeWordsController : Label
{
    private const string RandomLetters = "ABCDEFGHIJKLMNOPQRSTUVXYZ";
    private const string Separator = " • ";
    private readonly GameBoard _board;
    private readonly StringBuilder _sb = new();

    public string[]? words;
    public float time;
    /// <summary>
    /// How many characters the current word shows; the first "correct" of them are real and the
    /// rest random.
    /// </summary>
    public int letters = 1;
    public int correct;
    public int word;
    public bool isDone;

    public ThreeWordsController(GameBoard board) : base("", 34f, "ThreeWordsController")
    {
        _board = board;
        Color = Engine.Rendering.Color.FromHex(0x1F6E3A);
        Bold = true;
        MaxWidth = 500;
    }

    protected override void OnFrame(float deltaTime)
    {
        if (!_board.threeWordsActive)
        {
            Reset();
            // Only switching the hint off clears this, so a finished hint does not play again
            // while it stays active.
            isDone = false;
            return;
        }
        // A null array marks the searching phase. The letter count carries over, so the scramble
        // turns into the first word without a jump.
        if (_board.threeWords.Length > 0 && words is null)
        {
            words = _board.threeWords.Split('\n');
            time = 0;
        }
        if (isDone) return;
        // Time counts steps, not seconds: 20 a second, or about 50 ms each.
        time += 20f * deltaTime;
        if (words is null)
        {
            if (time >= 1f)
            {
                time = 0;
                if (letters < 8) letters++;
            }
            Text = Scramble(letters);
            return;
        }
        var current = words[Math.Min(word, words.Length - 1)];
        // Redraws only in the odd tenths of a step, so the random letters flicker instead of
        // changing on each frame.
        if ((int)MathF.Floor(10f * time) % 2 == 1)
        {
            _sb.Clear();
            for (var i = 0; i < word && i < words.Length; i++) _sb.Append(words[i]).Append(Separator);
            var known = Math.Min(correct, current.Length);
            _sb.Append(current, 0, known);
            for (var i = known; i < letters; i++) _sb.Append(RandomLetters[Random.Shared.Next(RandomLetters.Length)]);
            Text = _sb.ToString();
        }
        if (time < 1f) return;
        time = 0;
        // One change per step: fit the length, then reveal, then move on. Coming from 8 scrambled
        // letters, "CAT" takes 5 steps to shrink, 3 to reveal and 1 to advance.
        if (letters < current.Length) letters++;
        else if (letters > current.Length) letters--;
        else if (correct < current.Length) correct++;
        else
        {
            word++;
            letters = 1;
            correct = 0;
            if (word >= words.Length)
            {
                isDone = true;
                Reset();
            }
        }
    }

    private void Reset()
    {
        Text = _board.threeWords.Replace("\n", Separator, StringComparison.Ordinal);
        words = null;
        time = 0;
        word = 0;
        letters = 1;
        correct = 0;
    }

    private string Scramble(int n)
    {
        _sb.Clear();
        for (var i = 0; i < n; i++) _sb.Append(RandomLetters[Random.Shared.Next(RandomLetters.Length)]);
        return _sb.ToString();
    }
}
