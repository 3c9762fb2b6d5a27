using System.Diagnostics;

namespace BrickDuel.Server.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--keepalive-seconds", "NaN")]
    [InlineData("--status-interval", "1e300")]
    [InlineData("--keepalive-seconds", "-Infinity")]
    [InlineData("--stall-seconds", "0")]
    [InlineData("--max-lines-per-second", "-1")]
    [InlineData("--max-kib-per-second", "-5")]
    [InlineData("--send-queue-mark-kib", "0")]
    [InlineData("--send-queue-kib", "300")]
    [InlineData("--max-connections", "-1")]
    [InlineData("--max-connections-per-ip", "-2")]
    [InlineData("--hello-seconds", "0")]
    [InlineData("--hello-seconds", "NaN")]
    [InlineData("--max-held-mib", "0")]
    public async Task An_unusable_period_or_limit_is_refused_with_a_message_not_a_crash(string option, string value)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "BrickDuel.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--port", "0", "--bind", "127.0.0.1", option, value }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(TestClient.Guard);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith($"cannot start: {option} ", await stderr);
        Assert.DoesNotContain("Unhandled exception", await stderr + await stdout);
    }
}
