namespace Tallowick.Cli;

/// <summary>One command of the tool; every implementation in this assembly is found by name.</summary>
internal interface ICliCommand
{
    /// <summary>The word typed after the tool's name ("check").</summary>
    string Name { get; }

    /// <summary>The arguments, for the usage text ("LANG WORD").</summary>
    string Usage { get; }

    string Summary { get; }

    /// <summary>Runs the command with the arguments after its name; the process exit code.</summary>
    int Run(string[] args);
}
