/*
 * Checks the ladder page end to end: a rating store is filled with six players, a server is
 * started over that data, and Chromium is run against its HTTP port. InitializeAsync seeds and
 * closes the SQLite file before the server starts on the same directory. The tests then go through
 * RunChromiumAsync, one for the rendered DOM and one for a screenshot. Everything written lives
 * under _dir, which DisposeAsync deletes after stopping the server.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace BrickDuel.Server.Tests;

/// <summary>The board page as a browser shows it: Debian's headless Chromium, started and removed by the test.</summary>
public sealed class LeaderboardPageTests : IAsyncLifetime
{
    private const string Chromium = "/usr/bin/chromium";
    private readonly string _dir = Directory.CreateTempSubdirectory("brickduel-page-").FullName;
    private GameServerHost _server = null!;

    /// <summary>
    /// Three of these hold characters that are markup in HTML, and the last is not ASCII. Their
    /// order matters too: SeedAsync makes it the expected ranking.
    /// </summary>
    private static readonly string[] Names =
        ["Ann", "<img src=x onerror=alert(1)>", "Bo & \"Cy\"", "</td><script>x</script>", "Dee", "Émile 🎯"];

    public async Task InitializeAsync()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        await using (var store = SqliteRatingStore.Open(Path.Combine(data, "ratings.db")))
            await SeedAsync(store, Names);
        // Port 0 lets the system pick a free port, so Url has to read the HTTP port back from the
        // started server.
        _server = await GameServerHost.StartAsync(new GameServerOptions
        {
            BindAddress = "127.0.0.1", Port = 0, HttpPort = 0, StatusInterval = TimeSpan.Zero, DataDir = data,
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Players who each beat every later one three rounds in four, a day a round: all settled, in the given order.</summary>
    internal static async Task SeedAsync(IRatingStore store, IReadOnlyList<string> names)
    {
        string Id(int i) => (i + 1).ToString("x32");
        for (int i = 0; i < names.Count; i++) await store.EnterAsync(Id(i), BrickDuel.Protocol.DisplayNames.Clean(names[i]), Credential.For(new string('a', 64)));
        int key = 0;
        var day = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);
        // Rounds 3 and 7 go to the later player, the other six to the earlier one. Six names make
        // 15 pairs and so 120 matches, 40 for each player. Each match needs its own key, since a
        // repeated key is not rated again.
        for (int round = 0; round < 8; round++)
            for (int i = 0; i < names.Count; i++)
                for (int j = i + 1; j < names.Count; j++)
                    await store.RecordAsync($"seed{key++}", Id(i), Id(j), round % 4 == 3 ? 0 : 1, day.AddDays(round));
    }

    private async Task<(string Out, int Exit)> RunChromiumAsync(params string[] args)
    {
        var start = new ProcessStartInfo(Chromium) { RedirectStandardOutput = true, RedirectStandardError = true };
        // the sandbox cannot start as root; anyone else keeps it
        if (IsRoot()) start.ArgumentList.Add("--no-sandbox");
        foreach (var a in (string[])["--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--user-data-dir=" + Directory.CreateDirectory(Path.Combine(_dir, "chromium-" + Guid.NewGuid().ToString("N"))).FullName])
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are drained from the start: a browser blocked on a full pipe would never
        // exit, and the wait below would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        }
        catch (TimeoutException)
        {
            p.Kill(entireProcessTree: true);
            throw;
        }
        return (await output, p.ExitCode);
    }

    /// <summary>
    /// The line reads like "Uid: 0 0 0 0", so after the split item 0 is the label and item 1 the
    /// real user id.
    /// </summary>
    private static bool IsRoot() =>
        File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal)) is { } uid
        && uid.Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries)[1] == "0";

    private string Url => $"http://127.0.0.1:{_server.HttpPort}/";

    [Fact]
    public async Task ThePageRendersEveryRowWithNamesAsTextOnly()
    {
        var (dom, exit) = await RunChromiumAsync("--dump-dom", Url);
        Assert.Equal(0, exit);
        Assert.Contains("<title>BrickDuel ladder</title>", dom);
        // The lazy name group ends at the first "</td>", so an unescaped one inside a name would
        // cut it short. In the expected text below, "&" is replaced first; done later, it would
        // turn "&lt;" into "&amp;lt;".
        var rows = Regex.Matches(dom, "<tr><td class=\"n rank\">(\\d+)</td><td class=\"name\">(.*?)</td>");
        Assert.Equal(Enumerable.Range(1, Names.Length).Select(n => n.ToString()), rows.Select(m => m.Groups[1].Value));
        // every name came through as text: the browser made no element of any of them
        Assert.Equal(Names.Select(n => BrickDuel.Protocol.DisplayNames.Clean(n).Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;")),
            rows.Select(m => m.Groups[2].Value));
        Assert.DoesNotContain("<img", dom);
        Assert.DoesNotContain("<script", dom);
    }

    [Fact]
    public async Task APhoneSizedScreenshotIsTaken()
    {
        var shot = Path.Combine(_dir, "board.png");
        var (_, exit) = await RunChromiumAsync("--hide-scrollbars", "--window-size=412,915", "--screenshot=" + shot, Url);
        Assert.Equal(0, exit);
        var png = await File.ReadAllBytesAsync(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // IHDR: width and height, big-endian, at bytes 16 and 20
        Assert.Equal(412, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(915, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // The right size alone would also fit an empty picture, which compresses to very little.
        Assert.True(png.Length > 10_000, $"a {png.Length}-byte screenshot is (nearly) blank");
    }
}
