using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens;

/// <summary>
/// Draws the tiles of the match board from their state: shadow, face, letter and score figure.
/// One node draws them all so the faces share one texture run.
/// </summary>
public sealed class BoardView : Node
{
    private static readonly Color LetterColour = Color.FromHex(0x3B2A1A);
    private static readonly Color GoldLetterColour = Color.FromHex(0x5A3A00);
    private static readonly Color ScoreColour = Color.FromHex(0x8A6A45);
    private static readonly Vector2 TileSize = new(Box.WIDTH, Box.HEIGHT);

    private readonly GameBoard _board;
    private readonly List<Box> _drawOrder = [];
    private readonly Comparison<Box> _byDepth = static (a, b) => a.backgroundDepth.CompareTo(b.backgroundDepth);

    public BoardView(GameBoard board) : base("BoardView")
    {
        _board = board;
        Depth = 1;
    }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        _drawOrder.Clear();
        foreach (var box in _board.boxes)
            if (box.ActiveInHierarchy && box.Visible) _drawOrder.Add(box);
        _drawOrder.Sort(_byDepth);

        // Shadows first so no shadow falls across a neighbouring face.
        foreach (var box in _drawOrder)
        {
            if (box.hilited) continue;
            var m = Matrix3x2.CreateScale(Box.SHADOW_SCALE) * Matrix3x2.CreateTranslation(box.x + 3, box.y - 6) * world;
            renderer.DrawSprite("box-shadow", m, TileSize, Color.White.WithAlpha(alpha));
        }
        foreach (var box in _drawOrder)
        {
            var face = Matrix3x2.CreateScale(box.backgroundScale) * Matrix3x2.CreateTranslation(box.x, box.y) * world;
            renderer.DrawSprite(box.background, face, TileSize, Color.White.WithAlpha(alpha));
            // A pressed tile's face has almost no edge below it, so its letter sits lower.
            var sink = box.hilited ? -3f : 2f;
            var letterAt = Matrix3x2.CreateTranslation(box.x, box.y + sink + box.labelLineSpacing * 0.25f) * world;
            var size = box.labelFontSize * 0.78f * box.backgroundScale;
            renderer.DrawText(box.letter, letterAt, size, (box.background.StartsWith("boxgold", StringComparison.Ordinal) ? GoldLetterColour : LetterColour).WithAlpha(alpha), TextAlign.Center);
            var scoreAt = Matrix3x2.CreateTranslation(box.x + 30, box.y - 27 + sink) * world;
            renderer.DrawText(box.labelPoints, scoreAt, 20f, ScoreColour.WithAlpha(alpha), TextAlign.Center);
        }
    }
}
