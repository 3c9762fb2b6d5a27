namespace BrickDuel.Server;

/// <summary>
/// Token buckets for what one connection may send: a line rate and a byte rate, each allowed to run ahead
/// by a burst. A real client sends a few lines a second; one that outruns this is flooding.
/// </summary>
internal struct TrafficBudget
{
    private readonly double _linesPerTick, _bytesPerTick, _lineBurst, _byteBurst;
    private readonly long _burstTicks, _maxPauseTicks;
    private readonly int _lineRate;
    private readonly long _byteRate;
    private double _lines, _bytes;
    private long _last;
    // Until then the buckets may hold more than the burst: credit for a time the server did not read.
    private long _creditUntil;

    /// <summary>
    /// A longer hold-back is not credited beyond this: a receiver that takes nothing that long is the stall
    /// rule's business, and a client must not bank credit for a flood by being held back.
    /// </summary>
    public static readonly TimeSpan MaxCreditedPause = TimeSpan.FromSeconds(60);

    /// <param name="linesPerSecond">0 = no line budget.</param>
    /// <param name="bytesPerSecond">0 = no byte budget.</param>
    /// <param name="now">Timestamp of <paramref name="clock"/> the budget starts at.</param>
    public TrafficBudget(int linesPerSecond, long bytesPerSecond, TimeSpan burst, TimeProvider clock, long now)
    {
        _lineRate = linesPerSecond;
        _byteRate = bytesPerSecond;
        _linesPerTick = (double)linesPerSecond / clock.TimestampFrequency;
        _bytesPerTick = (double)bytesPerSecond / clock.TimestampFrequency;
        _lineBurst = _lines = linesPerSecond * burst.TotalSeconds;
        _byteBurst = _bytes = bytesPerSecond * burst.TotalSeconds;
        _burstTicks = (long)(burst.TotalSeconds * clock.TimestampFrequency);
        _maxPauseTicks = (long)(MaxCreditedPause.TotalSeconds * clock.TimestampFrequency);
        _last = _creditUntil = now;
    }

    public void Refill(long now)
    {
        long ticks = now - _last;
        _last = now;
        if (ticks <= 0) return;
        if (now > _creditUntil)
        {
            _lines = Math.Min(_lineBurst, _lines + ticks * _linesPerTick);
            _bytes = Math.Min(_byteBurst, _bytes + ticks * _bytesPerTick);
        }
        else
        {
            // spending pause credit: it is not topped up, nor cut back until its window is over
            _lines = Math.Max(_lines, Math.Min(_lineBurst, _lines + ticks * _linesPerTick));
            _bytes = Math.Max(_bytes, Math.Min(_byteBurst, _bytes + ticks * _bytesPerTick));
        }
    }

    /// <summary>
    /// The server did not read this client from <paramref name="from"/> to <paramref name="to"/>. What the client
    /// sent meanwhile waited in its socket and comes in at once when reading resumes; it is charged to that
    /// time, not to the moment it is read, so it is credited on top of the burst, for the burst and as long
    /// again as the hold-back.
    /// </summary>
    public void NotRead(long from, long to)
    {
        Refill(from);
        long ticks = Math.Min(to - from, _maxPauseTicks);
        if (ticks <= 0) return;
        _lines = Math.Max(_lines, 0) + ticks * _linesPerTick;
        _bytes = Math.Max(_bytes, 0) + ticks * _bytesPerTick;
        _last = to;
        // as long again as the hold-back, so a backlog still counts when reading it is slow too
        _creditUntil = to + _burstTicks + ticks;
    }

    /// <summary>Charges one line; returns which budget it broke, or null.</summary>
    public string? Take(long bytes)
    {
        if (_lineRate > 0 && --_lines < 0) return $"over {_lineRate} lines/s";
        if (_byteRate > 0 && (_bytes -= bytes) < 0) return $"over {_byteRate / 1024} KiB/s";
        return null;
    }
}
