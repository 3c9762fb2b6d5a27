using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace BrickDuel.Desktop.Tests;

/// <summary>
/// The built game, headless, meets a file it has no permission to read. The superuser reads any file, so as
/// root the game runs as the unprivileged user "nobody"; it runs from a copy of its binaries and assets
/// (the game takes the assets folder beside its binaries) in the temp folder, so the real ones are never
/// touched and "nobody" can reach them wherever the checkout lies.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UnreadableFileTests : IDisposable
{
    private readonly GameCopy _game = new();
    private string GameDir => _game.GameDir;
    private string DataDir => _game.DataDir;

    public UnreadableFileTests()
    {
        if (UnprivilegedRun.Prefix.Length > 0)
            foreach (var dir in new[] { DataDir, Path.Combine(DataDir, "replays") })
                File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111);   // the log and new replays are written as "nobody"
    }

    public void Dispose() => _game.Dispose();

    /// <summary>A port nothing listens on, so no game server on this machine joins the bot's match.</summary>
    private static string ClosedServer() => $"127.0.0.1:{LoopbackPort.Closed()}";

    [UnprivilegedRunTheory]
    // a start-up asset: one line naming it, exit 3, before any frame
    [InlineData("tuning", 3)]
    // the player's own replay, the only record of the mirror match: one warning, the built-in opponent plays the match
    [InlineData("replay", 0)]
    public void AFileWithoutReadPermissionCostsOneLineNamingIt(string which, int exitCode)
    {
        string unreadable;
        string[] args;
        if (which == "tuning")
        {
            unreadable = Path.Combine(GameDir, "assets", "tuning.json");
            args = ["--headless", "--frames", "5"];
        }
        else
        {
            foreach (var shipped in Directory.GetFiles(Path.Combine(GameDir, "assets", "PlayData"), "pve*")) File.Delete(shipped);
            unreadable = Path.Combine(DataDir, "replays", "pvePlayData_1.csv");
            File.WriteAllText(unreadable, "turn1\n");
            File.WriteAllText(Path.Combine(DataDir, "replays", "pveTurnCountData_1.csv"), "2");
            // own matches are drawn only with their switch on
            var prefs = Path.Combine(DataDir, "prefs.db");
            using (var store = new BrickDuel.Engine.SqliteStore(prefs)) store.SetInt(BrickDuel.Game.PrefsKey._PlayOwnMatches, 1);
            if (UnprivilegedRun.Prefix.Length > 0) File.SetUnixFileMode(prefs, (UnixFileMode)0b110_110_110);
            args = ["--headless", "--bot", "pve", "--matches", "1", "--seed", "1", "--server", ClosedServer()];
        }
        File.SetUnixFileMode(unreadable, UnixFileMode.None);

        var (code, stderr) = RunGame(args);
        var log = File.ReadAllLines(Path.Combine(DataDir, "brickduel.log"));
        Assert.True(code == exitCode, $"exit {code}, expected {exitCode}; error stream:\n{stderr}");
        if (which == "tuning")
        {
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("brickduel: ", line);
            Assert.Contains("\"tuning.json\" cannot be read", line);
        }
        else
        {
            var warning = Assert.Single(log, l => l.Contains("[warn]") && l.Contains(unreadable));
            Assert.Contains("cannot be read", warning);
            Assert.Contains(log, l => l.Contains("bot: match 1 ended: type pve"));
        }
        Assert.DoesNotContain(log.Concat([stderr]), l => l.Contains("Unhandled exception") || l.Contains("UnauthorizedAccessException"));
    }

    // root's home is closed to "nobody"
    private (int code, string stderr) RunGame(string[] args) => _game.Run(args, UnprivilegedRun.Prefix, home: DataDir);
}

/// <summary>How to start a process that file permissions apply to: as root through setpriv or runuser, else as is.</summary>
internal static class UnprivilegedRun
{
    private const string Nobody = "65534";

    /// <summary>Words before the command (empty when not root); null where no such process can be started.</summary>
    public static readonly string[]? PrefixOrNull = Find();

    public static string[] Prefix => PrefixOrNull ?? [];

    private static string[]? Find()
    {
        if (OperatingSystem.IsWindows()) return null;
        if (!Environment.IsPrivilegedProcess) return [];
        if (OnPath("setpriv") is string setpriv) return [setpriv, "--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups"];
        if (OnPath("runuser") is string runuser) return [runuser, "-u", "nobody", "--"];
        return null;
    }

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/bin", "/usr/sbin", "/bin", "/sbin"])
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>A theory skipped, with the reason, where the game cannot be run without the right to read every file.</summary>
public sealed class UnprivilegedRunTheoryAttribute : TheoryAttribute
{
    public UnprivilegedRunTheoryAttribute()
    {
        if (UnprivilegedRun.PrefixOrNull == null)
            Skip = OperatingSystem.IsWindows()
                ? "file modes are Unix ones"
                : "running as root and neither setpriv nor runuser is installed to run the game as \"nobody\"";
    }
}
