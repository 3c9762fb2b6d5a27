using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BrickDuel.Server.Tests;

/// <summary>A real redis-server of the test's own, on a free loopback port, in a temp dir, without persistence.</summary>
public sealed class RedisServer : IAsyncDisposable
{
    private readonly string[] _settings;
    private Process? _process;

    private RedisServer(int port, string[] settings) => (Port, _settings) = (port, settings);

    public int Port { get; }

    public string EndPoint => $"127.0.0.1:{Port}";

    /// <summary>Its working directory, also a place for a test's own files (certificates, password files).</summary>
    public string Dir { get; } = Directory.CreateTempSubdirectory("brickduel-redis-").FullName;

    public static Task<RedisServer> StartAsync() => StartAsync(_ => []);

    /// <summary>With further settings, given the port (e.g. "--requirepass", "x"; for TLS: "--port", "0", "--tls-port", port, ...).</summary>
    public static async Task<RedisServer> StartAsync(Func<int, string[]> settings)
    {
        int port = FreePort();
        var server = new RedisServer(port, settings(port));
        await server.RunAsync();
        return server;
    }

    /// <summary>Starts it (again) on the same port, empty.</summary>
    public async Task RunAsync()
    {
        var exe = FindOnPath("redis-server")
            ?? throw new InvalidOperationException("redis-server is not installed: these tests need a real one (apt-get install redis-server; .ci/run installs it)");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Dir, "--protected-mode", "no" }.Concat(_settings))
            start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        // It says so once it takes connections on every port it was given (a TLS-only one cannot be pinged in plain text).
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _process.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Ready to accept connections", StringComparison.Ordinal) == true) ready.TrySetResult(); };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!(_settings.Length > 0 ? ready.Task.IsCompleted : await PingAsync()))
        {
            Assert.True(DateTime.UtcNow < deadline, $"redis-server on port {Port} did not answer");
            Assert.False(_process.HasExited, $"redis-server on port {Port} exited with {(_process.HasExited ? _process.ExitCode : 0)}");
            await Task.Delay(20);
        }
    }

    /// <summary>Kills it at once, as a crash would.</summary>
    public void Kill()
    {
        if (_process is null || _process.HasExited) return;
        _process.Kill();
        _process.WaitForExit();
    }

    private async Task<bool> PingAsync()
    {
        try
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, Port).WaitAsync(TimeSpan.FromSeconds(2));
            var s = tcp.GetStream();
            await s.WriteAsync("PING\r\n"u8.ToArray());
            var buf = new byte[16];
            int n = await s.ReadAsync(buf).AsTask().WaitAsync(TimeSpan.FromSeconds(2));
            return Encoding.ASCII.GetString(buf, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException or TimeoutException)
        {
            return false;
        }
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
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
