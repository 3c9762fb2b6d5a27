using System.Diagnostics;

namespace BrickDuel.Desktop.Tests;

internal static class GameProcess
{
    /// <summary>Runs the game to its end, both streams read as it goes; a game still running after <paramref name="bound"/> is killed and fails the test.</summary>
    public static (int Code, string Stderr, string Stdout) Run(ProcessStartInfo start, TimeSpan bound)
    {
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(bound))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit; error stream:\n{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stderr.Result, stdout.Result);
    }
}
