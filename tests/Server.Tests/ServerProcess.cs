using System.Collections.Concurrent;
using System.Diagnostics;

namespace BrickDuel.Server.Tests;

/// <summary>The server as an operator runs it: its own process, flags and environment, its output kept line by line.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process) => _process = process;

    public ConcurrentQueue<string> Output { get; } = new();

    public ConcurrentQueue<string> Errors { get; } = new();

    public int ExitCode => _process.ExitCode;

    private string _data = "";

    public static ServerProcess Start(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BrickDuel.Server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // the test runner's own BRICKDUEL_ settings, if any, must not leak in
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("BRICKDUEL_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(key);
        // the ladder's file goes to a folder of the test's own, not the user's
        var data = Directory.CreateTempSubdirectory("brickduel-server-data-").FullName;
        start.Environment["BRICKDUEL_DATA_DIR"] = data;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) start.Environment[k] = v;
        var process = new ServerProcess(Process.Start(start)!) { _data = data };
        process._process.OutputDataReceived += (_, e) => { if (e.Data is { } l) process.Output.Enqueue(l); };
        process._process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) process.Errors.Enqueue(l); };
        process._process.BeginOutputReadLine();
        process._process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The first output line the test picks, waited for with a generous bound.</summary>
    public async Task<string> WaitForOutputAsync(Func<string, bool> pick, string what)
    {
        return await Until.FoundAsync(() =>
        {
            if (Output.FirstOrDefault(pick) is { } hit) return hit;
            if (_process.HasExited) Assert.Fail($"server exited ({_process.ExitCode}) before {what}: {string.Join(" | ", Errors)}");
            return null;
        }, $"no output line for {what}", TimeSpan.FromSeconds(60));
    }

    public async Task<int> WaitForExitAsync()
    {
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // the output handlers may still be delivering the last lines
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>What a service manager sends to stop it.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}
