namespace BrickDuel.Server;

/// <summary>The outgoing side of a player on another node: lines go to its node, paced by that node's acknowledgements.</summary>
internal sealed class RemoteLink(RedisCluster cluster, string instance, long matchId, long markBytes) : ICreditedLink
{
    // the same for every line of the match: made once, so a line costs one array on its way out
    private readonly byte[] _head = cluster.LineHead(matchId);
    private long _inFlight;
    private TaskCompletionSource? _room;

    public string Remote => "node:" + NodeRun.NodeOf(instance);

    public string? CloseReason => null;

    public long PendingBytes => Interlocked.Read(ref _inFlight);

    public bool HasRoom => !cluster.Online || Interlocked.Read(ref _inFlight) < markBytes;

    public void Send(ReadOnlySpan<byte> line)
    {
        var message = new byte[_head.Length + line.Length];
        _head.CopyTo(message, 0);
        line.CopyTo(message.AsSpan(_head.Length));
        Interlocked.Add(ref _inFlight, line.Length);
        cluster.SendMessage(instance, message);
    }

    public void SendLine(ReadOnlySpan<byte> body)
    {
        var message = new byte[_head.Length + body.Length + 1];
        _head.CopyTo(message, 0);
        body.CopyTo(message.AsSpan(_head.Length));
        message[^1] = (byte)'\n';
        Interlocked.Add(ref _inFlight, body.Length + 1);
        cluster.SendMessage(instance, message);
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
