using System.Numerics;

namespace Tallowick.Game.Services;

/// <summary>The match screen's particle effects, at positions in the board's local coordinates.</summary>
public interface IMatchEffects
{
    void Gold(Vector2 at);
    void Leaves(Vector2 at);
    void Feathers(Vector2 at);
}
