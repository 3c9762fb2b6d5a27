using System.Buffers;
using System.IO.Pipelines;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;

namespace BrickDuel.Server;

/// <summary>
/// Outgoing side of one connection: a byte-counted queue drained by a single writer. Relaying never waits
/// on it; instead a sender whose receiver is over the mark stops being read until the receiver has taken
/// some (see <see cref="WhenRoomAsync"/>). The hard limit is only a memory backstop.
/// </summary>
internal sealed class ClientSession(ConnectionContext connection, long markBytes, long queueLimitBytes, TimeProvider? clock = null) : IClientLink
{
    private const int FlushBatchBytes = 64 * 1024;

    private readonly Channel<byte[]> _queue = Channel.CreateUnbounded<byte[]>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _pendingBytes;
    private string? _closeReason;
    private TaskCompletionSource? _room;
    private volatile bool _ended;
    // Timestamp since which the writer has been waiting for the socket to take its bytes; 0 while it is not.
    private long _blockedSince;
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public string Remote { get; } = connection.RemoteEndPoint?.ToString() ?? "?";

    public string? CloseReason => Volatile.Read(ref _closeReason);

    public long PendingBytes => Interlocked.Read(ref _pendingBytes);

    /// <summary>Completes when the connection is being closed by the server or its writer has ended.</summary>
    public Task Closed => _closed.Task;

    public bool HasRoom => _ended || Interlocked.Read(ref _pendingBytes) < markBytes;

    public void Send(byte[] line)
    {
        if (Interlocked.Add(ref _pendingBytes, line.Length) > queueLimitBytes)
        {
            Interlocked.Add(ref _pendingBytes, -line.Length);
            Close($"rule=send-queue queue over {queueLimitBytes} bytes", abort: true);
            return;
        }
        if (!_queue.Writer.TryWrite(line))
            Interlocked.Add(ref _pendingBytes, -line.Length);
    }

    /// <summary>Completes once the queue is back under the mark (at half of it, so a sender is not woken per line) or the link is gone.</summary>
    public Task WhenRoomAsync()
    {
        if (HasRoom) return Task.CompletedTask;
        TaskCompletionSource tcs;
        lock (_queue)
        {
            tcs = _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        // Dekker with the writer: it lowers the count, then looks for a waiter; we publish the waiter, then look at the count.
        Interlocked.MemoryBarrier();
        if (HasRoom) WakeRoom();
        return tcs.Task;
    }

    private void WakeRoom()
    {
        TaskCompletionSource? tcs;
        lock (_queue)
        {
            tcs = _room;
            _room = null;
        }
        tcs?.TrySetResult();
    }

    /// <summary>How long the socket has taken nothing while bytes were waiting for it; zero when it is keeping up.</summary>
    public TimeSpan Blocked(long nowTimestamp)
    {
        long since = Interlocked.Read(ref _blockedSince);
        return since == 0 ? TimeSpan.Zero : _clock.GetElapsedTime(since, nowTimestamp);
    }

    public void Close(string reason, bool abort)
    {
        if (Interlocked.CompareExchange(ref _closeReason, reason, null) is not null && !abort)
            return;
        _queue.Writer.TryComplete();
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
    public void CompleteSends() => _queue.Writer.TryComplete();

    public async Task RunWriterAsync()
    {
        var output = connection.Transport.Output;
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                long batch = 0;
                while (batch < FlushBatchBytes && reader.TryRead(out var line))
                {
                    // Lines are written whole, so whatever has left when the connection ends is whole lines.
                    output.Write(line);
                    batch += line.Length;
                }
                var flush = output.FlushAsync();
                FlushResult flushed;
                if (flush.IsCompleted)
                {
                    flushed = flush.Result;
                }
                else
                {
                    Interlocked.Exchange(ref _blockedSince, _clock.GetTimestamp());
                    flushed = await flush.ConfigureAwait(false);
                    Interlocked.Exchange(ref _blockedSince, 0);
                }
                if (Interlocked.Add(ref _pendingBytes, -batch) <= markBytes / 2 && Volatile.Read(ref _room) is not null)
                    WakeRoom();
                if (flushed.IsCompleted || flushed.IsCanceled) break;
            }
        }
        catch (Exception) when (CloseReason is not null || connection.ConnectionClosed.IsCancellationRequested)
        {
            // The connection went away under us; the read side reports it.
        }
        catch (IOException)
        {
            // Includes a reset by the client.
        }
        finally
        {
            Interlocked.Exchange(ref _blockedSince, 0);
            _queue.Writer.TryComplete();
            _ended = true;
            _closed.TrySetResult();
            WakeRoom();
        }
    }
}
