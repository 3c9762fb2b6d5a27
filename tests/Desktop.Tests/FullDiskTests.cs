/*
 * Runs the built game as a child process against a full disk and then checks what survived. The
 * test stores a player on a small disk, closes the database, fills the disk, plays one bot match
 * through RunGame, frees the space and reopens the store. That order matters: the player must be
 * saved before the disk is full, and the store can be judged only after the game has exited.
 */
using System.Diagnostics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Desktop.Tests;

/// <summary>The built game, headless, on a data folder whose filesystem is full to the last byte.</summary>
public sealed class FullDiskTests
{
    [TinyDiskFact]
    public void AFullDiskNeverEndsTheGameAndLosesNothingStored()
    {
        using var disk = new TinyDisk(kib: 1024);
        var data = Path.Combine(disk.Path, "data");
        var wallet = BinaryConvertor.StringToBinaryString(PrefsKey._Gold);
        // The block closes this store before the game opens the same folder.
        using (var store = SqliteStore.InFolder(data))
        {
            store.SetString(PrefsKey._UserName, "Alice");
            store.SetString(wallet, BinaryConvertor.IntToBinaryString(500));
            store.SetInt(PrefsKey._TutorialClear, 1);
        }
        // A disposed connection goes back to the pool with the database file still open; clearing
        // the pools really closes it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        disk.Fill();

        // a match played, paid and recorded with nowhere to write any of it
        var (code, stderr) = RunGame("--headless", "--bot", "pve", "--matches", "1", "--seed", "1",
            "--server", $"127.0.0.1:{LoopbackPort.Free()}", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}; error stream:\n{stderr}");
        Assert.DoesNotContain("Unhandled exception", stderr);
        // Exactly one line may report the log file; a warning repeated on each failed write would
        // fail here.
        Assert.Single(stderr.Split('\n'), l => l.Contains("log file") && l.Contains("cannot be written"));

        disk.Free();
        using var after = SqliteStore.InFolder(data);
        Assert.Equal("Alice", after.GetString(PrefsKey._UserName));
        // The match may have paid out, so 500 is the least that must remain, not the exact sum.
        Assert.True(BinaryConvertor.TryBinaryStringToInt(after.GetString(wallet), out int gold, out _) && gold >= 500, $"gold {gold}");
        Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
    }

    private static (int code, string stderr) RunGame(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BrickDuel.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read while the game runs; a full pipe that nobody empties would block
        // it until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // a bound for a hung game, far above the seconds a bot match takes
        if (!p.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            // Killing the child processes too closes their ends of the pipes, so that reading
            // stderr below can finish.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit; error stream:\n{stderr.Result}");
        }
        p.WaitForExit();
        stdout.Wait();
        return (p.ExitCode, stderr.Result);
    }
}
