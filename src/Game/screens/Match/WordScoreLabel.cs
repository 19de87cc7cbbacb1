/*
 * Reads the board's score text anew on each draw, so it holds no copy that could go stale, and
 * draws nothing while that text is empty.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>The displayed total of the traced word ("+22"), under the word.</summary>
public sealed class WordScoreLabel(GameBoard board) : Node("WordScoreLabel")
{
    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (board.currentWordScoreText.Length == 0) return;
        renderer.DrawText(board.currentWordScoreText, world, 40f, Color.FromHex(0x1F6E3A).WithAlpha(alpha), TextAlign.Center);
    }
}
