using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;
using Tallowick.Game.Screens.Art;

namespace Tallowick.Game.Screens;

/// <summary>Draws the birds of the match, perched on their tiles or sitting at home, with their current frame.</summary>
public sealed class BirdsView : Node
{
    /// <summary>How far above its point the bird's frame is centred, so it perches on top of its tile.</summary>
    public const float PerchOffset = 92f;

    private static readonly Vector2 FrameSize = new(BirdPainter.Size, BirdPainter.Size);
    private readonly GameBoard _board;

    public BirdsView(GameBoard board) : base("BirdsView")
    {
        _board = board;
        Depth = 50000;
    }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        foreach (var bird in _board.birds)
        {
            if (!bird.ActiveInHierarchy || !bird.Visible || !bird.initialized || bird.sprite.Length == 0) continue;
            // At home (scale 0.6) the bird sits centred on its anchor; on the board it perches above its point.
            var perch = PerchOffset * Math.Clamp((bird.scale - 0.6f) / 0.4f, 0f, 1f);
            var m = Matrix3x2.CreateTranslation(0, perch) * bird.WorldMatrix;
            renderer.DrawSprite(bird.sprite, m, FrameSize, Color.White.WithAlpha(alpha * bird.WorldAlpha));
        }
    }
}
