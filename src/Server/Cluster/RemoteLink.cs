namespace BrickDuel.Server;

/// <summary>The outgoing side of a player on another node: lines go to its node, paced by that node's acknowledgements.</summary>
internal sealed class RemoteLink(RedisCluster cluster, string instance, long matchId, long markBytes) : ICreditedLink
{
    private long _inFlight;
    private TaskCompletionSource? _room;

    public string Remote => "node:" + NodeRun.NodeOf(instance);

    public string? CloseReason => null;

    public long PendingBytes => Interlocked.Read(ref _inFlight);

    public bool HasRoom => !cluster.Online || Interlocked.Read(ref _inFlight) < markBytes;

    public void Send(ReadOnlySpan<byte> line)
    {
        Interlocked.Add(ref _inFlight, line.Length);
        cluster.SendLine(instance, matchId, line.ToArray());
    }

    public void SendLine(ReadOnlySpan<byte> body)
    {
        var line = new byte[body.Length + 1];
        body.CopyTo(line);
        line[^1] = (byte)'\n';
        Interlocked.Add(ref _inFlight, line.Length);
        cluster.SendLine(instance, matchId, line);
    }

    public void Acked(long bytes)
    {
        if (Interlocked.Add(ref _inFlight, -bytes) <= markBytes / 2) Wake();
    }

    public Task WhenRoomAsync()
    {
        if (HasRoom) return Task.CompletedTask;
        TaskCompletionSource tcs;
        lock (this) tcs = _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.MemoryBarrier();
        if (HasRoom) Wake();
        return tcs.Task;
    }

    private void Wake()
    {
        TaskCompletionSource? tcs;
        lock (this)
        {
            tcs = _room;
            _room = null;
        }
        tcs?.TrySetResult();
    }

    // The other node's own stall rule covers its player.
    public TimeSpan Blocked(long nowTimestamp) => TimeSpan.Zero;

    // the other node keeps its own player's link alive
    public TimeSpan SinceSent(long nowTimestamp) => TimeSpan.Zero;

    public void Close(string reason, bool abort)
    {
    }
}
