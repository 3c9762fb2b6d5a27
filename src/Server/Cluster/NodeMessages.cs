using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using BrickDuel.Protocol;

namespace BrickDuel.Server;

/// <summary>
/// The one path every message between nodes takes on its way out and in, whatever carries it. With a cluster
/// secret each message is sealed: a number that only grows per sending run and an HMAC-SHA256 over the
/// receiving run, the message and that number, so a message read off Redis can be neither forged, sent to
/// another node, nor played again. And a game line from another node is held to the limits a local one is.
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

    private void Tag(string toInstance, ReadOnlySpan<byte> signed, Span<byte> tag)
    {
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, secret!);
        hmac.AppendData(Encoding.ASCII.GetBytes(toInstance));
        hmac.AppendData([0]);
        hmac.AppendData(signed);
        hmac.GetHashAndReset(tag);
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
