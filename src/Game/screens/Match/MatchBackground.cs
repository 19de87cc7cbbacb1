/*
 * Paints the match screen's backdrop as plain rectangles in canvas coordinates, back to front: the
 * full canvas, the sky band, the board's plate and the strip at the bottom. The low depth places
 * it behind MatchDecorations, which uses -900.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>The soft background of the match screen and the plate under the board.</summary>
public sealed class MatchBackground : Node
{
    public MatchBackground() : base("MatchBackground") => Depth = -1000;

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var size = GameHost.CanvasSize;
        renderer.DrawRect(Matrix3x2.CreateTranslation(size / 2f) * world, size, Color.FromHex(0x9ED9B0).WithAlpha(alpha));
        // Centred at 82% of the height and 36% tall, so it covers 64% to 100%, the top of the
        // canvas.
        renderer.DrawRect(Matrix3x2.CreateTranslation(size.X / 2f, size.Y * 0.82f) * world, new Vector2(size.X, size.Y * 0.36f), Color.FromHex(0xBDE8F5).WithAlpha(alpha));
        // The extra 24 leaves a margin of 12 on each side of the tiles.
        var plate = new Vector2(GameBoard.MAX_COLUMNS * Box.WIDTH + 24, GameBoard.MAX_ROWS * Box.HEIGHT + 24);
        var centre = MatchScreen.BoardOrigin + new Vector2(GameBoard.MAX_COLUMNS * Box.WIDTH, GameBoard.MAX_ROWS * Box.HEIGHT) / 2f;
        renderer.DrawRect(Matrix3x2.CreateTranslation(centre) * world, plate, Color.FromHex(0x6FB98A).WithAlpha(0.55f * alpha), 28);
        renderer.DrawRect(Matrix3x2.CreateTranslation(size.X / 2f, 96) * world, new Vector2(size.X, 192), Color.FromHex(0x7CC494).WithAlpha(alpha));
    }
}
