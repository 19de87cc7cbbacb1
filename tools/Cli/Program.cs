/*
 * Finds the concrete ICliCommand classes by reflection and runs the one whose name is the first
 * argument. A new command needs a parameterless constructor but no registration here. Its return
 * value becomes the exit code.
 */
using System.Reflection;
using Tallowick.Cli;

// A small dispatcher: each command lives in its own file as an ICliCommand.
var commands = typeof(ICliCommand).Assembly.GetTypes()
    .Where(t => !t.IsAbstract && typeof(ICliCommand).IsAssignableFrom(t))
    .Select(t => (ICliCommand)Activator.CreateInstance(t)!)
    .OrderBy(c => c.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
{
    Console.WriteLine("usage: tallowick-cli COMMAND [ARGS]");
    foreach (var c in commands) Console.WriteLine($"  {c.Name} {c.Usage}".PadRight(36) + c.Summary);
    // Help that was asked for succeeds; a bare call counts as misuse.
    return args.Length == 0 ? 2 : 0;
}

var command = commands.FirstOrDefault(c => c.Name == args[0]);
if (command is null)
{
    Console.Error.WriteLine($"unknown command \"{args[0]}\"; try --help");
    return 2;
}
return command.Run(args[1..]);
