using System.Diagnostics;

namespace BrickDuel.Desktop.Tests;

/// <summary>
/// The built game copied with its assets into a temp folder (the game takes the assets folder beside its
/// binaries), so a test can change or lock an asset without touching the real ones, and a data folder beside it.
/// </summary>
internal sealed class GameCopy : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "brickduel-game-" + Guid.NewGuid().ToString("N"));
    public string GameDir => Path.Combine(Root, "game");
    public string DataDir => Path.Combine(Root, "data");
    public string AssetsDir => Path.Combine(GameDir, "assets");

    public GameCopy()
    {
        var built = AppContext.BaseDirectory;
        Directory.CreateDirectory(GameDir);
        foreach (var file in Directory.GetFiles(built)) File.Copy(file, Path.Combine(GameDir, Path.GetFileName(file)));
        // native libraries: this platform's alone where they are laid out by it (the full set is 40 MB)
        var rid = Path.Combine("runtimes", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier);
        var runtimes = Directory.Exists(Path.Combine(built, rid)) ? rid : "runtimes";
        CopyFolder(Path.Combine(built, runtimes), Path.Combine(GameDir, runtimes));
        CopyFolder(Path.Combine(built, "assets"), AssetsDir);
        Directory.CreateDirectory(Path.Combine(DataDir, "replays"));
    }

    public void Dispose() => Directory.Delete(Root, true);

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>Runs the copy on its data folder, after the words of <paramref name="prefix"/> (to run it as another user); exit code and error stream.</summary>
    public (int code, string stderr) Run(string[] args, string[]? prefix = null, string? home = null)
    {
        var command = (prefix ?? []).Concat(["dotnet", Path.Combine(GameDir, "BrickDuel.dll")]).Concat(args).Concat(["--data-dir", DataDir]).ToList();
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        if (home != null) start.Environment["HOME"] = home;
        // a bound for a hung game, far above the second or so a run takes
        var (code, stderr, _) = GameProcess.Run(start, TimeSpan.FromSeconds(120));
        return (code, stderr);
    }
}
