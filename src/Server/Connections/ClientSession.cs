using System.Buffers;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;

namespace BrickDuel.Server;

/// <summary>
/// Outgoing side of one connection. A line is written straight into the connection's pipe by whoever sends
/// it, and flushed at once: no copy, no queue hop, no writer task to wake. Only while the socket does not take
/// what it was given (a flush pending) do lines wait in a byte-counted backlog, drained by the flush's
/// continuation. Relaying never waits on it; instead a sender whose receiver is over the mark stops being
/// read until the receiver has taken some (see <see cref="WhenRoomAsync"/>). The hard limit is only a
/// memory backstop.
/// </summary>
internal sealed class ClientSession(ConnectionContext connection, long markBytes, long queueLimitBytes, ServerMetrics? metrics = null, TimeProvider? clock = null) : IClientLink
{
    private const int FlushBatchBytes = 64 * 1024;
    private static readonly byte[] LineFeed = [(byte)'\n'];

    private readonly object _lock = new();
    private readonly PipeWriter _output = connection.Transport.Output;
    // Lines waiting for a pending flush, each whole with its line feed. Guarded by _lock.
    private readonly Queue<byte[]> _backlog = new();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _sent = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _pendingBytes;     // backlog plus the flush under way; written under _lock
    private long _flushingBytes;    // guarded by _lock
    private bool _flushing;         // guarded by _lock
    private bool _finishing;        // no new lines; what is queued still goes out. Guarded by _lock.
    private volatile bool _ended;   // the pipe takes nothing more
    private string? _closeReason;
    private TaskCompletionSource? _room;
    // Timestamp since which a flush has been waiting for the socket to take its bytes; 0 while none is.
    private long _blockedSince;
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private long _lastSent = (clock ?? TimeProvider.System).GetTimestamp();

    public string Remote { get; } = connection.RemoteEndPoint?.ToString() ?? "?";

    public string? CloseReason => Volatile.Read(ref _closeReason);

    public long PendingBytes => Interlocked.Read(ref _pendingBytes);

    /// <summary>Completes when the connection is being closed by the server or its output has ended.</summary>
    public Task Closed => _closed.Task;

    public bool HasRoom => _ended || Interlocked.Read(ref _pendingBytes) < markBytes;

    public void Send(ReadOnlySpan<byte> line) => Write(line, ReadOnlySpan<byte>.Empty);

    public void SendLine(ReadOnlySpan<byte> body) => Write(body, LineFeed);

    private void Write(ReadOnlySpan<byte> body, ReadOnlySpan<byte> end)
    {
        int length = body.Length + end.Length;
        bool overLimit = false;
        lock (_lock)
        {
            if (_finishing || _ended) return;
            _lastSent = _clock.GetTimestamp();
            if (_flushing)
            {
                if (_pendingBytes + length > queueLimitBytes)
                {
                    overLimit = true;
                }
                else
                {
                    var copy = new byte[length];
                    body.CopyTo(copy);
                    end.CopyTo(copy.AsSpan(body.Length));
                    _backlog.Enqueue(copy);
                    Interlocked.Add(ref _pendingBytes, length);
                }
            }
            else
            {
                try
                {
                    _output.Write(body);
                    if (!end.IsEmpty) _output.Write(end);
                    StartFlushLocked(length);
                }
                catch (Exception ex) when (ex is InvalidOperationException or IOException or ObjectDisposedException)
                {
                    EndLocked();
                }
            }
        }
        if (overLimit) Close($"rule=send-queue queue over {queueLimitBytes} bytes", abort: true);
    }

    // Caller holds _lock and has just written `bytes` into the pipe.
    private void StartFlushLocked(long bytes)
    {
        var flush = _output.FlushAsync();
        if (flush.IsCompletedSuccessfully)
        {
            var r = flush.Result;
            if (r.IsCompleted || r.IsCanceled) EndLocked();
            return;
        }
        // The socket is not keeping up: what comes next waits in the backlog.
        _flushing = true;
        _flushingBytes = bytes;
        Interlocked.Add(ref _pendingBytes, bytes);
        Interlocked.Exchange(ref _blockedSince, _clock.GetTimestamp());
        _ = DrainAsync(flush);
    }

    private async Task DrainAsync(ValueTask<FlushResult> flush)
    {
        while (true)
        {
            FlushResult result;
            try
            {
                result = await flush.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The connection went away under us; the read side reports it.
                result = new FlushResult(isCanceled: false, isCompleted: true);
            }
            TaskCompletionSource? wake = null;
            bool more;
            lock (_lock)
            {
                Interlocked.Add(ref _pendingBytes, -_flushingBytes);
                _flushingBytes = 0;
                if (result.IsCompleted || result.IsCanceled)
                {
                    EndLocked();
                    return;
                }
                long batch = 0;
                try
                {
                    // Lines are written whole, so whatever has left when the connection ends is whole lines.
                    while (batch < FlushBatchBytes && _backlog.TryDequeue(out var line))
                    {
                        _output.Write(line);
                        batch += line.Length;
                    }
                }
                catch (Exception ex) when (ex is InvalidOperationException or IOException or ObjectDisposedException)
                {
                    EndLocked();
                    return;
                }
                Interlocked.Add(ref _pendingBytes, -batch);
                if (_pendingBytes <= markBytes / 2) (wake, _room) = (_room, null);
                more = batch > 0;
                if (!more)
                {
                    _flushing = false;
                    Interlocked.Exchange(ref _blockedSince, 0);
                    if (_finishing) _sent.TrySetResult();
                }
                else
                {
                    _flushingBytes = batch;
                    Interlocked.Add(ref _pendingBytes, batch);
                    flush = _output.FlushAsync();
                    if (!flush.IsCompleted) Interlocked.Exchange(ref _blockedSince, _clock.GetTimestamp());
                }
            }
            wake?.TrySetResult();
            if (!more) return;
        }
    }

    // Caller holds _lock. The pipe is done: nothing queued can go out any more.
    private void EndLocked()
    {
        _ended = true;
        _flushing = false;
        _backlog.Clear();
        Interlocked.Exchange(ref _pendingBytes, 0);
        Interlocked.Exchange(ref _blockedSince, 0);
        _closed.TrySetResult();
        _sent.TrySetResult();
        var wake = _room;
        _room = null;
        wake?.TrySetResult();
    }

    /// <summary>Completes once the queue is back under the mark (at half of it, so a sender is not woken per line) or the link is gone.</summary>
    public Task WhenRoomAsync()
    {
        lock (_lock)
        {
            if (HasRoom) return Task.CompletedTask;
            return (_room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    /// <summary>How long the socket has taken nothing while bytes were waiting for it; zero when it is keeping up.</summary>
    public TimeSpan Blocked(long nowTimestamp)
    {
        long since = Interlocked.Read(ref _blockedSince);
        return since == 0 ? TimeSpan.Zero : _clock.GetElapsedTime(since, nowTimestamp);
    }

    public TimeSpan SinceSent(long nowTimestamp) => _clock.GetElapsedTime(Interlocked.Read(ref _lastSent), nowTimestamp);

    public void Close(string reason, bool abort)
    {
        bool first = Interlocked.CompareExchange(ref _closeReason, reason, null) is null;
        if (!first && !abort)
            return;
        if (first && reason.StartsWith("rule=", StringComparison.Ordinal)) metrics?.Dropped(reason[5..reason.IndexOf(' ', 5)]);
        CompleteSends();
        _closed.TrySetResult();
        // Off the caller's thread: the hub may hold its locks here.
        ThreadPool.UnsafeQueueUserWorkItem(static s =>
        {
            var (conn, abortNow, why) = s;
            if (abortNow) conn.Abort(new ConnectionAbortedException(why));
            else conn.Transport.Input.CancelPendingRead();
        }, (connection, abort, reason), preferLocal: false);
    }

    /// <summary>Stops accepting lines; what is queued still goes out.</summary>
    public void CompleteSends()
    {
        lock (_lock)
        {
            _finishing = true;
            if (!_flushing) _sent.TrySetResult();
        }
    }

    /// <summary>Completes once sends were stopped and everything queued before has gone to the socket, or the output has ended.</summary>
    public Task RunWriterAsync() => _sent.Task;
}
