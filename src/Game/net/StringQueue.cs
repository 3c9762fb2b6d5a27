namespace BrickDuel.Game;

/// <summary>
/// Lines from the reader thread to the main thread, oldest first. Its lock is the only lock of the game
/// and is held only inside its adding and taking, never while reading the network or raising events.
/// </summary>
public sealed class StringQueue
{
    private readonly object _gate = new();
    private readonly List<string> _DataStream = new();
    // read without the lock: the main thread asks every frame, and most frames there is nothing
    private volatile int _count;

    public void Add(string str)
    {
        lock (_gate)
        {
            _DataStream.Add(str);
            _count = _DataStream.Count;
        }
    }

    public bool IsEmpty() => _count <= 0;

    /// <summary>Removes and returns the oldest line; call only after <see cref="IsEmpty"/> was false.</summary>
    public string getData()
    {
        lock (_gate)
        {
            var s = _DataStream[0];
            _DataStream.RemoveAt(0);
            _count = _DataStream.Count;
            return s;
        }
    }

    public int Count => _count;
}
