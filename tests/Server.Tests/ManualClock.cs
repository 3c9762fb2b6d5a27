namespace BrickDuel.Server.Tests;

/// <summary>A clock that moves only when told: time-outs are reached by advancing it, never by waiting.</summary>
public sealed class ManualClock : TimeProvider
{
    // never zero: the server reads a zero timestamp as "not started"
    private long _ticks = TimeSpan.FromDays(1).Ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch.AddTicks(GetTimestamp());

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
