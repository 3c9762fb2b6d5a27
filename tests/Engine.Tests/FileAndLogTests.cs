/*
 * Checks guarded file reading, the log's rotation and message cap, and the choice of data folder,
 * using real files in a temp folder made for each test case. Log keeps its open file and limits in
 * static state that outlives a test. Dispose therefore closes the file and sets the size limit
 * back before it deletes the folder.
 */
using System.Diagnostics;
using BrickDuel.Engine;

namespace BrickDuel.Engine.Tests;

public sealed class FileAndLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickduel-files-" + Guid.NewGuid().ToString("N"));

    public FileAndLogTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        // Closing comes before the delete, since Windows may refuse to delete a file that is still
        // open.
        Log.CloseFile();
        Log.MaxFileBytes = 2 * 1024 * 1024;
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

    [Theory]
    [InlineData(100, 100)]
    [InlineData(1_500_000, Log.MaxMessageLength)]
    public void ALoggedValueIsCapped(int length, int kept)
    {
        var heard = new List<string>();
        void Listen(LogLevel l, string m) => heard.Add(m);
        Log.Written += Listen;
        try { Log.Warning(new string('z', length)); }
        finally { Log.Written -= Listen; }
        var line = Assert.Single(heard);
        // Counting stops at the first character other than z, so the note about dropped characters
        // is not included.
        Assert.Equal(kept, line.TakeWhile(c => c == 'z').Count());
        if (kept < length) Assert.EndsWith($"({length - kept} more characters)", line);
    }

    [Fact]
    public void TheDataFolderIsInTheLocalApplicationDataFolder()
    {
        // A given folder is made absolute and used; null selects the default. GetFullPath on the
        // expected side keeps this true on Windows, where a drive is added.
        Assert.Equal(Path.GetFullPath("/tmp/x"), DataFolder.Resolve("/tmp/x"));
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "brickduel"), DataFolder.Resolve(null));
    }
}
