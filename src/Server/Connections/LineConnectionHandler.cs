using System.Buffers;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

/// <summary>Reads LF/CR-terminated lines from one TCP connection and hands them to the hub.</summary>
internal sealed class LineConnectionHandler(Lazy<MatchHub> hubs, ConnectionGuard guard, GameServerOptions options, ILogger<LineConnectionHandler> logger)
    : ConnectionHandler
{
    // Time a closing connection gets to take its queued lines before it is cut.
    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

    // Kestrel makes the handler while the host is built; the hub only exists once its matchmaking has started.
    private MatchHub Hub => hubs.Value;

    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        var session = new ClientSession(connection, options.SendQueueMarkBytes, options.SendQueueLimitBytes, Hub.Metrics, options.Clock);
        var player = Hub.Connect(session);
        var watch = guard.Watch(player, session);
        ProbeWhenSilent(connection, player);
        var writer = session.RunWriterAsync();
        string reason;
        try
        {
            reason = await ReadLinesAsync(connection, session, player, watch).ConfigureAwait(false);
        }
        catch (Exception ex) when (DisconnectReason(ex) is { } why)
        {
            reason = why;
        }
        catch (Exception ex)
        {
            // A fault here must cost one connection, never the server.
            logger.LogError(ex, "error id={Id} unexpected failure in read loop", player.Id);
            reason = "internal error";
        }
        finally
        {
            guard.Unwatch(watch);
            // its place is free once it is logged gone, though what is queued for it may still be going out
            guard.Release(connection);
        }

        Hub.Disconnected(player, session.CloseReason ?? reason);
        session.CompleteSends();
        if (await Task.WhenAny(writer, Task.Delay(DrainTimeout)).ConfigureAwait(false) != writer)
            connection.Abort(new ConnectionAbortedException("drain timeout"));
        await writer.ConfigureAwait(false);
        await connection.Transport.Input.CompleteAsync().ConfigureAwait(false);
        await connection.Transport.Output.CompleteAsync().ConfigureAwait(false);
    }

    /// <summary>How the connection ended, for the log; null for a failure that is the server's own.</summary>
    internal static string? DisconnectReason(Exception ex) => ex switch
    {
        ConnectionResetException => "reset by client",
        ConnectionAbortedException => ex.Message,
        // The peer stopped answering: keep-alive probes or sent data went unacknowledged for the user time-out.
        SocketException se => "socket " + se.SocketErrorCode,
        IOException { InnerException: SocketException se } => "socket " + se.SocketErrorCode,
        IOException or OperationCanceledException or InvalidOperationException => ex.GetType().Name,
        _ => null,
    };

    private async Task<string> ReadLinesAsync(ConnectionContext connection, ClientSession session, Player player, ReadWatch watch)
    {
        var input = connection.Transport.Input;
        int max = options.MaxLineBytes;
        byte[] scratch = [];
        var clock = options.Clock;
        var budget = new TrafficBudget(options.MaxLinesPerSecond, options.MaxBytesPerSecond, options.BudgetBurst, clock, clock.GetTimestamp());
        while (true)
        {
            var result = await input.ReadAsync().ConfigureAwait(false);
            if (result.IsCanceled)
                return "closed by server";

            var buffer = result.Buffer;
            var reader = new SequenceReader<byte>(buffer);
            Task? backedUp = null;
            guard.Progress(watch);
            budget.Refill(clock.GetTimestamp());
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
                watch.Spoken = true;
                Task? pending;
                if (line.IsSingleSegment)
                {
                    pending = Hub.HandleLine(player, line.FirstSpan);
                }
                else
                {
                    int len = (int)line.Length;
                    if (scratch.Length < len) scratch = new byte[Math.Max(len, 4096)];
                    line.CopyTo(scratch);
                    pending = Hub.HandleLine(player, scratch.AsSpan(0, len));
                }
                // Matchmaking across nodes finishes before the next line, so lines keep their order.
                // The opponent has not taken what it was sent: stop reading this client (its socket fills
                // and TCP slows it down) instead of queueing without end or dropping the slow side.
                if ((backedUp = pending ?? Hub.PeerBackedUp(player)) is not null)
                    break;
            }

            if (backedUp is not null)
            {
                input.AdvanceTo(reader.Position);
                // What waits unread now is held for the server's sake, not the client's.
                guard.SetHeld(watch, 0);
                watch.HeldBack = true;
                long from = clock.GetTimestamp();
                await Task.WhenAny(backedUp, session.Closed).ConfigureAwait(false);
                budget.NotRead(from, clock.GetTimestamp());
                guard.Progress(watch);
                watch.HeldBack = false;
                continue;
            }

            if (reader.Remaining > max)
                return TooLong(player, reader.Remaining);
            guard.SetHeld(watch, reader.Remaining);

            input.AdvanceTo(reader.Position, buffer.End);
            if (result.IsCompleted)
            {
                // A trailing fragment without its line end is not a message.
                return reader.Remaining > 0 ? "closed by client mid-line" : "closed by client";
            }
        }
    }

    // Linux's IPPROTO_TCP and TCP_USER_TIMEOUT; .NET has no name for the option.
    private const int IpProtoTcp = 6, TcpUserTimeout = 18;

    private void ProbeWhenSilent(ConnectionContext connection, Player player)
    {
        var idle = options.KeepAliveIdle;
        if (idle <= TimeSpan.Zero || connection.Features.Get<IConnectionSocketFeature>()?.Socket is not { } socket) return;
        try
        {
            string userTimeout = ProbeWhenSilent(socket, idle);
            // read back, so the log shows what the system really took
            logger.LogDebug("keepalive id={Id} idle={Idle}s interval={Interval}s probes={Probes} user_timeout={UserTimeout}", player.Id,
                socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime),
                socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval),
                socket.GetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount),
                userTimeout);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or PlatformNotSupportedException)
        {
            // a connection that is already gone, or a system without these options: it still gets served
            logger.LogWarning("keepalive id={Id} not set: {Reason}", player.Id, ex.Message);
        }
    }

    /// <summary>Keep-alive probes after <paramref name="idle"/> and the same bound on unacknowledged data; returns the user time-out the system took.</summary>
    internal static string ProbeWhenSilent(Socket socket, TimeSpan idle)
    {
        int idleSeconds = Math.Max(1, (int)Math.Ceiling(idle.TotalSeconds));
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, idleSeconds);
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, Math.Max(1, idleSeconds / 4));
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, GameServerOptions.KeepAliveProbes);
        // Probes wait while sent data is unacknowledged, so a peer lost while its opponent sends would be
        // noticed only by retransmission giving up (many minutes). The user time-out ends the connection
        // once data has gone unacknowledged as long as the probes would take.
        int userTimeoutMs = 1000 * (idleSeconds + GameServerOptions.KeepAliveProbes * Math.Max(1, idleSeconds / 4));
        string userTimeout = "-";
        if (OperatingSystem.IsLinux())
        {
            socket.SetRawSocketOption(IpProtoTcp, TcpUserTimeout, BitConverter.GetBytes(userTimeoutMs));
            var back = new byte[4];
            socket.GetRawSocketOption(IpProtoTcp, TcpUserTimeout, back);
            userTimeout = (BitConverter.ToInt32(back) / 1000.0).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + "s";
        }
        return userTimeout;
    }

    private string Flood(Player player, string over)
    {
        var opponent = player.Match is { } m ? m.Peer(player).Id.ToString() : "-";
        logger.LogWarning("drop id={Id} rule=flood {Over} opponent={Opponent}", player.Id, over, opponent);
        Hub.Metrics?.Dropped("flood");
        return "flood: " + over;
    }

    private string TooLong(Player player, long length)
    {
        logger.LogWarning("oversize id={Id} bytes>={Length} limit={Limit} closing connection", player.Id, length, options.MaxLineBytes);
        return "line over limit";
    }
}
