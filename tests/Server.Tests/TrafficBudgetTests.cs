/*
 * Checks two decisions about a connection: whether its traffic exceeds the budget, and which
 * exceptions count as a disconnect. The budget test passes timestamps in by hand, so 600 seconds
 * of traffic need no real waiting. The reason tests call DisconnectReason directly, without a
 * server.
 */
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace BrickDuel.Server.Tests;

public sealed class TrafficBudgetTests
{
    private const long KiB = 1024;

    /// <summary>
    /// 512 KiB/s with 4 s of burst. The sender ran at <paramref name="kibPerSecond"/> for <paramref name="seconds"/>
    /// while the server held it back (or read it: no hold-back), and all of it is read <paramref name="lateBy"/>
    /// seconds after reading resumed.
    /// </summary>
    [Theory]
    [InlineData("held back 25 s at 366 KiB/s, read at once", 25, true, 366, 0, false)]
    [InlineData("held back 25 s at the full budget", 25, true, 511, 0, false)]
    [InlineData("not held back: 25 s of data at once is a flood", 25, false, 366, 0, true)]
    [InlineData("held-back credit lasts as long again as the hold-back", 25, true, 366, 28, false)]
    [InlineData("held-back credit is gone after the burst and as long again", 25, true, 366, 30, true)]
    [InlineData("a hold-back is credited for 60 s at most", 600, true, 400, 0, true)]
    [InlineData("over the budget while held back is still a flood", 25, true, 700, 0, true)]
    public void TheBudgetChargesOnlyTheTimeTheServerWasReading(string what, int seconds, bool heldBack, int kibPerSecond, int lateBy, bool flood)
    {
        var clock = new ManualClock();
        long t0 = clock.GetTimestamp();
        var budget = new TrafficBudget(2000, 512 * KiB, TimeSpan.FromSeconds(4), clock, t0);
        // TimeSpan ticks are added straight to a timestamp, so the clock must count in units of
        // 100 ns.
        long resumed = t0 + TimeSpan.FromSeconds(seconds).Ticks;
        if (heldBack) budget.NotRead(t0, resumed);
        // Credit for 25 s plus the 4 s burst lasts 29 s after reading resumes, so a delay of 28
        // passes and 30 fails.
        budget.Refill(resumed + TimeSpan.FromSeconds(lateBy).Ticks);

        string? over = null;
        // Take returns null while the budget lasts, and the loop stops at the first reason.
        // Without a hold-back, 25 × 366 = 9150 KiB meets a burst of 4 × 512 = 2048 KiB and is
        // refused.
        for (long i = 0; i < (long)seconds * kibPerSecond && over is null; i++) over = budget.Take(KiB);
        Assert.True(flood == over is not null, $"{what}: {over ?? "within budget"}");
    }
}

public sealed class DisconnectReasonTests
{
    /// <summary>
    /// A socket error is reported by its code even when wrapped in an IOException.
    /// ConnectionResetException is itself an IOException, so it must be recognised before the
    /// fallback to the type name.
    /// </summary>
    public static TheoryData<Exception, string> Cases => new()
    {
        { new SocketException((int)SocketError.TimedOut), "socket TimedOut" },
        { new IOException("read failed", new SocketException((int)SocketError.TimedOut)), "socket TimedOut" },
        { new IOException("broken pipe", new SocketException((int)SocketError.Shutdown)), "socket Shutdown" },
        { new ConnectionResetException("reset"), "reset by client" },
        { new ConnectionAbortedException("drain timeout"), "drain timeout" },
        { new IOException("other"), "IOException" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADeadPeerIsLoggedAsADisconnectReasonNotAnInternalError(Exception ex, string reason) =>
        Assert.Equal(reason, LineConnectionHandler.DisconnectReason(ex));

    [Fact]
    public void AFaultOfTheServerItselfIsNotTakenForADisconnect() =>
        Assert.Null(LineConnectionHandler.DisconnectReason(new ArgumentException("a fault of the server")));
}
