/*
 * Shows one traced step of a word as a sprite picked by direction. FromStep turns the column and
 * row difference of two tiles into a Direction, Init stores it with its matching frame name and
 * makes the node visible, and Draw paints that frame.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Match;

/// <summary>An arrow between two consecutive tiles of the traced word.</summary>
public sealed class Arrow : Node
{
    /// <summary>
    /// The member names double as sprite frame names through ToString, so renaming one changes the
    /// frame that is requested.
    /// </summary>
    public enum Direction
    {
        arrow_diagonal_down_left = 0,
        arrow_diagonal_down_right = 1,
        arrow_diagonal_up_left = 2,
        arrow_diagonal_up_right = 3,
        arrow_down = 4,
        arrow_up = 5,
        arrow_left = 6,
        arrow_right = 7,
    }

    public const float DrawSize = 56f;

    /// <summary>
    /// Stays hidden until Init has chosen a direction.
    /// </summary>
    public Arrow() : base("Arrow") => Visible = false;

    public Direction direction { get; private set; }

    /// <summary>The sprite frame shown, named after the direction.</summary>
    public string sprite { get; private set; } = nameof(Direction.arrow_right);

    /// <summary>
    /// May be called again to turn the arrow; direction and sprite must change together because
    /// Draw reads only sprite.
    /// </summary>
    public void Init(Direction newDirection)
    {
        direction = newDirection;
        sprite = newDirection.ToString();
        Visible = true;
    }

    /// <summary>The direction from one cell to a neighbouring one (rows grow upward); null for the same cell.</summary>
    public static Direction? FromStep(int dCol, int dRow) => (Math.Sign(dCol), Math.Sign(dRow)) switch
    {
        (1, 1) => Direction.arrow_diagonal_up_right,
        (1, -1) => Direction.arrow_diagonal_down_right,
        (1, 0) => Direction.arrow_right,
        (0, -1) => Direction.arrow_down,
        (0, 1) => Direction.arrow_up,
        (-1, -1) => Direction.arrow_diagonal_down_left,
        (-1, 0) => Direction.arrow_left,
        (-1, 1) => Direction.arrow_diagonal_up_left,
        _ => null,
    };

    /// <summary>Degrees counter-clockwise from "right".</summary>
    public static float DirectionAngle(Direction d) => d switch
    {
        Direction.arrow_right => 0f,
        Direction.arrow_diagonal_up_right => 45f,
        Direction.arrow_up => 90f,
        Direction.arrow_diagonal_up_left => 135f,
        Direction.arrow_left => 180f,
        Direction.arrow_diagonal_down_left => 225f,
        Direction.arrow_down => 270f,
        _ => 315f,
    };

    /// <summary>
    /// The frame itself points the right way, so no rotation by DirectionAngle is added; the white
    /// tint carries only the fade.
    /// </summary>
    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha) =>
        renderer.DrawSprite(sprite, world, new Vector2(DrawSize), Color.White.WithAlpha(alpha));
}
