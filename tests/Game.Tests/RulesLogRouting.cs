using System.Runtime.CompilerServices;

namespace Tallowick.Game.Tests;

// Tests that read the rules' log lines may run before any game code has been loaded; load its
// routing of those lines first.
internal static class RulesLogRouting
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Load() => RuntimeHelpers.RunModuleConstructor(typeof(GameScene).Module.ModuleHandle);
}
