using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens;

/// <summary>The word label above the board: the traced word in the valid or invalid colour, or the dots of the follow-the-dots hint.</summary>
public sealed class CurrentWordController : Node
{
    private static readonly string[] DotFrames = ["¤¤¤", ".¤¤", "..¤", "..."];

    public Color valid = Color.FromHex(0x2F9E44);
    public Color invalid = Color.FromHex(0xC0392B);
    public Color hasLonger = Color.FromHex(0xE67E22);
    public float time;
    public float fontSize = 64f;

    private readonly GameBoard _board;
    private string _dots = "";

    public CurrentWordController(GameBoard board) : base("CurrentWordController") => _board = board;

    /// <summary>The label's text this frame; "¤" is blank space that keeps the word centred while the dots grow.</summary>
    public string text { get; private set; } = "";

    public Color colour { get; private set; }

    protected override void OnFrame(float deltaTime)
    {
        var word = _board.currentWord;
        colour = _board.currentWordIsValid ? valid : invalid;
        _dots = "";
        if (_board.threeDots && (_board.aLongerMoveExists || word.Length == 0))
        {
            time += deltaTime * 2f;
            var frame = DotFrames[(int)MathF.Floor(time) % 4];
            text = "¤¤¤" + word + frame;
            _dots = frame.Replace("¤", "", StringComparison.Ordinal);
            if (_board.aLongerMoveExists) colour = hasLonger;
        }
        else text = word;
    }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var word = _board.currentWord;
        var c = colour.WithAlpha(alpha);
        // The word is drawn centred and the visible dots follow it, as the blank "¤" would have it.
        if (word.Length > 0) renderer.DrawText(word, world, fontSize, c, TextAlign.Center);
        if (_dots.Length == 0) return;
        var right = word.Length > 0 ? renderer.MeasureText(word, fontSize) / 2f : -renderer.MeasureText("...", fontSize) / 2f;
        renderer.DrawText(_dots, Matrix3x2.CreateTranslation(right, 0) * world, fontSize, c, TextAlign.Left);
    }
}
