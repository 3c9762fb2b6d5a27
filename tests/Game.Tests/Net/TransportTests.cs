/*
 * Checks the network manager against a real loopback socket: NetRig runs the game frame by frame
 * and records lines, log, popups and connect events, while LoopbackPeer plays the server. A reader
 * thread fills the manager's line queue and the game frame empties it, so tests first wait with
 * NetRig.WaitFor for the expected queue count or link state and only then step frames. That order
 * keeps the per-frame assertions exact. The cases cover the connect series, line splitting,
 * quitting, loss and reconnect, failing handlers, shutdown and the parsing of the server setting.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Net;

public class TransportTests
{
    [Fact]
    public void WithoutAServerFourAttemptsInFourFramesThenOnePopupAndNoMoreTries()
    {
        using var rig = new NetRig(NetRig.ClosedPort());
        rig.Frame();    // the component starts; its series waits a frame before the first attempt
        Assert.Equal(0, rig.Net.TotalConnectAttempts);
        var attemptsPerFrame = new List<int>();
        // Six frames, two more than the series has attempts: the count climbs to 4 and then has to
        // stay flat.
        for (int i = 0; i < 6; i++)
        {
            rig.Frame();
            attemptsPerFrame.Add(rig.Net.TotalConnectAttempts);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 4 }, attemptsPerFrame);
        Assert.Equal(1, rig.PopupEvents);
        Assert.Equal(4, rig.Log.Count(l => l.StartsWith("connect to 127.0.0.1:")));

        // offline for good: the periodic check only runs after a first success
        rig.Frames(900);
        Assert.Equal(4, rig.Net.TotalConnectAttempts);
        Assert.Equal(1, rig.PopupEvents);
        Assert.False(rig.Net._Connected);
    }

    [Fact]
    public void LinesOfOneBurstReachTheGameOnePerFrameInOrderAndAnEmptyLineTakesAFrame()
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        rig.StartAndConnect();
        Assert.True(rig.Net._Connected);
        peer.Accept();

        // Three kinds of line end in one write: a lone \r, a \r\n that counts as one break, and a
        // lone \n. The \n right after the \r\n yields an empty line, so four entries are queued:
        // "first", "second", "" and "third".
        peer.WriteRaw("first\rsecond\r\n\nthird\n");
        // All four entries must be queued before the first frame; otherwise a frame could find the
        // queue still empty and the counts per frame would depend on thread timing.
        NetRig.WaitFor(() => rig.Net._StringQueue.Count == 4);
        var perFrame = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            rig.Frame();
            perFrame.Add(rig.Received.Count);
        }
        // The third frame takes the empty line, which uses up the frame but never reaches
        // Received, so the count stays at 2. The fifth frame finds nothing left.
        Assert.Equal(new[] { 1, 2, 2, 3, 3 }, perFrame);
        Assert.Equal(new[] { "first", "second", "third" }, rig.Received);
    }

    [Fact]
    public void LinesSentBeforeTheConnectionExistsAreLostNotDeliveredLater()
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        rig.Net.SendDataToServer("early");
        rig.Engine.Context.Input.PressKey(Key.Space);  // the debug line, while still unconnected
        rig.Engine.Frame(1f / 60f); // Update runs before the first connect attempt, made next frame
        Assert.False(rig.Net._Connected);
        rig.Frame();    // the attempt starts; the connection is taken into use in the next frame
        Assert.False(rig.Net._Connected);
        rig.Frame();
        Assert.True(rig.Net._Connected);
        peer.Accept();

        rig.Net.SendDataToServer("sbdt{\"count\":1,\"angle\":90,\"posx\":5.4}");
        rig.Engine.Context.Input.PressKey(Key.Space);
        rig.Frame();
        rig.Net.SendDataToServer("ünïcode ✓");
        // This being the first line the peer reads proves that neither "early" nor the first debug
        // line was kept and sent after connecting.
        Assert.Equal("sbdt{\"count\":1,\"angle\":90,\"posx\":5.4}", peer.ReadLine());
        Assert.Equal("live!!", peer.ReadLine());
        // The non-ASCII text must come back unchanged, which fails if the two ends disagree on the
        // encoding.
        Assert.Equal("ünïcode ✓", peer.ReadLine());
    }

    [Fact]
    public void OutgoingLinesWithALineBreakAreRefusedWhole()
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        rig.StartAndConnect();
        peer.Accept();
        rig.Net.SendDataToServer("usnmA\nyouwin");
        rig.Net.SendDataToServer("usnmB");
        // The socket keeps order, so reading "usnmB" first shows that no part of the refused line
        // went out, neither "usnmA" nor a separate "youwin".
        Assert.Equal("usnmB", peer.ReadLine());
        Assert.Contains(rig.Log, l => l.Contains("line break"));
    }

    [Fact]
    public void AfterQuitNoLineIsHandedOnAndEveryLaterSendIsDropped()
    {
        using var peer = new LoopbackPeer();
        // Not a using declaration, because the rig has to be disposed before the last assertion:
        // closing the link is what lets ReadToEnd return.
        var rig = new NetRig(peer.Port);
        rig.StartAndConnect();
        peer.Accept();
        peer.WriteRaw("before\n");
        NetRig.WaitFor(() => rig.Net._StringQueue.Count == 1);
        rig.Frame();
        Assert.Equal(new[] { "before" }, rig.Received);

        rig.Net.SendDataToServer("quit");
        Assert.Equal("quit", peer.ReadLine());
        // Quitting clears _Connected at once, without a frame in between, although the socket is
        // still open.
        Assert.False(rig.Net._Connected);
        Assert.Contains("Quit", rig.Log);

        peer.WriteRaw("after1\nafter2\n");
        rig.Net.SendDataToServer("ignored");
        rig.Frames(30);
        Assert.Equal(new[] { "before" }, rig.Received);
        // the link itself stays open, so no reconnect is tried
        Assert.Equal(1, rig.Net.TotalConnectAttempts);

        rig.Dispose();
        // "quit" was already read above, so any text left here would be the "ignored" line.
        Assert.Empty(peer.ReadToEnd());
    }

    [Fact]
    public void ADroppedLinkIsRetriedNextFrameAndThenAtMostEveryTenSeconds()
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        rig.StartAndConnect();
        peer.Accept();
        rig.Frames(30); // the countdown runs below zero while the link is fine

        // The listener goes first, so that each reconnect attempt meets a closed port. With the
        // client dropped first, an attempt could still get through.
        peer.StopListening();
        peer.DropClient();
        NetRig.WaitFor(() => !rig.Net.IsConnectionOpen);
        rig.Frame();
        Assert.False(rig.Net._Connected);
        rig.Frames(5);
        // One attempt from the first connection plus a failed series of four. The popup belongs to
        // the series as a whole, not to each attempt.
        Assert.Equal(5, rig.Net.TotalConnectAttempts);
        Assert.Equal(1, rig.PopupEvents);

        // Counts frames until the sixth attempt. The series began a few frames before counting
        // starts, so about 595 of the 600 frames remain, roughly 9.9 s. The cap of 2000 frames
        // ends the loop if no attempt comes, and the range check then fails at 33 s.
        int frames = 0;
        while (rig.Net.TotalConnectAttempts == 5 && frames < 2000) { rig.Frame(); frames++; }
        // the next series begins 10 s of game time after the previous one began
        Assert.InRange(frames * (1f / 60f), 9.8f, 10.2f);
        // Lets the second series use up its attempts, since its popup only comes after the last of
        // them.
        rig.Frames(5);
        Assert.Equal(2, rig.PopupEvents);
    }

    [Fact]
    public void AReconnectDeliversAgainOnTheNewLink()
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        rig.StartAndConnect();
        peer.Accept();
        peer.DropClient();
        // The manager learns of the closed socket on its own time; stepping frames earlier could
        // spend them on a link that still looks open.
        NetRig.WaitFor(() => !rig.Net.IsConnectionOpen);
        // The peer is still listening here, so the first attempt of the new series succeeds and no
        // popup is raised. The three frames cover noticing the loss, starting the attempt and
        // taking the connection into use.
        rig.Frames(3);
        Assert.True(rig.Net._Connected);
        peer.Accept();
        peer.WriteRaw("again\n");
        NetRig.WaitFor(() => rig.Net._StringQueue.Count == 1);
        rig.Frame();
        Assert.Equal(new[] { "again" }, rig.Received);
        Assert.Equal(0, rig.PopupEvents);
        // each connection made says so, which takes down a notice of an earlier failure
        Assert.Equal(2, rig.ConnectedEvents);
    }

    [Fact]
    public void LinesThatArrivedBeforeTheServerClosedAreHandedOnFirstThenTheLossIsReportedOnce()
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        int losses = 0;
        rig.Net._ConnectionLost += () => losses++;
        rig.StartAndConnect();
        peer.Accept();
        rig.Frames(2);
        peer.WriteRaw("youwindisconnect\nlater\n");
        // Both lines must be queued before the link is cut, or the test would not show that queued
        // lines outlive the connection.
        NetRig.WaitFor(() => rig.Net._StringQueue.Count == 2);
        peer.StopListening();
        peer.DropClient();
        NetRig.WaitFor(() => !rig.Net.IsConnectionOpen);

        rig.Frame();
        Assert.Equal(new[] { "youwindisconnect" }, rig.Received);
        // The socket is already closed, but the loss is held back while "later" is still queued.
        // It is reported in the third frame, once both lines have been handed on.
        Assert.Equal(0, losses);
        rig.Frame();
        Assert.Equal(new[] { "youwindisconnect", "later" }, rig.Received);
        rig.Frame();
        Assert.False(rig.Net._Connected);
        Assert.Equal(1, losses);
        Assert.Contains("connection to the server lost", rig.Log);
        // the failing reconnects are no further loss
        rig.Frames(60 * 12);
        Assert.Equal(1, losses);
        // The 720 frames are 12 s, longer than the 10 s between series, so two failed series have
        // run with one popup each.
        Assert.Equal(2, rig.PopupEvents);
    }

    [Fact]
    public void ANewConnectionStartsWithAnEmptyQueueAndTheOldOneAddsNothingToIt()
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        rig.StartAndConnect();
        peer.Accept();
        // Keeps a reference to the queue of the first connection, to add to it and compare it
        // after the reconnect.
        var old = rig.Net._StringQueue;
        rig.Net.SendDataToServer("quit");
        Assert.Equal("quit", peer.ReadLine());
        rig.Frame();
        old.Add("mkbl{}");   // a line of the old connection, never handed on
        rig.Net.RetryConnect();
        rig.Frames(3);
        Assert.True(rig.Net._Connected);
        // The queue is replaced and not just emptied: whoever still holds the old one can add to
        // it without reaching the new connection's lines.
        Assert.NotSame(old, rig.Net._StringQueue);
        peer.Accept();
        peer.WriteRaw("pvpinit\n");
        NetRig.WaitFor(() => rig.Net._StringQueue.Count == 1);
        rig.Frame();
        Assert.Equal(new[] { "pvpinit" }, rig.Received);
    }

    [Fact]
    public void AFailingHandlerDoesNotStopLaterLines()
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        // Replaces the rig's handler, so this one has to fill Received itself for the lines that
        // do not throw.
        rig.Net.GetData = line => { if (line == "boom") throw new InvalidOperationException("bad handler"); rig.Received.Add(line); };
        rig.StartAndConnect();
        peer.Accept();
        peer.WriteRaw("boom\nok\n");
        NetRig.WaitFor(() => rig.Net._StringQueue.Count == 2);
        // One frame for each line: the first takes the exception, the second must still hand on
        // "ok".
        rig.Frames(2);
        Assert.Equal(new[] { "ok" }, rig.Received);
        Assert.Contains(rig.Log, l => l.Contains("handling server line \"boom\" failed"));
    }

    [Fact]
    public void DestroyingTheManagerClosesTheLinkAndEndsTheReaderThread()
    {
        using var peer = new LoopbackPeer();
        var rig = new NetRig(peer.Port);
        rig.StartAndConnect();
        peer.Accept();
        // Fetched before Dispose, so that the thread can still be observed once the manager is
        // gone.
        var thread = rig.Net._ReadMngThread!;
        Assert.True(thread.IsAlive);
        rig.Dispose();
        // Join returns false when the time runs out, so a reader stuck in a blocking read fails
        // the test instead of hanging it.
        Assert.True(thread.Join(NetRig.PatienceMs));
        Assert.Null(peer.ReadLine());
    }

    /// <summary>
    /// A refused text falls back to the default as a whole: "host:70000" does not keep its readable
    /// host. An IPv6 address needs brackets, which are stripped from the result; "::1:9541" is
    /// refused because host and port cannot be told apart.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9541", "127.0.0.1", 9541, false)]
    [InlineData("game.example:7000", "game.example", 7000, false)]
    [InlineData("[::1]:6000", "::1", 6000, false)]
    [InlineData("", "127.0.0.1", 9541, false)]
    [InlineData("localhost", "127.0.0.1", 9541, true)]
    [InlineData("host:", "127.0.0.1", 9541, true)]
    [InlineData(":9541", "127.0.0.1", 9541, true)]
    [InlineData("host:70000", "127.0.0.1", 9541, true)]
    [InlineData("host:-1", "127.0.0.1", 9541, true)]
    [InlineData("::1:9541", "127.0.0.1", 9541, true)]
    [InlineData("a b:9541", "127.0.0.1", 9541, true)]
    public void Server_setting_is_read_as_host_and_port_with_a_warning_for_anything_else(string text, string host, int port, bool warns)
    {
        var lines = TestContext.LinesOf(() => Assert.Equal((host, port), NetworkMng.ParseServer(text)));
        // A refused setting must log exactly one warning, not one for each thing wrong with it.
        Assert.Equal(warns, lines.Count(l => l.Level == LogLevel.Warning) == 1);
    }
}
