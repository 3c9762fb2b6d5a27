/*
 * Pits a hand-driven socket that claims a win and quits against an honest game scene, both going
 * through the delaying proxy. The cheater sends plain protocol lines, while the honest side needs
 * its frames run, which live.Until does while it polls. The outcome is checked twice: in the
 * result the honest game received, and in the server's matchend line.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Live;

/// <summary>A cheating client against an honest game over a slow link: its claim alone decides nothing.</summary>
public class CheatClaimTests
{
    [Fact]
    public async Task AVersusWinClaimedAtOnceAndThenAQuitMakesTheHonestOpponentWinNotLose()
    {
        // a short grace, so the wait is short; the rule is the server's default one
        await using var live = await LivePlayers.StartAsync(seed: 6, latency: 0.2, server: o => o.ClaimGrace = TimeSpan.FromSeconds(1));
        using var cheater = new TcpClient { NoDelay = true };
        await cheater.ConnectAsync(IPAddress.Loopback, live.Proxy!.Port);
        var stream = cheater.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("pvpmatch\nmmr120\n"));
        var honest = live.Join();
        // The cheater must be queued before the honest player asks: that makes it the first of the
        // pair, and the result1 and second fields below rely on this order.
        live.Until(() => live.ServerLines("waiting ") == 1, "the cheater waits", honest);
        // Reading starts before the honest side asks and runs on while its frames are driven;
        // awaiting it here would stop those frames.
        var paired = ReadUntilAsync(stream, "pvpinit");

        honest.Gm._UIMng._MatchStart!(GameTypeName._Versus);
        live.Until(() => paired.IsCompleted && honest.Gm.IsMatchBound, "paired", honest);
        // A failed task counts as completed too, so this await brings out a read error that the
        // wait above would pass over.
        await paired;
        // the claim the moment the match starts, then gone
        await stream.WriteAsync(Encoding.ASCII.GetBytes("win\nquit\n"));

        live.Until(() => honest.Results.Count == 1, "the honest side's match ended", honest);
        Assert.Equal(new[] { NetworkIdFormat.RECEIVE_WIN }, honest.Results);
        live.Until(() => live.ServerLines("matchend ") == 1, "the end logged", honest);
        var end = live.ServerLog.Single(l => l.StartsWith("matchend ", StringComparison.Ordinal));
        // The honest player's id is known only from the log, so it is taken from this line and
        // then compared with its winner field.
        var second = System.Text.RegularExpressions.Regex.Match(end, @"second=(\S+)").Groups[1].Value;
        Assert.Contains($"reason=quit ", end);
        Assert.Contains($"result1=win result2=- winner={second} decision=disputed ", end);
    }

    private static async Task ReadUntilAsync(NetworkStream stream, string line)
    {
        var seen = new StringBuilder();
        var buffer = new byte[4096];
        // Text is gathered over all reads and compared by whole lines, so a line split between two
        // packets is still found.
        while (!seen.ToString().Split('\n').Contains(line))
        {
            int n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromMinutes(1));
            // A read of zero bytes means the other end closed; without this check the loop would
            // spin forever.
            if (n == 0) throw new IOException("closed before " + line);
            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
    }
}
