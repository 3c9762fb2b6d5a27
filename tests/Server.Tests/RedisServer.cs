using System.Diagnostics;

namespace BrickDuel.Server.Tests;

/// <summary>A real redis-server of the test's own, on a free loopback port, in a temp dir, without persistence.</summary>
public sealed class RedisServer : IAsyncDisposable
{
    private readonly string[] _settings;
    private Process? _process;

    private RedisServer(int port, string[] settings) => (Port, _settings) = (port, settings);

    // A port handed out free can be taken by another process before redis-server binds it (the suite runs
    // beside others that open ports all the time): such a start is tried again on a fresh port.
    private const int PortTries = 5;

    public int Port { get; }

    public string EndPoint => $"127.0.0.1:{Port}";

    /// <summary>Its working directory, also a place for a test's own files (certificates, password files).</summary>
    public string Dir { get; } = Directory.CreateTempSubdirectory("brickduel-redis-").FullName;

    public static Task<RedisServer> StartAsync() => StartAsync(_ => []);

    /// <summary>With further settings, given the port (e.g. "--requirepass", "x"; for TLS: "--port", "0", "--tls-port", port, ...).</summary>
    public static async Task<RedisServer> StartAsync(Func<int, string[]> settings)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = LoopbackPort.Free();
            var server = new RedisServer(port, settings(port));
            if (await server.TryRunAsync() is not { } failure) return server;
            await server.DisposeAsync();
            Assert.True(failure.PortTaken && attempt < PortTries, failure.Message);
        }
    }

    /// <summary>Starts it (again) on the same port, empty.</summary>
    public async Task RunAsync()
    {
        if (await TryRunAsync() is { } failure) Assert.Fail(failure.Message);
    }

    // Null once this process takes connections on every port it was given; it says so itself, which also
    // tells it from another redis-server that may answer on a port this one failed to bind.
    private async Task<(bool PortTaken, string Message)?> TryRunAsync()
    {
        var exe = FindOnPath("redis-server")
            ?? throw new InvalidOperationException("redis-server is not installed: these tests need a real one (apt-get install redis-server; .ci/run installs it)");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Dir, "--protected-mode", "no" }.Concat(_settings))
            start.ArgumentList.Add(a);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = Process.Start(start)!;
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            if (e.Data.Contains("Ready to accept connections", StringComparison.Ordinal)) ready.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var exited = process.WaitForExitAsync();
        var waited = await Task.WhenAny(ready.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (waited == ready.Task) return null;
        if (waited != exited)
        {
            Kill();
            return (false, $"redis-server on port {Port} was not ready in 60 s:\n{string.Join("\n", output)}");
        }
        // its last words are read in full once the process is gone
        process.WaitForExit();
        var said = string.Join("\n", output);
        return (said.Contains("Address already in use", StringComparison.Ordinal), $"redis-server on port {Port} exited with {process.ExitCode}:\n{said}");
    }

    /// <summary>Kills it at once, as a crash would.</summary>
    public void Kill()
    {
        if (_process is null || _process.HasExited) return;
        _process.Kill();
        _process.WaitForExit();
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin")
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public ValueTask DisposeAsync()
    {
        Kill();
        _process?.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}
