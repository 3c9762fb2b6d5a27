using System.Runtime.CompilerServices;
using BrickDuel.Game;

// Engine state (scene, clock, store, random) is process-wide, as in the game itself.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace BrickDuel.Game.Tests;

internal static class TestSetup
{
    /// <summary>Scenes under test never reach a game server that happens to run on this machine.</summary>
    [ModuleInitializer]
    internal static void PointAtAClosedPort() => GameBoot.Options.Server = "127.0.0.1:1";
}
