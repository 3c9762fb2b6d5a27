using System.Net.Sockets;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Net;

/// <summary>What a server that floods, goes quiet or speaks lines this game does not know can do to the client.</summary>
public class HostileServerTests
{
    [Theory]
    [InlineData(3, 1000, 3)]     // the line bound
    [InlineData(100, 10, 2)]     // the character bound: "bsht" is 4
    public void TheQueueRefusesPastItsBoundsAndKeepsWhatItHas(int maxLines, long maxChars, int taken)
    {
        var q = new StringQueue(maxLines, maxChars);
        int added = 0;
        while (q.TryAdd("bsht")) added++;
        Assert.Equal(taken, added);
        Assert.Equal(taken, q.Count);
        Assert.False(q.TryAdd("x".PadRight(1000)));
        // a refused line changes nothing: the oldest comes out first, and room is made by taking
        Assert.Equal("bsht", q.getData());
        Assert.True(q.TryAdd("bsht"));
        Assert.Equal(taken, q.Count);
        Assert.Equal(taken + 1, q.Added);
    }

    [Fact]
    public void AServerThatFloodsSmallLinesEndsTheConnectionWithOneLogLineAndTheGameStaysSmall()
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        int lost = 0;
        rig.Net._ConnectionLost += () => lost++;
        rig.StartAndConnect();
        peer.Accept();
        // more lines than the queue holds, sent faster than a frame takes one
        var flood = string.Concat(Enumerable.Repeat("bsht\n", NetworkMng.MaxQueuedLines + 5000));
        try { peer.WriteRaw(flood); }
        catch (IOException) { /* the client closed while we still wrote: that is the point */ }
        NetRig.WaitFor(() => !rig.Net.IsConnectionOpen);
        Assert.InRange(rig.Net._StringQueue.Count, 0, NetworkMng.MaxQueuedLines);
        rig.Frames(2);
        Assert.Equal(1, lost);
        Assert.Single(rig.Log, l => l.StartsWith("the server sent more than", StringComparison.Ordinal));
        // nothing of the flood was handed on
        Assert.True(rig.Received.Count <= 2, $"{rig.Received.Count} lines handed on");
    }

    /// <summary>
    /// Lines a closed connection left are handed on (its last ones may end the match), but within half a
    /// second of game time however many there are: 3000 used to take 50 s at one a frame.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(3000)]
    public void ALossIsActedOnWithinHalfASecondWhateverIsQueued(int junk)
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        int lostAt = -1, frame = 0;
        rig.Net._ConnectionLost += () => lostAt = frame;
        rig.StartAndConnect();
        peer.Accept();
        peer.WriteRaw(string.Concat(Enumerable.Repeat("bsht\n", junk)) + "youwindisconnect\n");
        NetRig.WaitFor(() => rig.Net._StringQueue.Count == junk + 1);
        peer.DropClient();
        NetRig.WaitFor(() => !rig.Net.IsConnectionOpen);
        for (; frame < 600 && lostAt < 0; frame++) rig.Frame();
        Assert.InRange(lostAt, 0, (int)(NetworkMng.LostLinesSeconds * 60) + 2);
        Assert.Equal(junk + 1, rig.Received.Count);
        Assert.Equal("youwindisconnect", rig.Received[^1]);
    }

    [Fact]
    public void TheClientSocketProbesAnIdlePeerAndGivesUpOnUnacknowledgedData()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        NetworkMng.TuneSocket(socket);
        Assert.Equal(1, (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive)!);
        Assert.Equal(NetworkMng.KeepAliveIdleSeconds, (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime)!);
        Assert.Equal(NetworkMng.KeepAliveIntervalSeconds, (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval)!);
        Assert.Equal(NetworkMng.KeepAliveProbes, (int)socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount)!);
        if (!OperatingSystem.IsLinux()) return;
        var back = new byte[4];
        socket.GetRawSocketOption(6, 18, back);
        Assert.Equal(NetworkMng.UserTimeoutMs, BitConverter.ToInt32(back));
    }

    /// <summary>
    /// The keep-alive goes out only while a live match is in play and nothing else was sent for two seconds;
    /// a lobby sends nothing (servers close idle lobbies, and keep-alives must not hold them open).
    /// </summary>
    [Fact]
    public void KeepAlivesGoOutOnlyInALiveMatchAndOnlyWhenNothingElseDid()
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        bool inMatch = false;
        rig.Net._InLiveMatch = () => inMatch;
        rig.StartAndConnect();
        peer.Accept();
        rig.Frames(60 * 5);
        inMatch = true;
        rig.Frames(60 * 3);
        rig.Net.SendDataToServer("bsht");
        rig.Frames(60 * 1);
        inMatch = false;
        rig.Frames(60 * 5);
        rig.Net.SendDataToServer("end");
        var lines = new List<string>();
        for (string? l = peer.ReadLine(); l != "end"; l = peer.ReadLine()) lines.Add(l!);
        // lobby 5 s: nothing; the match: one at once (5 s without a line) and one 2 s later; our own line;
        // 1 s more: none; the lobby again: nothing
        Assert.Equal(new[] { "live!!", "live!!", "bsht" }, lines);
    }

    [Fact]
    public void TheServersSignOfLifeAndOtherUnknownLinesReachNoHandler()
    {
        var client = new ClientMng();
        int raised = 0;
        client._GameStart += () => raised++;
        client._Opponent._FirstAttack += () => raised++;
        client._Opponent._Receive_GameEnded += _ => raised++;
        client._Opponent._EndBallMove_Enemy += () => raised++;
        client._Opponent._BossBrickHit += () => raised++;
        client._OpponentLine += () => raised++;
        client._Opponent._EnemyPauseGame += () => raised++;
        foreach (var line in new[] { NetworkLines.KeepAlive, "alive2", "hello", NetworkLines.Live })
            client.ReadDataFromServer(line);
        Assert.Equal(0, raised);
        // a relayed line is the opponent's own
        client.ReadDataFromServer("bsht");
        Assert.Equal(2, raised);
    }
}
