using System.Diagnostics;

namespace BrickDuel.Server;

/// <summary>
/// Token buckets for what one connection may send: a line rate and a byte rate, each allowed to run ahead
/// by a burst. A real client sends a few lines a second; one that outruns this is flooding.
/// </summary>
internal struct TrafficBudget
{
    private readonly double _linesPerTick, _bytesPerTick, _lineBurst, _byteBurst;
    private readonly int _lineRate;
    private readonly long _byteRate;
    private double _lines, _bytes;
    private long _last;

    /// <param name="linesPerSecond">0 = no line budget.</param>
    /// <param name="bytesPerSecond">0 = no byte budget.</param>
    public TrafficBudget(int linesPerSecond, long bytesPerSecond, TimeSpan burst)
    {
        _lineRate = linesPerSecond;
        _byteRate = bytesPerSecond;
        _linesPerTick = (double)linesPerSecond / Stopwatch.Frequency;
        _bytesPerTick = (double)bytesPerSecond / Stopwatch.Frequency;
        _lineBurst = _lines = linesPerSecond * burst.TotalSeconds;
        _byteBurst = _bytes = bytesPerSecond * burst.TotalSeconds;
        _last = Stopwatch.GetTimestamp();
    }

    public void Refill(long now)
    {
        long ticks = now - _last;
        _last = now;
        if (ticks <= 0) return;
        _lines = Math.Min(_lineBurst, _lines + ticks * _linesPerTick);
        _bytes = Math.Min(_byteBurst, _bytes + ticks * _bytesPerTick);
    }

    /// <summary>Charges one line; returns which budget it broke, or null.</summary>
    public string? Take(long bytes)
    {
        if (_lineRate > 0 && --_lines < 0) return $"over {_lineRate} lines/s";
        if (_byteRate > 0 && (_bytes -= bytes) < 0) return $"over {_byteRate / 1024} KiB/s";
        return null;
    }
}
