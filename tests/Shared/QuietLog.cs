using System.Runtime.CompilerServices;

namespace BrickDuel.Testing;

/// <summary>
/// Compiled into the test projects that run the engine: the console is the runner's, so the run keeps the
/// log off it from the start, once; a test reads its own lines through its context's listeners.
/// </summary>
internal static class QuietLog
{
#pragma warning disable CA2255 // the test assembly is the process's entry for this purpose
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void OffTheConsole() => BrickDuel.Engine.Log.ToConsole = false;
}
