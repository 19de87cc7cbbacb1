namespace Tallowick.Game.Match;

/// <summary>One physics step of a bird's flight: where it is, which frame it shows, and its scale if that changes.</summary>
public readonly record struct FlyFrame(float x, float y, string i, float? scale = null, bool SpreadFeathers = false);
