namespace BrickDuel.Game;

/// <summary>
/// Lines from the reader thread to the main thread, oldest first. Its lock is the only lock of the game
/// and is held only inside these three calls, never while reading the network or raising events.
/// </summary>
public sealed class StringQueue
{
    private readonly object _gate = new();
    private readonly List<string> _DataStream = new();

    public void Add(string str)
    {
        lock (_gate) _DataStream.Add(str);
    }

    public bool IsEmpty()
    {
        lock (_gate) return _DataStream.Count <= 0;
    }

    /// <summary>Removes and returns the oldest line; call only after <see cref="IsEmpty"/> was false.</summary>
    public string getData()
    {
        lock (_gate)
        {
            var s = _DataStream[0];
            _DataStream.RemoveAt(0);
            return s;
        }
    }

    public int Count
    {
        get { lock (_gate) return _DataStream.Count; }
    }
}
