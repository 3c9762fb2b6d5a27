using BrickDuel.Desktop.Host;
using BrickDuel.Game;

namespace BrickDuel.Desktop;

/// <summary>The one place the host reaches into the game project.</summary>
internal static class Launch
{
    public static Launcher Game(string? dataDir, string server, bool practice)
    {
        var options = new GameOptions { DataDir = dataDir, Server = server, Practice = practice };
        return new Launcher(() => GameBoot.Start(options), GameBoot.Stop);
    }
}
