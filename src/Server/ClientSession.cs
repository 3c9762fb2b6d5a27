using System.Buffers;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;

namespace BrickDuel.Server;

/// <summary>
/// Outgoing side of one connection: a byte-bounded queue drained by a single writer, so relaying
/// never waits on a slow reader. A client that lets the queue overflow is cut off.
/// </summary>
internal sealed class ClientSession(ConnectionContext connection, long queueLimitBytes) : IClientLink
{
    private const int FlushBatchBytes = 64 * 1024;

    private readonly Channel<byte[]> _queue = Channel.CreateUnbounded<byte[]>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    private long _pendingBytes;
    private string? _closeReason;

    public string Remote { get; } = connection.RemoteEndPoint?.ToString() ?? "?";

    public string? CloseReason => Volatile.Read(ref _closeReason);

    public void Send(byte[] line)
    {
        if (Interlocked.Add(ref _pendingBytes, line.Length) > queueLimitBytes)
        {
            Interlocked.Add(ref _pendingBytes, -line.Length);
            Close($"send queue over {queueLimitBytes} bytes", abort: true);
            return;
        }
        if (!_queue.Writer.TryWrite(line))
            Interlocked.Add(ref _pendingBytes, -line.Length);
    }

    public void Close(string reason, bool abort)
    {
        if (Interlocked.CompareExchange(ref _closeReason, reason, null) is not null && !abort)
            return;
        _queue.Writer.TryComplete();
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
                var flushed = await output.FlushAsync().ConfigureAwait(false);
                Interlocked.Add(ref _pendingBytes, -batch);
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
            _queue.Writer.TryComplete();
        }
    }
}
