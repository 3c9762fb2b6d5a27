/*
 * Checks how protocol lines are cut from a byte stream and sent, at two levels. Some tests run a
 * NetRig against a LoopbackPeer over a real loopback socket: the peer writes raw text, a reader
 * thread queues the lines, and frames hand them on to Received. The others drive LineReader and
 * LineWriter directly on fake streams, where a huge line or a stalled server can be staged
 * exactly. Waiting for a thread and stepping frames are separate acts here, and their order
 * decides what each test proves.
 */
using System.Net.Sockets;
using System.Text;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Net;

/// <summary>What counts as a server line, how long one may be, and that the network never holds up a frame.</summary>
public class LineFramingTests
{
    /// <summary>
    /// A line feed, a carriage return and the pair of both each end a line, and the blank line
    /// between c and d is not handed on. In the second case "phps10" has no ending and must be
    /// lost: a cut-off number could otherwise pass for a complete one.
    /// </summary>
    [Theory]
    [InlineData("pvpinit", new string[0])]
    [InlineData("phps1\nphps10", new[] { "phps1" })]
    [InlineData("a\r\nb\rc\n\nd", new[] { "a", "b", "c" })]
    public void Text_left_without_a_line_end_when_the_server_closes_is_not_a_line(string sent, string[] handedOn)
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        rig.StartAndConnect();
        peer.Accept();
        peer.WriteRaw(sent);
        peer.DropClient();
        // Stepping frames only after the close is noticed means the leftover text has already met
        // the end of the stream.
        NetRig.WaitFor(() => !rig.Net.IsConnectionOpen);
        // More frames than the three lines expected at most, so a wrongly accepted leftover would
        // show up in Received.
        rig.Frames(8);
        Assert.Equal(handedOn, rig.Received);
    }

    /// <summary>
    /// overBy counts bytes past the cap, and the line ending is not part of the count: with 0 the
    /// text alone is exactly MaxLineBytes and still passes. The last case goes 50 MiB over, so the
    /// rest of the line has to be skipped across many reads.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(50 * 1024 * 1024, false)]
    public void ALineOverTheCapIsDroppedWithOneLogLineAndTheConnectionCarriesOn(int overBy, bool handedOn)
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        rig.StartAndConnect();
        peer.Accept();
        // The four letters of "bbsu" count towards the cap, hence the minus 4; each x is one byte.
        var big = "bbsu" + new string('x', NetworkMng.MaxLineBytes - 4 + overBy);
        peer.WriteRaw(big + "\nok\n");
        // No frame runs during this wait, so nothing leaves the queue and the count shows exactly
        // what the reader let through: both lines, or only "ok".
        NetRig.WaitFor(() => rig.Net._StringQueue.Count == (handedOn ? 2 : 1));
        rig.Frames(3);
        Assert.Equal(handedOn ? new[] { big, "ok" } : new[] { "ok" }, rig.Received);
        Assert.True(rig.Net.IsConnectionOpen);
        Assert.Equal(handedOn ? 0 : 1, rig.Log.Count(l => l.StartsWith("dropped a server line over")));
    }

    /// <summary>A stream of one endless line, then an ending and a short line.</summary>
    private sealed class EndlessLine(long length) : Stream
    {
        private long _left = length;
        private readonly byte[] _tail = Encoding.UTF8.GetBytes("\nok\n");
        private int _tailAt;
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The long line is made up on demand, so its length costs the test no memory of its
            // own.
            if (_left > 0)
            {
                // The smaller value never exceeds count, so the cast back to int cannot overflow.
                int n = (int)Math.Min(count, _left);
                buffer.AsSpan(offset, n).Fill((byte)'x');
                _left -= n;
                return n;
            }
            // Once the tail is used up t is 0, and a read of 0 bytes is how a stream reports its
            // end.
            int t = Math.Min(count, _tail.Length - _tailAt);
            _tail.AsSpan(_tailAt, t).CopyTo(buffer.AsSpan(offset));
            _tailAt += t;
            return t;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void SkippingAHugeLineCostsNoMoreMemoryThanTheCap()
    {
        var reader = new LineReader(new EndlessLine(512L * 1024 * 1024), NetworkMng.MaxLineBytes);
        // This counter adds up what the current thread allocates and never falls on a collection,
        // so a buffer that kept growing would show even if it were freed. The reader is built
        // before the first sample, which keeps its constructor out of the sum.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal("ok", reader.ReadLine());
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 4 * NetworkMng.MaxLineBytes, $"{allocated} bytes allocated for a skipped line");
        Assert.Equal(1, reader.DroppedLines);
        // The skipped line leaves nothing behind: after "ok" comes the end of the stream.
        Assert.Null(reader.ReadLine());
    }

    /// <summary>A stream whose writes wait until the test lets them through.</summary>
    private sealed class GatedStream : Stream
    {
        /// <summary>
        /// Starts shut and, once set, stays open, so a single Set releases the waiting write and
        /// lets all later ones pass.
        /// </summary>
        public readonly ManualResetEventSlim Open = new(false);
        public readonly MemoryStream Written = new();
        public override void Write(byte[] buffer, int offset, int count)
        {
            Open.Wait();
            lock (Written) Written.Write(buffer, offset, count);
        }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void SendingToAServerThatTakesNothingNeverWaitsAndKeepsTheOrder()
    {
        var stream = new GatedStream();
        // The fifty lines come to 10 × 6 + 40 × 7 = 340 bytes, so the backlog limit of 1000 plays
        // no part in this test.
        var writer = new LineWriter(stream, maxPendingBytes: 1000);
        var lines = Enumerable.Range(0, 50).Select(i => Encoding.UTF8.GetBytes($"phps{i}\n")).ToList();
        foreach (var l in lines) Assert.True(writer.Write(l));   // returns at once: the stream is shut
        Assert.True(writer.PendingBytes > 0);
        stream.Open.Set();
        // The comparison below needs the last write finished, so it waits until no byte is
        // pending.
        NetRig.WaitFor(() => writer.PendingBytes == 0);
        Assert.Equal(string.Concat(lines.Select(Encoding.UTF8.GetString)), Encoding.UTF8.GetString(stream.Written.ToArray()));
        Assert.False(writer.Failed);
    }

    [Fact]
    public void ABacklogOverTheCapFailsTheWriterAndNoLaterLineGoesOut()
    {
        var stream = new GatedStream();
        bool failed = false;
        var writer = new LineWriter(stream, maxPendingBytes: 100, () => failed = true);
        // 60 bytes fit under the limit of 100, and with the gate shut they stay pending; the next
        // 60 would make 120 and are refused.
        Assert.True(writer.Write(new byte[60]));
        Assert.False(writer.Write(new byte[60]));
        // Checked without a wait: the callback has to have run by the time the refused Write
        // returns.
        Assert.True(failed);
        Assert.NotNull(writer.Failure);
        // One byte would fit beside the first 60, so this refusal shows that failure is final and
        // not a matter of room.
        Assert.False(writer.Write(new byte[1]));
        // The writer may be blocked inside the first write, and could not finish while the gate is
        // shut.
        stream.Open.Set();
        Assert.True(writer.WaitDone(NetRig.PatienceMs));
        // the first line may have been under way already; nothing after it went out
        Assert.InRange(stream.Written.Length, 0, 60);
    }

    [Fact]
    public void FramesGoOnWhileAConnectAttemptIsUnderWay()
    {
        using var peer = new LoopbackPeer();
        using var rig = new NetRig(peer.Port);
        // Continuations run elsewhere, so SetResult below does not execute the connection code on
        // the test's own thread.
        var answer = new TaskCompletionSource<TcpClient>(TaskCreationOptions.RunContinuationsAsynchronously);
        rig.Net._ConnectAttempt = (_, _, _) => answer.Task;
        // Steps the engine directly, because rig.Frame waits for the attempt to finish and would
        // time out here. Two seconds of game time pass with a single attempt open.
        for (int i = 0; i < 120; i++) rig.Engine.Frame(1f / 60f);
        Assert.True(rig.Net.IsConnecting);
        Assert.Equal(1, rig.Net.TotalConnectAttempts);
        Assert.False(rig.Net._Connected);

        var client = new TcpClient();
        client.Connect(System.Net.IPAddress.Loopback, peer.Port);
        peer.Accept();
        answer.SetResult(client);
        NetRig.WaitFor(() => !rig.Net.IsConnecting);
        // The finished attempt alone does not make the game connected; a frame has to take the
        // connection over.
        rig.Frame();
        Assert.True(rig.Net._Connected);
        rig.Net.SendDataToServer("usnmA");
        Assert.Equal("usnmA", peer.ReadLine());
    }
}
