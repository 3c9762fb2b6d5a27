namespace BrickDuel.Game;

/// <summary>
/// Lines from the reader thread to the main thread, oldest first. Its lock is the only lock of the game
/// and is held only inside its adding and taking, never while reading the network or raising events.
/// It holds at most a set number of lines and characters: a server that sends faster than the game takes
/// lines is refused here instead of growing the game without end.
/// </summary>
public sealed class StringQueue
{
    private readonly object _gate = new();
    private readonly Queue<string> _DataStream = new();
    private readonly int _maxLines;
    private readonly long _maxChars;
    private long _chars;
    // read without the lock: the main thread asks every frame, and most frames there is nothing
    private volatile int _count;
    private long _added;

    public StringQueue(int maxLines = int.MaxValue, long maxChars = long.MaxValue)
    {
        _maxLines = maxLines;
        _maxChars = maxChars;
    }

    public void Add(string str) => TryAdd(str);

    /// <summary>Queues the line unless the queue is full in lines or characters; false then, and the line is not kept.</summary>
    public bool TryAdd(string str)
    {
        lock (_gate)
        {
            if (_DataStream.Count >= _maxLines || _chars + str.Length > _maxChars) return false;
            _DataStream.Enqueue(str);
            _chars += str.Length;
            _count = _DataStream.Count;
            Interlocked.Increment(ref _added);
            return true;
        }
    }

    public bool IsEmpty() => _count <= 0;

    /// <summary>Removes and returns the oldest line; call only after <see cref="IsEmpty"/> was false.</summary>
    public string getData()
    {
        lock (_gate)
        {
            var s = _DataStream.Dequeue();
            _chars -= s.Length;
            _count = _DataStream.Count;
            return s;
        }
    }

    /// <summary>Drops every queued line.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _DataStream.Clear();
            _chars = 0;
            _count = 0;
        }
    }

    public int Count => _count;

    /// <summary>Lines queued since the queue was made, taken ones included: whether anything arrived lately.</summary>
    public long Added => Interlocked.Read(ref _added);
}
