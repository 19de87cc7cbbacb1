namespace Tallowick.Game.Match;

/// <summary>A flight waiting until the bird's current path has (almost) ended.</summary>
public readonly record struct QueuedFlight(BirdState state, float x, float y);
