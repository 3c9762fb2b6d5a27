using System.Collections.Concurrent;

namespace BrickDuel.Game;

/// <summary>
/// Writes one connection's lines on a thread of its own, in the order they were given, one write per line,
/// so the frame never waits for the network. A failed write or a backlog over the cap ends the connection:
/// a line is never skipped while later ones go out.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001",
    Justification = "The queue holds no unmanaged resource, and the writer thread may still drain it after the owner let go.")]
public sealed class LineWriter
{
    private readonly Stream _stream;
    private readonly BlockingCollection<byte[]> _lines = new();
    private readonly Thread _thread;
    private readonly long _maxPendingBytes;
    private readonly Action? _onFailure;
    private long _pendingBytes;
    private volatile string? _failure;

    public LineWriter(Stream stream, long maxPendingBytes, Action? onFailure = null)
    {
        _stream = stream;
        _maxPendingBytes = maxPendingBytes;
        _onFailure = onFailure;
        _thread = new Thread(Writing) { IsBackground = true, Name = "server line writer" };
        _thread.Start();
    }

    /// <summary>Why the connection can no longer be written to; null while it can.</summary>
    public string? Failure => _failure;
    public bool Failed => _failure != null;
    /// <summary>Bytes handed in and not yet written.</summary>
    public long PendingBytes => Interlocked.Read(ref _pendingBytes);

    /// <summary>Queues one line (its ending included); false when the connection is failed or backed up too far.</summary>
    public bool Write(byte[] line)
    {
        if (_failure != null || _lines.IsAddingCompleted) return false;
        if (Interlocked.Add(ref _pendingBytes, line.Length) > _maxPendingBytes)
        {
            Fail($"{PendingBytes} bytes wait to go out: the server takes nothing");
            return false;
        }
        try { _lines.Add(line); }
        catch (InvalidOperationException) { return false; }
        return true;
    }

    /// <summary>No more lines; the thread ends once the queued ones went out.</summary>
    public void Complete() => _lines.CompleteAdding();

    /// <summary>Waits (off the frame thread) until the queued lines went out or the writer failed.</summary>
    public bool WaitDone(int ms) => _thread.Join(ms);

    private void Fail(string why)
    {
        if (_failure != null) return;
        _failure = why;
        _lines.CompleteAdding();
        _onFailure?.Invoke();
    }

    private void Writing()
    {
        foreach (var line in _lines.GetConsumingEnumerable())
        {
            if (_failure == null)
            {
                try { _stream.Write(line, 0, line.Length); }
                catch (Exception e) { Fail(e.Message); }
            }
            Interlocked.Add(ref _pendingBytes, -line.Length);
        }
    }
}
