using System.Diagnostics;
using BrickDuel.Engine;

namespace BrickDuel.Engine.Tests;

/// <summary>
/// The process has one log file and one size limit for it: tests that open, rotate or close it run alone,
/// so no other test's lines land in the file they measure.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogFileCollection
{
    public const string Name = "the process log file";
}

[Collection(LogFileCollection.Name)]
public sealed class FileAndLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickduel-files-" + Guid.NewGuid().ToString("N"));

    public FileAndLogTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Log.CloseFile();
        Log.MaxFileBytes = 2 * 1024 * 1024;
        Log.Clock = () => DateTime.UtcNow;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The kind doubles as the file name. A kind without a case, such as "missing", creates
    /// nothing, and the returned path leads nowhere.
    /// </summary>
    private string Make(string kind)
    {
        var path = Path.Combine(_dir, kind);
        switch (kind)
        {
            case "fifo":
                // Waits for mkfifo to exit, so the pipe exists before the test reads the path.
                Process.Start("mkfifo", path).WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "large":
                // 2000 ASCII characters are 2000 bytes, twice the limit the test passes.
                File.WriteAllText(path, new string('x', 2000));
                break;
            case "unreadable":
                File.WriteAllText(path, "secret");
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                break;
        }
        return path;
    }

    [Theory]
    [InlineData("fifo", "is not a regular file")]   // opening it must not wait for a writer
    [InlineData("folder", "is a folder")]
    [InlineData("large", "is too large")]
    [InlineData("missing", "not found")]
    [InlineData("unreadable", "cannot be read")]
    public void OnlyARegularFileOfSaneSizeIsRead(string kind, string says)
    {
        var path = Make(kind);
        // the superuser reads a file without permissions: nothing to show then
        if (kind == "unreadable" && Environment.IsPrivilegedProcess) return;
        // A refusal is a null result with the reason in the out parameter, not an exception.
        Assert.Null(SafeFile.ReadText(path, out var problem, maxBytes: 1000));
        Assert.Contains(says, problem);
    }

    [Fact]
    public void ARegularFileReadsLikeReadAllText()
    {
        var path = Path.Combine(_dir, "ok.csv");
        // The encoding writes a byte order mark, which must not appear in the text read back, just
        // as with File.ReadAllText.
        File.WriteAllText(path, "turn1\nsbdt{}\n", new System.Text.UTF8Encoding(true));
        Assert.Equal("turn1\nsbdt{}\n", SafeFile.ReadText(path, out var problem));
        Assert.Empty(problem);
    }

    [Fact]
    public void TheLogFileIsRotatedBySizeKeepingOneOldFile()
    {
        var path = Path.Combine(_dir, "brickduel.log");
        // The 300 lines below hold over 14,500 characters, more than three times this limit, so
        // rotation has to happen repeatedly.
        Log.MaxFileBytes = 4000;
        Log.OpenFile(path);
        for (int i = 0; i < 300; i++) Log.Info($"line {i} " + new string('y', 40));
        Log.CloseFile();
        // The extra 200 bytes leave room for a line that crosses the limit.
        Assert.True(new FileInfo(path).Length <= 4000 + 200);
        Assert.True(File.Exists(path + ".1"));
        Assert.Single(Directory.GetFiles(_dir, "brickduel.log*"), f => f.EndsWith(".1"));
        // The newest line must be in the current file, not in the rotated one.
        Assert.Contains("line 299 ", File.ReadAllText(path));
    }

    [TinyDiskFact]
    public void AFullDiskPausesTheLogFileAndTheStoreAndBothGoOnOnceThereIsSpace()
    {
        using var disk = new TinyDisk(kib: 512);
        var log = Path.Combine(disk.Path, "brickduel.log");
        var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Log.Clock = () => now;
        var stderr = new StringWriter();
        var before = Console.Error;
        Console.SetError(stderr);
        try
        {
            Log.OpenFile(log);
            using var store = new SqliteStore(Path.Combine(disk.Path, SqliteStore.FileName), TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(20));
            store.SetString("username", "Alice");
            Log.Info("before the disk filled");

            disk.Fill();
            // lines far beyond any buffer, and a change bigger than anything the store's files hold in reserve
            for (int i = 0; i < 200; i++) Log.Info($"line {i} " + new string('y', 200));
            store.SetString("replay", new string('r', 100_000));
            store.SetInt("gold", 7);
            Assert.True(Wait.Eventually(() => store.Notice != null), "saving never paused");
            Assert.Equal((7, "Alice"), (store.GetInt("gold"), store.GetString("username")));
            Log.Warning("still full");
            var said = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"log file {log} cannot be written", said);
            Assert.Contains("No space left", said);

            disk.Free();
            Log.Info("not tried yet");   // the retry waits its interval
            Assert.DoesNotContain("not tried yet", File.ReadAllText(log));
            now += Log.RetryInterval;
            Log.Info("space again");
            var text = File.ReadAllText(log);
            Assert.Contains("before the disk filled", text);
            // what did not fit (the file's last page had room for a few lines), the warning, the one before the retry was due
            var missed = System.Text.RegularExpressions.Regex.Match(text, @"log file writable again \(lines not written to it meanwhile: (\d+)\)\n.*space again");
            Assert.True(missed.Success, text);
            Assert.True(int.Parse(missed.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 2, missed.Value);
            Assert.DoesNotContain("still full", text);
            Assert.True(Wait.Eventually(() => store.Notice == null && store.WaitingChanges == 0), "the store never saved what waited");
            Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Console.SetError(before);
            Log.CloseFile();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
        using var again = new SqliteStore(Path.Combine(disk.Path, SqliteStore.FileName));
        Assert.Equal((7, 100_000), (again.GetInt("gold"), again.GetString("replay").Length));
    }

    [TinyDiskFact]
    public void AReadOnlyFolderIsReadAndTakesTheSessionsChangesAndLinesOnceWritable()
    {
        using var disk = new TinyDisk(kib: 512);
        var path = Path.Combine(disk.Path, SqliteStore.FileName);
        var log = Path.Combine(disk.Path, "brickduel.log");
        using (var s = new SqliteStore(path))
        {
            s.SetString("username", "Alice");
            s.SetInt("gold", 5);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Log.Clock = () => now;
        var stderr = new StringWriter();
        var before = Console.Error;
        Console.SetError(stderr);
        disk.ReadOnly(true);
        try
        {
            Log.OpenFile(log);
            Log.Info("while read-only");
            using var store = new SqliteStore(path, TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(20));
            Assert.Equal(("Alice", 5), (store.GetString("username"), store.GetInt("gold")));
            Assert.NotNull(store.Notice);
            store.SetInt("gold", 25);
            Assert.Equal(25, store.GetInt("gold"));
            Assert.Contains("unavailable", Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));

            disk.ReadOnly(false);
            Assert.True(Wait.Eventually(() => store.Notice == null && store.WaitingChanges == 0), "the changes never reached the file");
            now += Log.RetryInterval;
            Log.Info("back to the file");
            var text = File.ReadAllText(log);
            Assert.DoesNotContain("while read-only", text);
            Assert.Matches(@"log file writable again \(lines not written to it meanwhile: \d+\)\n.*back to the file", text);
        }
        finally
        {
            disk.ReadOnly(false);
            Console.SetError(before);
            Log.CloseFile();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
        using var again = new SqliteStore(path);
        Assert.Equal(("Alice", 25), (again.GetString("username"), again.GetInt("gold")));
    }

    [TinyDiskFact]
    public void AStoreThatCannotBeginOnAFullDiskLeavesNoEmptyFileToBeTakenForALostSave()
    {
        using var disk = new TinyDisk(kib: 256);
        disk.Fill();
        var path = Path.Combine(disk.Path, SqliteStore.FileName);
        using (var store = new SqliteStore(path, TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(20)))
        {
            store.SetString("username", "Alice");
            Assert.NotNull(store.Notice);
        }
        // the game closed while the disk was still full: its last attempt left nothing behind
        Assert.False(File.Exists(path));
        disk.Free();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using var again = new SqliteStore(path);
        Assert.Null(again.Recovery);
        again.SetString("username", "Alice");
        Assert.Equal("Alice", again.GetString("username"));
    }


    [Theory]
    [InlineData(100, 100)]
    [InlineData(1_500_000, Log.MaxMessageLength)]
    public void ALoggedValueIsCapped(int length, int kept)
    {
        var heard = new List<string>();
        var context = new EngineContext();
        context.Logged += (_, m) => heard.Add(m);
        using (Log.For(context)) Log.Warning(new string('z', length));
        var line = Assert.Single(heard);
        Assert.Equal(kept, line.TakeWhile(c => c == 'z').Count());
        if (kept < length) Assert.EndsWith($"({length - kept} more characters)", line);
    }

    [Fact]
    public void TheDataFolderIsInTheLocalApplicationDataFolder()
    {
        Assert.Equal(Path.GetFullPath("/tmp/x"), DataFolder.Resolve("/tmp/x", "brickduel"));
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "brickduel"), DataFolder.Resolve(null, "brickduel"));
    }
}
