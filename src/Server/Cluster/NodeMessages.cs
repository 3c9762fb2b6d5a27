using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using BrickDuel.Protocol;

namespace BrickDuel.Server;

/// <summary>
/// The one path every message between nodes takes on its way out and in, whatever carries it. With a cluster
/// secret each message is sealed: a number that only grows per path and an HMAC-SHA256 over the receiving run,
/// the path, the message and that number, so a message read off Redis can be neither forged, sent to another
/// node, moved to another path nor played again. A path is Redis (numbered per sending run) or one direct link
/// (numbered per connection, whose handshake proves the secret both ways), so two paths never reorder each
/// other's numbers. And a game line from another node is held to the limits a local one is.
/// </summary>
internal sealed class NodeMessages(byte[]? secret, int maxLineBytes)
{
    private const int TagBytes = 32, NumberBytes = 8;

    /// <summary>A secret shorter than this is refused: it could be guessed.</summary>
    public const int MinSecretBytes = 16;

    private readonly object _order = new();
    private long _number;
    private readonly ConcurrentDictionary<string, long> _lastFrom = new();

    public bool Sealed => secret is not null;

    /// <summary>
    /// Hands the message, sealed for <paramref name="toInstance"/>, to <paramref name="send"/>. Sealed messages are
    /// numbered and sent under one lock, so they leave in the order of their numbers.
    /// </summary>
    public void Send(string toInstance, byte[] message, Action<byte[]> send)
    {
        if (secret is null)
        {
            send(message);
            return;
        }
        lock (_order)
        {
            var sealedMessage = new byte[message.Length + NumberBytes + TagBytes];
            message.CopyTo(sealedMessage, 0);
            BinaryPrimitives.WriteInt64BigEndian(sealedMessage.AsSpan(message.Length), ++_number);
            Tag(toInstance, sealedMessage.AsSpan(0, message.Length + NumberBytes), sealedMessage.AsSpan(message.Length + NumberBytes));
            send(sealedMessage);
        }
    }

    /// <summary>
    /// The message as it was sent to <paramref name="ownInstance"/>; null with <paramref name="why"/> when it is
    /// not sealed with the secret or was seen before. <paramref name="senderOf"/> reads the sending run out of it.
    /// </summary>
    public byte[]? Open(string ownInstance, byte[] received, Func<byte[], string?> senderOf, out string? why)
    {
        why = null;
        if (secret is null) return received;
        if (received.Length < NumberBytes + TagBytes + 1)
        {
            why = "not-sealed";
            return null;
        }
        int signed = received.Length - TagBytes;
        Span<byte> expected = stackalloc byte[TagBytes];
        Tag(ownInstance, received.AsSpan(0, signed), expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, received.AsSpan(signed)))
        {
            why = "bad-seal";
            return null;
        }
        var message = received[..(signed - NumberBytes)];
        long number = BinaryPrimitives.ReadInt64BigEndian(received.AsSpan(signed - NumberBytes, NumberBytes));
        if (senderOf(message) is not { } sender)
        {
            why = "malformed";
            return null;
        }
        // one inbox is handled one message at a time; a run's numbers only grow
        if (_lastFrom.TryGetValue(sender, out long last) && number <= last)
        {
            why = "replayed";
            return null;
        }
        _lastFrom[sender] = number;
        return message;
    }

    // Redis: the receiving run, 0, the message and its number (as before links could be sealed); a link: the
    // receiving run, 1, the link's id, the message and its number. A run's name is printable ASCII, so neither
    // can be read as the other.
    private void Tag(string toInstance, ReadOnlySpan<byte> signed, Span<byte> tag, LinkSession? link = null)
    {
        // a link's one writer or reader keeps its own, set up once: a frame costs only the hash
        using var own = link is null ? IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, secret!) : null;
        var hmac = own ?? (link!.Hmac ??= IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, secret!));
        hmac.AppendData(Encoding.ASCII.GetBytes(toInstance));
        if (link is null) hmac.AppendData([0]);
        else
        {
            hmac.AppendData([1]);
            hmac.AppendData(link.Id);
        }
        hmac.AppendData(signed);
        hmac.GetHashAndReset(tag);
    }

    // ---- direct links ----

    /// <summary>The most a handshake frame may hold: two nonces, a tag and two run names.</summary>
    public const int HandshakeMaxBytes = 1024;

    private const int NonceBytes = 16;

    // Handshake tags start with a byte no run name has, so none can pass for a message's.
    private static readonly byte[] HelloLabel = [0xff, .. "brickduel link hello"u8], AcceptLabel = [0xff, .. "brickduel link accept"u8];

    /// <summary>What the listening side sends first on a new link: a nonce the opener must seal.</summary>
    public static byte[] LinkChallenge() => RandomNumberGenerator.GetBytes(NonceBytes);

    /// <summary>The opener's answer to <paramref name="challenge"/>: its own nonce, its proof of the secret, itself and the run it means to reach.</summary>
    public byte[] LinkHello(byte[] challenge, string opener, string target, out byte[] nonce)
    {
        nonce = RandomNumberGenerator.GetBytes(NonceBytes);
        var names = Encoding.ASCII.GetBytes(opener + "\0" + target);
        var hello = new byte[NonceBytes + TagBytes + names.Length];
        nonce.CopyTo(hello, 0);
        HandshakeTag(HelloLabel, challenge, nonce, names, hello.AsSpan(NonceBytes, TagBytes));
        names.CopyTo(hello, NonceBytes + TagBytes);
        return hello;
    }

    /// <summary>
    /// The listening side checks the opener's hello: it must prove the secret over our challenge and name this
    /// run. Null with <paramref name="why"/> otherwise; else the link and the <paramref name="accept"/> to send back.
    /// </summary>
    public LinkSession? CheckLinkHello(byte[] challenge, byte[] hello, string ownInstance, Func<string, bool> validRun, out byte[] accept, out string? why)
    {
        accept = [];
        why = null;
        int zero = hello.Length > NonceBytes + TagBytes ? Array.IndexOf(hello, (byte)0, NonceBytes + TagBytes) : -1;
        if (zero < 0)
        {
            why = "not a link handshake";
            return null;
        }
        var nonce = hello[..NonceBytes];
        var names = hello.AsSpan(NonceBytes + TagBytes);
        Span<byte> expected = stackalloc byte[TagBytes];
        HandshakeTag(HelloLabel, challenge, nonce, names, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, hello.AsSpan(NonceBytes, TagBytes)))
        {
            why = "not sealed with the cluster secret";
            return null;
        }
        var opener = Encoding.ASCII.GetString(hello, NonceBytes + TagBytes, zero - NonceBytes - TagBytes);
        var target = Encoding.ASCII.GetString(hello, zero + 1, hello.Length - zero - 1);
        if (!validRun(opener))
        {
            why = "not a node run";
            return null;
        }
        if (target != ownInstance)
        {
            why = $"meant for run {(validRun(target) ? target : "?")}";
            return null;
        }
        accept = new byte[TagBytes];
        HandshakeTag(AcceptLabel, challenge, nonce, names, accept);
        return new LinkSession(opener, [.. challenge, .. nonce]);
    }

    /// <summary>The opener checks the listening side's accept: it proves the secret too. Null when it does not.</summary>
    public LinkSession? CheckLinkAccept(byte[] challenge, byte[] nonce, string opener, string target, byte[] accept)
    {
        var names = Encoding.ASCII.GetBytes(opener + "\0" + target);
        Span<byte> expected = stackalloc byte[TagBytes];
        HandshakeTag(AcceptLabel, challenge, nonce, names, expected);
        return accept.Length == TagBytes && CryptographicOperations.FixedTimeEquals(expected, accept) ? new LinkSession(target, [.. challenge, .. nonce]) : null;
    }

    private void HandshakeTag(byte[] label, ReadOnlySpan<byte> challenge, ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> names, Span<byte> tag)
    {
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, secret!);
        hmac.AppendData(label);
        hmac.AppendData(challenge);
        hmac.AppendData(nonce);
        hmac.AppendData(names);
        hmac.GetHashAndReset(tag);
    }

    /// <summary>The message sealed for the link's other end, numbered on the link. Called by the link's one writer, in sending order.</summary>
    public byte[] SealForLink(LinkSession link, byte[] message)
    {
        var sealedMessage = new byte[message.Length + NumberBytes + TagBytes];
        message.CopyTo(sealedMessage, 0);
        BinaryPrimitives.WriteInt64BigEndian(sealedMessage.AsSpan(message.Length), ++link.Number);
        Tag(link.Peer, sealedMessage.AsSpan(0, message.Length + NumberBytes), sealedMessage.AsSpan(message.Length + NumberBytes), link);
        return sealedMessage;
    }

    /// <summary>
    /// A frame that came on the link, as its opener sent it to <paramref name="ownInstance"/>; null with
    /// <paramref name="why"/> when it is not sealed for this link, was seen before, or names another sender.
    /// Called by the link's one reader.
    /// </summary>
    public byte[]? OpenFromLink(LinkSession link, string ownInstance, byte[] received, Func<byte[], string?> senderOf, out string? why)
    {
        why = null;
        if (received.Length < NumberBytes + TagBytes + 1)
        {
            why = "not-sealed";
            return null;
        }
        int signed = received.Length - TagBytes;
        Span<byte> expected = stackalloc byte[TagBytes];
        Tag(ownInstance, received.AsSpan(0, signed), expected, link);
        if (!CryptographicOperations.FixedTimeEquals(expected, received.AsSpan(signed)))
        {
            why = "bad-seal";
            return null;
        }
        long number = BinaryPrimitives.ReadInt64BigEndian(received.AsSpan(signed - NumberBytes, NumberBytes));
        if (number <= link.Number)
        {
            why = "replayed";
            return null;
        }
        var message = received[..(signed - NumberBytes)];
        if (senderOf(message) != link.Peer)
        {
            why = "not-from-the-linked-node";
            return null;
        }
        link.Number = number;
        return message;
    }

    /// <summary>
    /// A line another node's player sent, held to what this node takes from its own: one relayed line (or the
    /// end line a node tells its opponent's player) within the line limit, valid UTF-8, with its line feed and
    /// nothing after, a name cleaned as a local one is. Null when it is none of these.
    /// </summary>
    public byte[]? GameLine(ReadOnlySpan<byte> body)
    {
        if (body.Length < 2 || body.Length - 1 > maxLineBytes || body[^1] != (byte)'\n') return null;
        var line = body[..^1];
        if (line.IndexOfAny((byte)'\n', (byte)'\r') >= 0 || !System.Text.Unicode.Utf8.IsValid(line)) return null;
        if (body.SequenceEqual(Protocol.WinByDisconnect) || body.SequenceEqual(Protocol.LoseByDisconnect)) return body.ToArray();
        if (Protocol.Classify(line, out _) != LineKind.Relay) return null;
        if (!line.StartsWith(Protocol.UserName)) return body.ToArray();
        var raw = Encoding.UTF8.GetString(line[Protocol.UserName.Length..]);
        var shown = DisplayNames.Clean(raw);
        return shown == raw ? body.ToArray() : Encoding.UTF8.GetBytes(LineIds.UserName + shown + "\n");
    }

    /// <summary>The secret from <paramref name="file"/> or, without one, the variable's value; null when neither is given.</summary>
    public static byte[]? Secret(string? file, string? variable)
    {
        string? text;
        string from;
        if (file is not null)
        {
            from = $"--cluster-secret {file}";
            try
            {
                text = File.ReadAllText(file).TrimEnd('\r', '\n');
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new ArgumentException($"{from} cannot be read: {ex.Message}");
            }
        }
        else if (variable is { Length: > 0 })
        {
            from = "BRICKDUEL_CLUSTER_SECRET";
            text = variable;
        }
        else return null;
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length < MinSecretBytes) throw new ArgumentException($"{from}: the cluster secret must be at least {MinSecretBytes} bytes");
        return bytes;
    }
}

/// <summary>
/// One direct link, as its handshake set it up: the run at its other end and an id new for the connection, which
/// every frame's seal covers; <see cref="Number"/> is the last frame's (sent by the opener, taken by the listener).
/// </summary>
internal sealed class LinkSession(string peer, byte[] id)
{
    public string Peer { get; } = peer;

    public byte[] Id { get; } = id;

    public long Number;

    /// <summary>The HMAC its seals are made with, by whoever writes the link (one at a time) or by its one reader.</summary>
    public IncrementalHash? Hmac;
}

/// <summary>What a direct link needs when the nodes share a secret: the seal, this run, and where a dropped frame is told.</summary>
internal sealed record LinkSealing(NodeMessages Messages, string Instance, Func<byte[], string?> SenderOf, Func<string, bool> ValidRun, Action<string, byte[]> Dropped);
