namespace Tallowick.Game.Tests.Languages;

/// <summary>
/// Tests that read the log: the log is one process-wide stream, so they run while no other test
/// writes to it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "Languages log";
}
