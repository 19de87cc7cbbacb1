namespace Tallowick.Game.Tests;

/// <summary>
/// Tests that load the shipped word lists and texts in the background while their script runs in
/// game time, or that tap where a screen is drawn after a number of frames. On a busy machine, with
/// the rest of the assembly running beside them, a load can lag the script and the test fails; they
/// run alone, after the others, until the scripts wait for what they need.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoadsShippedContent
{
    public const string Name = "Loads shipped content (alone)";
}
