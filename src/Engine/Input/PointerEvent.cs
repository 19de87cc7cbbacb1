using System.Numerics;

namespace Tallowick.Engine.Input;

public enum PointerPhase { Down, Move, Up }

/// <summary>A pointer (finger or mouse) event in world coordinates.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position, int PointerId = 0);
