namespace BrickDuel.Game;

/// <summary>
/// Body of one connection's reader thread: blocks on the next server line and queues it. It touches only
/// its own reader, its own flags and the queue (no logging: the log raises listeners).
/// </summary>
public sealed class ReadMng
{
    public readonly NetworkMng _NetworkMng;
    public readonly StringQueue _StringQueue;
    public readonly LineReader _Reader;

    private volatile bool _stopRequested;
    private volatile bool _ended;
    private volatile bool _overflowed;
    private readonly Action? _onOverflow;

    public ReadMng(NetworkMng owner, StringQueue queue, LineReader reader, Action? onOverflow = null)
    {
        _NetworkMng = owner;
        _StringQueue = queue;
        _Reader = reader;
        _onOverflow = onOverflow;
    }

    /// <summary>The queue was full: the server sent more than the game takes, and the connection was ended.</summary>
    public bool Overflowed => _overflowed;

    /// <summary>True once the loop has left: server closed, read failed, or stopped.</summary>
    public bool HasEnded => _ended;
    public bool StopRequested => _stopRequested;

    /// <summary>No line read after this call is queued. The owner also shuts the reading side to wake the thread.</summary>
    public void Stop() => _stopRequested = true;

    public void Reading()
    {
        try
        {
            while (!_stopRequested)
            {
                var line = _Reader.ReadLine();
                if (line == null || _stopRequested) break;
                if (!_StringQueue.TryAdd(line))
                {
                    _overflowed = true;
                    _onOverflow?.Invoke();
                    break;
                }
            }
        }
        catch (Exception)
        {
            // a failed or closed read ends this connection's reading; the owner sees HasEnded
        }
        finally
        {
            _ended = true;
        }
    }
}
