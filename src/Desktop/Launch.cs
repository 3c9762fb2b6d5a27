using BrickDuel.Desktop.Host;
using BrickDuel.Game;

namespace BrickDuel.Desktop;

/// <summary>The one place the host reaches into the game project.</summary>
internal static class Launch
{
    public static Launcher Game(GameOptions options) =>
        new(context => GameBoot.Start(options, context: context), GameBoot.Stop);

    /// <summary>The folder the player's files live in: the one given, else the game's own.</summary>
    public static string DataFolderOf(string? dataDir) => GameBoot.DataFolderOf(dataDir);

    /// <summary>The files the game cannot start without, read once before the window opens: null when fine.</summary>
    public static string? CheckAssets()
    {
        try
        {
            TuningLoader.LoadAsset();
            return null;
        }
        catch (TuningException e)
        {
            return e.Message;
        }
    }
}
