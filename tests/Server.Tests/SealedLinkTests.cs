/*
 * Tests the authenticated TCP links between two server nodes, with one listening node, the near
 * one, set up afresh for each test. Some tests let a second NodeLinks open the links; others speak
 * the protocol by hand over a socket. By hand the order is fixed: read the near node's challenge,
 * send a hello made for it, check the accept, then send sealed frames. What the near node takes
 * lands in _dispatched, what it rejects on an open link in _dropped as a reason, and refused
 * handshakes in _log.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace BrickDuel.Server.Tests;

/// <summary>Direct node links between nodes that share a cluster secret: who may open one, and what a link takes.</summary>
public sealed class SealedLinkTests : IAsyncLifetime
{
    private const string Near = "near:aaaa", Far = "far:bbbb";
    private static readonly byte[] Secret = Encoding.UTF8.GetBytes("a secret both nodes share");
    /// <summary>
    /// Port 0 lets the system pick a free port; the one in use is read back from the node's
    /// Address.
    /// </summary>
    private static readonly IPEndPoint Loopback = new(IPAddress.Loopback, 0);

    /// <summary>
    /// Concurrent queues, because the links fill them in the background while the tests poll them.
    /// </summary>
    private readonly ConcurrentQueue<string> _dispatched = new(), _dropped = new(), _log = new();
    /// <summary>
    /// Serves both ends in the tests that go by hand: the near node opens messages with it, and the
    /// test seals with it in the far node's name.
    /// </summary>
    private readonly NodeMessages _messages = new(Secret, 4096);
    private NodeLinks _near = null!;

    public Task InitializeAsync()
    {
        _near = NodeLinks.Listen(Loopback, m => _dispatched.Enqueue(Encoding.UTF8.GetString(m)), _ => { }, Logger(_log), 8192, Sealing(_messages, Near, _dropped));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _near.DisposeAsync();

    private static Microsoft.Extensions.Logging.ILogger Logger(ConcurrentQueue<string> log) => new SinkLoggerProvider(log.Enqueue).CreateLogger("links");

    // the sender of "kind id sender ..." as the cluster reads it
    private static string? SenderOf(byte[] m) => Encoding.ASCII.GetString(m).Split(' ') is { Length: >= 2 } f ? f[1] : null;

    /// <summary>
    /// A run name counts as valid here if it has a colon, as Near and Far do. A dropped message
    /// leaves only its reason in the queue.
    /// </summary>
    private static LinkSealing Sealing(NodeMessages messages, string instance, ConcurrentQueue<string> dropped) =>
        new(messages, instance, SenderOf, run => run.Contains(':', StringComparison.Ordinal), (why, _) => dropped.Enqueue(why));

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Length first, as four big-endian bytes that do not count themselves, then the payload: 5
    /// bytes of payload make a frame of 9, starting 0, 0, 0, 5.
    /// </summary>
    private static byte[] Frame(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>
    /// Returns null when the connection ends or breaks, even in the middle of a frame. Silence is
    /// different: the 30 s timeout is not caught and fails the test, so a connection left hanging
    /// never passes for a closed one.
    /// </summary>
    private static async Task<byte[]?> ReadFrameAsync(NetworkStream stream)
    {
        var head = new byte[4];
        try
        {
            await stream.ReadExactlyAsync(head).AsTask().WaitAsync(TimeSpan.FromSeconds(30));
            var frame = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
            await stream.ReadExactlyAsync(frame).AsTask().WaitAsync(TimeSpan.FromSeconds(30));
            return frame;
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException)
        {
            return null;
        }
    }

    /// <summary>A connection to the near node that has read its challenge.</summary>
    private async Task<(TcpClient Client, NetworkStream Stream, byte[] Challenge)> ConnectAsync()
    {
        // The near node speaks first, so the challenge is read before anything is sent. The caller
        // owns the client and has to dispose it.
        var client = new TcpClient();
        await client.ConnectAsync(IPEndPoint.Parse(_near.Address));
        var stream = client.GetStream();
        var challenge = await ReadFrameAsync(stream) ?? throw new InvalidOperationException("no challenge");
        return (client, stream, challenge);
    }

    /// <summary>True once the near node has closed the connection (having sent nothing more).</summary>
    private static async Task<bool> ClosedAsync(NetworkStream stream) => await ReadFrameAsync(stream) is null;

    [Fact]
    public async Task NodesSharingTheSecretOpenLinksThatCarryTheirMessagesInOrder()
    {
        // The far node has a NodeMessages of its own, so the two ends have nothing in common but
        // the secret.
        await using var far = NodeLinks.Listen(Loopback, _ => { }, _ => { }, Logger(new()), 8192, Sealing(new NodeMessages(Secret, 4096), Far, new()));
        // asked again while waiting, as each new match does: a link that timed out on a loaded machine is tried again
        await Until.TrueAsync(() =>
        {
            far.Open(Near, _near.Address);
            return Enumerable.Range(0, 4).All(id => far.Ready(Near, id) is not null);
        }, "the links up");
        // Each line names Far as its sender, because the near node drops what a link carries in
        // another run's name.
        var lines = Enumerable.Range(0, 300).Select(i => $"L1 {Far} bsht-{i}\n").ToList();
        // The same id goes with each message: the order checked below is the order within one id.
        foreach (var line in lines) Assert.True(far.Ready(Near, 1)!.Send(Bytes(line)));
        await Until.TrueAsync(() => _dispatched.Count == lines.Count, () => $"{_dispatched.Count} of {lines.Count} messages", TimeSpan.FromSeconds(30));
        Assert.Equal(lines, _dispatched);
        Assert.Empty(_dropped);
    }

    [Fact]
    public async Task ALinkTakesNothingReplayedForgedMovedFromRedisOrInAnotherRunsName()
    {
        var (client, stream, challenge) = await ConnectAsync();
        using var connection = client;
        await stream.WriteAsync(Frame(_messages.LinkHello(challenge, Far, Near, out var nonce)));
        // Shows that the near node proves itself too. If it closed instead of answering, the check
        // gets an empty array.
        var session = _messages.CheckLinkAccept(challenge, nonce, Far, Near, await ReadFrameAsync(stream) ?? []);
        Assert.NotNull(session);

        var first = _messages.SealForLink(session, Bytes($"L2 {Far} one\n"));
        var tampered = _messages.SealForLink(session, Bytes($"L2 {Far} two\n"));
        // One flipped bit is enough to break the seal.
        tampered[4] ^= 1;
        byte[] viaRedis = [];
        // Sealed with the right secret, but for the way through Redis. The callback catches the
        // bytes so that they can be sent down the link instead.
        _messages.Send(Near, Bytes($"L2 {Far} three\n"), m => viaRedis = m);
        // The seal is good and belongs to this session; only the sender named inside is not the
        // node at the other end.
        var otherSender = _messages.SealForLink(session, Bytes($"L2 other:cccc four\n"));
        // A good message after the four bad ones shows that dropping them neither closes the link
        // nor upsets the session.
        var last = _messages.SealForLink(session, Bytes($"L2 {Far} five\n"));
        foreach (var frame in new[] { first, first, tampered, viaRedis, otherSender, last })
            await stream.WriteAsync(Frame(frame));

        // Six frames went out, so the test waits until two are dispatched and four dropped.
        await Until.TrueAsync(() => _dispatched.Count == 2 && _dropped.Count == 4, () => $"dispatched {string.Join("|", _dispatched)}, dropped {string.Join(",", _dropped)}");
        Assert.Equal([$"L2 {Far} one\n", $"L2 {Far} five\n"], _dispatched);
        // In sending order: the second copy of the first message, the flipped bit, the message
        // meant for Redis, and the foreign sender.
        Assert.Equal(["replayed", "bad-seal", "bad-seal", "not-from-the-linked-node"], _dropped);
        // and the other way: what the link carried is no message for the Redis inbox
        Assert.Null(_messages.Open(Near, first, SenderOf, out var why));
        Assert.Equal("bad-seal", why);
    }

    /// <summary>
    /// Who tries to connect, and how the log line of the refusal must end.
    /// </summary>
    public static TheoryData<string, string> Strangers => new()
    {
        { "another secret", "not sealed with the cluster secret" },
        { "a node without the secret", "not a link handshake" },
        { "a hello seen on another link", "not sealed with the cluster secret" },
        { "a hello for another run", "meant for run other:cccc" },
        { "nothing", "no handshake within 3s" },
    };

    [Theory]
    [MemberData(nameof(Strangers))]
    public async Task AStrangerWhoCannotProveTheSecretForThisRunIsRefusedBeforeAnyMessage(string who, string why)
    {
        byte[]? seenElsewhere = null;
        if (who == "a hello seen on another link")
        {
            var (c, s, ch) = await ConnectAsync();
            // This hello answers the challenge of a connection that is closed without sending it.
            // The next connection gets a challenge of its own, so the old hello proves nothing
            // there.
            using (c) seenElsewhere = _messages.LinkHello(ch, Far, Near, out _);
        }
        var (client, stream, challenge) = await ConnectAsync();
        using var connection = client;
        byte[]? hello = who switch
        {
            "another secret" => new NodeMessages(Bytes("not the secret of this cluster"), 4096).LinkHello(challenge, Far, Near, out _),
            "a node without the secret" => Bytes($"L2 {Far} bsht\n"),
            "a hello seen on another link" => seenElsewhere,
            "a hello for another run" => _messages.LinkHello(challenge, Far, "other:cccc", out _),
            _ => null,
        };
        // Null is the stranger who connects and stays silent; the near node has to give up on it
        // by itself.
        if (hello is not null)
        {
            await stream.WriteAsync(Frame(hello));
            // what a stranger sends next is never read
            await stream.WriteAsync(Frame(Bytes($"L2 {Far} bsht\n")));
        }
        // The next read finds the end of the stream, so the stranger got no accept either.
        Assert.True(await ClosedAsync(stream));
        await Until.TrueAsync(() => _log.Any(l => l.StartsWith("node link from ", StringComparison.Ordinal) && l.EndsWith(" refused: " + why, StringComparison.Ordinal)), () => string.Join("\n", _log));
        Assert.Empty(_dispatched);
        // A refused handshake is not a dropped message: no link was open that could have carried
        // one.
        Assert.Empty(_dropped);
    }

    [Fact]
    public async Task AnOpenerDoesNotTakeALinkWhoseOtherEndCannotProveTheSecret()
    {
        // a listener at the advertised address that answers the hello with nothing sealed
        var impostor = new TcpListener(IPAddress.Loopback, 0);
        impostor.Start();
        // One acceptor for each of the four links the far node opens.
        var answered = Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            using var c = await impostor.AcceptTcpClientAsync();
            var s = c.GetStream();
            // A proper challenge, so that the far node goes on to send its hello and the handshake
            // fails only at the answer.
            await s.WriteAsync(Frame(NodeMessages.LinkChallenge()));
            await ReadFrameAsync(s);
            await s.WriteAsync(Frame(new byte[32]));
            // Holds the connection open until the far node gives it up. Closing here could make
            // the failure look like a lost connection.
            await ReadFrameAsync(s);
        })));
        try
        {
            var log = new ConcurrentQueue<string>();
            await using var far = NodeLinks.Listen(Loopback, _ => { }, _ => { }, Logger(log), 8192, Sealing(new NodeMessages(Secret, 4096), Far, new()));
            far.Open(Near, impostor.LocalEndpoint.ToString()!);
            // each of the four links (one on a loaded machine may time out first instead)
            await Until.TrueAsync(() => log.Count(l => l.Contains(" not opened (", StringComparison.Ordinal)) == 4, () => string.Join("\n", log));
            Assert.Contains(log, l => l.Contains(" not opened (the other node did not prove the cluster secret)", StringComparison.Ordinal));
            // Not one of the four links may be offered for sending.
            Assert.All(Enumerable.Range(0, 4), id => Assert.Null(far.Ready(Near, id)));
            // Brings out an error in the fake listener itself, which would otherwise go unnoticed.
            await answered.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            impostor.Stop();
        }
    }
}
