namespace BrickDuel.Server.Tests;

/// <summary>
/// The server tests' one deadline loop: look again every few milliseconds until the condition holds or the
/// probe finds its value, and fail with the test's own words once a generous bound has passed. The words are
/// made only then, so they can show the log or status of that moment.
/// </summary>
internal static class Until
{
    /// <summary>The usual bound, generous for a loaded machine.</summary>
    public static readonly TimeSpan Bound = TestClient.Guard;

    public static async Task<T> FoundAsync<T>(Func<Task<(bool Found, T Value)>> probe, Func<string> why, TimeSpan? within = null, int everyMs = 10)
    {
        var deadline = DateTime.UtcNow + (within ?? Bound);
        while (true)
        {
            var (found, value) = await probe();
            if (found) return value;
            Assert.True(DateTime.UtcNow < deadline, why());
            await Task.Delay(everyMs);
        }
    }

    public static Task<T> FoundAsync<T>(Func<T?> probe, Func<string> why, TimeSpan? within = null, int everyMs = 10) where T : class =>
        FoundAsync(() => Task.FromResult(probe() is { } hit ? (true, hit) : (false, default(T)!)), why, within, everyMs);

    public static Task<T> FoundAsync<T>(Func<T?> probe, string why, TimeSpan? within = null, int everyMs = 10) where T : class =>
        FoundAsync(probe, () => why, within, everyMs);

    public static Task<T> FoundAsync<T>(Func<Task<T?>> probe, string why, TimeSpan? within = null, int everyMs = 10) where T : class =>
        FoundAsync(async () => await probe() is { } hit ? (true, hit) : (false, default(T)!), () => why, within, everyMs);

    public static Task TrueAsync(Func<Task<bool>> condition, Func<string> why, TimeSpan? within = null, int everyMs = 10) =>
        FoundAsync(async () => (await condition(), 0), why, within, everyMs);

    public static Task TrueAsync(Func<Task<bool>> condition, string why, TimeSpan? within = null, int everyMs = 10) =>
        TrueAsync(condition, () => why, within, everyMs);

    public static Task TrueAsync(Func<bool> condition, Func<string> why, TimeSpan? within = null, int everyMs = 10) =>
        TrueAsync(() => Task.FromResult(condition()), why, within, everyMs);

    public static Task TrueAsync(Func<bool> condition, string why, TimeSpan? within = null, int everyMs = 10) =>
        TrueAsync(condition, () => why, within, everyMs);
}
