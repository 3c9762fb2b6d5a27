namespace BrickDuel.Engine.Tests;

internal static class Wait
{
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
