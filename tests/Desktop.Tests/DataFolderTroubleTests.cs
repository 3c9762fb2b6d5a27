using System.Diagnostics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Desktop.Tests;

/// <summary>The built game, headless, on a data folder it cannot write: a full disk, a read-only one, a default path that cannot be made.</summary>
public sealed class DataFolderTroubleTests
{
    [TinyDiskFact]
    public void AFullDiskNeverEndsTheGameAndLosesNothingStored()
    {
        using var disk = new TinyDisk(kib: 1024);
        var (data, wallet) = StoredPlayer(disk);
        disk.Fill();

        // a match played, paid and recorded with nowhere to write any of it
        var (code, stderr) = RunGame("--headless", "--bot", "pve", "--matches", "1", "--seed", "1",
            "--server", $"127.0.0.1:{LoopbackPort.Closed()}", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}; error stream:\n{stderr}");
        Assert.DoesNotContain("Unhandled exception", stderr);
        Assert.Single(stderr.Split('\n'), l => l.Contains("log file") && l.Contains("cannot be written"));

        disk.Free();
        using var after = SqliteStore.InFolder(data);
        Assert.Equal("Alice", after.GetString(PrefsKey._UserName));
        Assert.True(BinaryConvertor.TryBinaryStringToInt(after.GetString(wallet), out int gold, out _) && gold >= 500, $"gold {gold}");
        Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
    }

    [TinyDiskFact]
    public void AReadOnlyDataFolderIsPlayedWithWhatItHoldsAndSavingPaused()
    {
        using var disk = new TinyDisk(kib: 1024);
        var (data, wallet) = StoredPlayer(disk);
        disk.ReadOnly(true);
        try
        {
            var (code, stderr, stdout) = RunGameWithOutput(null, "--headless", "--bot", "pve", "--matches", "1", "--seed", "1",
                "--server", $"127.0.0.1:{LoopbackPort.Closed()}", "--data-dir", data);
            Assert.True(code == 0, $"exit {code}; error stream:\n{stderr}");
            Assert.Contains($"data folder {data} cannot be written", stderr);
            Assert.Contains("its 3 entries were read", stderr);
            Assert.Single(stderr.Split('\n'), l => l.Contains("log file"));
            // the stored player, not a new one: the wallet as saved, and the tutorial stays cleared
            Assert.Contains("GetGold : 500", stdout);
            Assert.Contains("bot: match 1 ended", stdout);
        }
        finally { disk.ReadOnly(false); }
        using var after = SqliteStore.InFolder(data);
        Assert.Equal("Alice", after.GetString(PrefsKey._UserName));
        Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
    }

    [Theory]
    [InlineData("HOME")]
    [InlineData("XDG_DATA_HOME")]
    public void ADefaultDataFolderThatCannotBeMadeIsNamedWithWhereItsPathCameFrom(string variable)
    {
        var file = Path.GetTempFileName();   // a file where a folder would have to be
        try
        {
            var env = new Dictionary<string, string?> { ["HOME"] = file, ["XDG_DATA_HOME"] = variable == "HOME" ? null : file + "/share" };
            var (code, stderr, _) = RunGameWithOutput(env, "--headless", "--frames", "1");
            Assert.Equal(Program.ExitBadFlag, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("brickduel: data folder ", line);
            Assert.Contains($"(from {variable}={env[variable]}; choose another with --data-dir DIR): the folder cannot be created", line);
            Assert.DoesNotContain("--data-dir " + file, line);
        }
        finally { File.Delete(file); }
    }

    /// <summary>A player saved on the disk (Alice, 500 gold, tutorial cleared), its store closed; the data folder and the wallet's key.</summary>
    private static (string Data, string Wallet) StoredPlayer(TinyDisk disk)
    {
        var data = Path.Combine(disk.Path, "data");
        var wallet = BinaryConvertor.StringToBinaryString(PrefsKey._Gold);
        using (var store = SqliteStore.InFolder(data))
        {
            store.SetString(PrefsKey._UserName, "Alice");
            store.SetString(wallet, BinaryConvertor.IntToBinaryString(500));
            store.SetInt(PrefsKey._TutorialClear, 1);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return (data, wallet);
    }

    private static (int code, string stderr) RunGame(params string[] args)
    {
        var (code, stderr, _) = RunGameWithOutput(null, args);
        return (code, stderr);
    }

    private static (int code, string stderr, string stdout) RunGameWithOutput(Dictionary<string, string?>? env, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BrickDuel.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new())
            if (v == null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        // a bound for a hung game, far above the seconds a bot match takes
        return GameProcess.Run(start, TimeSpan.FromSeconds(180));
    }
}
