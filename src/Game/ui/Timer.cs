/*
 * Logs elapsed milliseconds, either between Start and Stop on one shared stopwatch or around a
 * single delegate.
 */
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Developer stopwatch.</summary>
public static class Timer
{
    private static System.Diagnostics.Stopwatch stopwatch = new();

    public static void Start() { stopwatch = System.Diagnostics.Stopwatch.StartNew(); }

    public static void Stop()
    {
        stopwatch.Stop();
        Log.Info($"{stopwatch.ElapsedMilliseconds}ms");
    }

    /// <summary>
    /// Its own stopwatch leaves a running Start untouched; if the lambda throws, nothing is logged.
    /// </summary>
    public static void TimeCheck(string lambdaName, Action? lambda)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        lambda?.Invoke();
        sw.Stop();
        Log.Info($"{lambdaName} : {sw.ElapsedMilliseconds}ms");
    }
}
