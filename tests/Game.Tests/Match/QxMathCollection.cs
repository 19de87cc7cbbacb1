namespace Tallowick.Game.Tests.Match;

/// <summary>
/// Tests that draw from QxMath's one global seed (the generator, gold tiles, birds, replays) run
/// in this collection, one at a time and never beside another collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QxMathCollection
{
    public const string Name = "QxMath";
}
