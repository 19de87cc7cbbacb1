using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens;

/// <summary>The word label above the board: the traced word in the valid or invalid colour, or the dots of the follow-the-dots hint.</summary>
public sealed class CurrentWordController : Node
{
    public Color valid = Color.FromHex(0x2F9E44);
    public Color invalid = Color.FromHex(0xC0392B);
    public Color hasLonger = Color.FromHex(0xE67E22);
    public float time;
    public float fontSize = 64f;

    private readonly GameBoard _board;

    public CurrentWordController(GameBoard board) : base("CurrentWordController") => _board = board;

    /// <summary>The text as shown this frame ("¤" is drawn as blank space and keeps the word centred).</summary>
    public string text { get; private set; } = "";

    public Color colour { get; private set; }

    protected override void OnFrame(float deltaTime)
    {
        var word = _board.currentWord;
        colour = _board.currentWordIsValid ? valid : invalid;
        if (_board.threeDots && (_board.aLongerMoveExists || word.Length == 0))
        {
            time += deltaTime * 2f;
            string[] dots = ["¤¤¤", ".¤¤", "..¤", "..."];
            text = "¤¤¤" + word + dots[(int)MathF.Floor(time) % 4];
            if (_board.aLongerMoveExists) colour = hasLonger;
        }
        else text = word;
    }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (text.Length == 0) return;
        // The blank "¤" keeps its width so the word stays centred while the dots grow.
        var shown = text.Replace('¤', '\u2007');
        renderer.DrawText(shown, world, fontSize, colour.WithAlpha(alpha), TextAlign.Center);
    }
}
