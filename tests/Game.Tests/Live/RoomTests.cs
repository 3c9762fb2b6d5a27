using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Live;

/// <summary>Friends meet by code through the real server at a distance, and play again with one press each.</summary>
public class RoomTests
{
    [Theory]
    [InlineData("pvp")]
    [InlineData("pve")]
    public async Task FriendsMeetByCodeWhileAStrangerWaitsAndPlayAgainWithOnePress(string type)
    {
        await using var live = await LivePlayers.StartAsync(7, latency: 0.3, jitter: 0.2);
        var host = live.Join();
        var friend = live.Join();
        var stranger = live.Join();
        stranger.Bot = stranger.Gm.StartBot(type, 73, matchesToPlay: 0);
        host.Gm.Context.Options.Room = "create";
        host.Gm.Context.Options.Rematch = true;
        host.Bot = host.Gm.StartBot(type, 71, matchesToPlay: 0);
        live.Until(() => host.Gm._RoomMng.Status.State == RoomState.Hosting, "the room did not open");
        string code = host.Gm._RoomMng.Status.Code;
        Assert.Contains(live.Log, l => l.Contains("room code: " + code, StringComparison.Ordinal));

        friend.Gm.Context.Options.Room = code.ToLowerInvariant();
        friend.Gm.Context.Options.Rematch = true;
        friend.Bot = friend.Gm.StartBot(type, 72, matchesToPlay: 0);
        live.Until(() => host.Bot.MatchesPaid >= 2 && friend.Bot.MatchesPaid >= 2, "the rematch was not played");

        Assert.False(host.Gm._IsMirrorMode || friend.Gm._IsMirrorMode);
        var pairs = live.ServerLog.Where(l => l.StartsWith("pair ", StringComparison.Ordinal)).ToList();
        string told = string.Join("\n", live.ServerLog.TakeLast(30));
        Assert.True(pairs.Count >= 2 && pairs[0].EndsWith("room=" + code, StringComparison.Ordinal) && pairs[1].Contains("rematch=", StringComparison.Ordinal),
            "the room's match and its rematch were not the first two pairings:\n" + told);
        // the stranger waits on: nobody of the room pair was ever offered to it
        Assert.True(stranger.Gm._MatchMng._IsMatching);
        Assert.False(stranger.Gm.IsMatchBound);
        Assert.All(pairs, p => Assert.DoesNotContain("second=3", p));
        // each match bound once; the next rematch may have begun while the other side was being paid
        Assert.InRange(host.MatchesBound - host.Bot.MatchesEnded, 0, 1);
    }

    [Fact]
    public async Task AFriendWhoseRematchWasDeclinedDoesNotJoinThePlayedCodeAgain()
    {
        await using var live = await LivePlayers.StartAsync(11, latency: 0.3, jitter: 0.2);
        var host = live.Join();
        var friend = live.Join();
        host.Gm.Context.Options.Room = "create";
        host.Bot = host.Gm.StartBot("pve", 111, matchesToPlay: 0);
        live.Until(() => host.Gm._RoomMng.Status.State == RoomState.Hosting, "the room did not open");
        string code = host.Gm._RoomMng.Status.Code;
        friend.Gm.Context.Options.Room = code;
        friend.Gm.Context.Options.Rematch = true;
        friend.Bot = friend.Gm.StartBot("pve", 112, matchesToPlay: 0);

        // the host leaves the result card without a rematch and opens its next room, under a new code
        string spent = $"bot: room {code} was played and not rematched";
        live.Until(() => friend.Bot.MatchesPaid >= 1 && live.LogContains(spent), "the friend did not give up the played code");
        live.Until(() => host.Gm._RoomMng.Status.State == RoomState.Hosting && host.Gm._RoomMng.Status.Code != code, "the host's next room did not open");
        Assert.Equal(RoomState.None, friend.Gm._RoomMng.Status.State);
        Assert.Equal(1, live.ServerLines("room join "));
        Assert.Equal(0, live.ServerLines("room none "));
    }
}
