namespace BrickDuel.Engine.Tests;

internal static class Wait
{
    /// <summary>
    /// A store's wait for its writer in tests of what the file answers: a loaded machine can keep the writer
    /// (or its fsync) from the default frame wait, and the caller would go on with what it knew before.
    /// </summary>
    public static readonly TimeSpan Patient = TimeSpan.FromSeconds(30);

    /// <summary>Polls a condition for up to 30 s; the store's writer retries in the background.</summary>
    public static bool Eventually(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(10);
        }
        return true;
    }
}
