using System.Buffers;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

/// <summary>Reads LF/CR-terminated lines from one TCP connection and hands them to the hub.</summary>
internal sealed class LineConnectionHandler(MatchHub hub, GameServerOptions options, ILogger<LineConnectionHandler> logger)
    : ConnectionHandler
{
    // Time a closing connection gets to take its queued lines before it is cut.
    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        var session = new ClientSession(connection, options.SendQueueMarkBytes, options.SendQueueLimitBytes, hub.Metrics);
        var player = hub.Connect(session);
        ProbeWhenSilent(connection, player);
        var writer = session.RunWriterAsync();
        string reason;
        try
        {
            reason = await ReadLinesAsync(connection, session, player).ConfigureAwait(false);
        }
        catch (ConnectionResetException)
        {
            reason = "reset by client";
        }
        catch (ConnectionAbortedException ex)
        {
            reason = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or InvalidOperationException)
        {
            reason = ex.GetType().Name;
        }
        catch (Exception ex)
        {
            // A fault here must cost one connection, never the server.
            logger.LogError(ex, "error id={Id} unexpected failure in read loop", player.Id);
            reason = "internal error";
        }

        hub.Disconnected(player, session.CloseReason ?? reason);
        session.CompleteSends();
        if (await Task.WhenAny(writer, Task.Delay(DrainTimeout)).ConfigureAwait(false) != writer)
            connection.Abort(new ConnectionAbortedException("drain timeout"));
        await writer.ConfigureAwait(false);
        await connection.Transport.Input.CompleteAsync().ConfigureAwait(false);
        await connection.Transport.Output.CompleteAsync().ConfigureAwait(false);
    }

    private async Task<string> ReadLinesAsync(ConnectionContext connection, ClientSession session, Player player)
    {
        var input = connection.Transport.Input;
        int max = options.MaxLineBytes;
        byte[] scratch = [];
        var budget = new TrafficBudget(options.MaxLinesPerSecond, options.MaxBytesPerSecond, options.BudgetBurst);
        while (true)
        {
            var result = await input.ReadAsync().ConfigureAwait(false);
            if (result.IsCanceled)
                return "closed by server";

            var buffer = result.Buffer;
            var reader = new SequenceReader<byte>(buffer);
            Task? backedUp = null;
            budget.Refill(System.Diagnostics.Stopwatch.GetTimestamp());
            // The client ends a line at CR, LF or CR LF, so the server splits the same way: a stray CR
            // inside a relayed line would otherwise become a line of its own on the other side.
            while (reader.TryReadToAny(out ReadOnlySequence<byte> line, "\r\n"u8, advancePastDelimiter: true))
            {
                if (line.Length > max)
                    return TooLong(player, line.Length);
                if (budget.Take(line.Length + 1) is { } over)
                    return Flood(player, over);
                if (line.IsEmpty)
                    continue;
                Task? pending;
                if (line.IsSingleSegment)
                {
                    pending = hub.HandleLine(player, line.FirstSpan);
                }
                else
                {
                    int len = (int)line.Length;
                    if (scratch.Length < len) scratch = new byte[Math.Max(len, 4096)];
                    line.CopyTo(scratch);
                    pending = hub.HandleLine(player, scratch.AsSpan(0, len));
                }
                // Matchmaking across nodes finishes before the next line, so lines keep their order.
                // The opponent has not taken what it was sent: stop reading this client (its socket fills
                // and TCP slows it down) instead of queueing without end or dropping the slow side.
                if ((backedUp = pending ?? hub.PeerBackedUp(player)) is not null)
                    break;
            }

            if (backedUp is not null)
            {
                input.AdvanceTo(reader.Position);
                await Task.WhenAny(backedUp, session.Closed).ConfigureAwait(false);
                continue;
            }

            if (reader.Remaining > max)
                return TooLong(player, reader.Remaining);

            input.AdvanceTo(reader.Position, buffer.End);
            if (result.IsCompleted)
            {
                // A trailing fragment without its line end is not a message.
                return reader.Remaining > 0 ? "closed by client mid-line" : "closed by client";
            }
        }
    }

    private void ProbeWhenSilent(ConnectionContext connection, Player player)
    {
        var idle = options.KeepAliveIdle;
        if (idle <= TimeSpan.Zero || connection.Features.Get<IConnectionSocketFeature>()?.Socket is not { } socket) return;
        int idleSeconds = Math.Max(1, (int)Math.Ceiling(idle.TotalSeconds));
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, idleSeconds);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, Math.Max(1, idleSeconds / 4));
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, GameServerOptions.KeepAliveProbes);
            // read back, so the log shows what the system really took
            logger.LogDebug("keepalive id={Id} idle={Idle}s interval={Interval}s probes={Probes}", player.Id,
                socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime),
                socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval),
                socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount));
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or PlatformNotSupportedException)
        {
            // a connection that is already gone, or a system without these options: it still gets served
            logger.LogWarning("keepalive id={Id} not set: {Reason}", player.Id, ex.Message);
        }
    }

    private string Flood(Player player, string over)
    {
        var opponent = player.Match is { } m ? m.Peer(player).Id.ToString() : "-";
        logger.LogWarning("drop id={Id} rule=flood {Over} opponent={Opponent}", player.Id, over, opponent);
        hub.Metrics?.Dropped("flood");
        return "flood: " + over;
    }

    private string TooLong(Player player, long length)
    {
        logger.LogWarning("oversize id={Id} bytes>={Length} limit={Limit} closing connection", player.Id, length, options.MaxLineBytes);
        return "line over limit";
    }
}
