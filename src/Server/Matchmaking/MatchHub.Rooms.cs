using System.Net;
using System.Security.Cryptography;
using BrickDuel.Protocol;
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

/// <summary>A private room: its host waits for whoever brings the code, never for a stranger.</summary>
internal sealed class Room(string code, MatchType type, Player host, long openedAt)
{
    public readonly string Code = code;
    public readonly MatchType Type = type;
    public readonly Player Host = host;
    public readonly long OpenedAt = openedAt;
}

/// <summary>The rematch two players may have after their match's result, until one leaves, declines or it expires.</summary>
internal sealed class RematchOffer(Match old, long until)
{
    public readonly Match Old = old;
    public readonly long Until = until;
    public bool FirstPressed, SecondPressed;   // guarded by the hub gate

    public bool Pressed(Player p) => Old.IsFirst(p) ? FirstPressed : SecondPressed;

    public void Press(Player p)
    {
        if (Old.IsFirst(p)) FirstPressed = true; else SecondPressed = true;
    }
}

/// <summary>A refilling allowance: <see cref="Burst"/> at once, then one more every <see cref="Every"/>.</summary>
internal sealed class TokenBucket(int burst, TimeSpan every, long now)
{
    public readonly int Burst = burst;
    public readonly TimeSpan Every = every;
    private double _tokens = burst;
    private long _at = now;

    public bool Take(TimeProvider clock)
    {
        Refill(clock);
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    /// <summary>True once it has refilled to its burst: it can be forgotten.</summary>
    public bool Full(TimeProvider clock)
    {
        Refill(clock);
        return _tokens >= Burst;
    }

    private void Refill(TimeProvider clock)
    {
        long now = clock.GetTimestamp();
        _tokens = Math.Min(Burst, _tokens + clock.GetElapsedTime(_at, now) / Every);
        _at = now;
    }
}

// Private rooms by code and rematches: outside the matchmaking queue, so a room pair never meets a stranger.
internal sealed partial class MatchHub
{
    /// <summary>How long a room waits for its friend.</summary>
    public static readonly TimeSpan RoomLifetime = TimeSpan.FromMinutes(10);

    /// <summary>
    /// How long a rematch may be had after the server ended the match: the result screens' 20 s, plus the end
    /// delay the clients show before them.
    /// </summary>
    public static readonly TimeSpan RematchWindow = TimeSpan.FromSeconds(25);

    // Joins a connection and an address may try: a handful at once, then a slow trickle, so 31^6 codes can't be scanned.
    public const int JoinBurstPerConnection = 5, JoinBurstPerAddress = 20;
    public static readonly TimeSpan JoinRefillPerConnection = TimeSpan.FromSeconds(10), JoinRefillPerAddress = TimeSpan.FromSeconds(3);

    /// <summary>The join allowance is counted per address too (off where every player comes from a balancer's address).</summary>
    public bool JoinsPerAddress { get; init; } = true;

    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);  // guarded by the gate
    private readonly Dictionary<IPAddress, TokenBucket> _joinsByAddress = [];          // guarded by itself

    /// <summary>Rooms open on this node now.</summary>
    public int OpenRooms
    {
        get { lock (_gate) return _rooms.Count; }
    }

    private static string NewCode()
    {
        Span<char> c = stackalloc char[RoomLines.CodeLength];
        for (int i = 0; i < c.Length; i++) c[i] = RoomLines.Alphabet[RandomNumberGenerator.GetInt32(RoomLines.Alphabet.Length)];
        return new string(c);
    }

    // Caller holds the gate. What any new wait of the player ends first: its listing, its room, its rematch.
    private void EndWaitsLocked(Player player, string why)
    {
        Unwait(player);
        CloseRoomLocked(player, why);
        EndRematchLocked(player, RoomLines.OffLeft);
    }

    // Caller holds the gate. A player mid-match may not start something new; one whose result is in leaves it.
    private bool InUnfinishedMatchLocked(Player player, string what)
    {
        // asking for the next match, it is still here to be named the winner of the last
        if (player.Owed is not null) AnsweredLocked(player, alive: true);
        var current = player.Match;
        if (current is null) return false;
        lock (current)
        {
            // A player whose result is in has finished its match; it may look for the next one
            // even while the opponent is still in its end sequence.
            if (current.ResultOf(player) is null)
            {
                if (MayLog(player)) logger.LogWarning("dropped id={Id} why={What}-during-match match={Match}", player.Id, what, current.Label);
                return true;
            }
            LeftLocked(current, player, "left");
        }
        return false;
    }

    private Task? CreateRoom(Player player, MatchType type)
    {
        string code;
        lock (_gate)
        {
            if (_shuttingDown || _draining || player.Gone) return null;
            if (InUnfinishedMatchLocked(player, "room-during-match")) return null;
            EndWaitsLocked(player, "replaced");
            if (Rooms is not null) code = "";
            else do code = NewCode(); while (_rooms.ContainsKey(code));
            if (code.Length > 0) OpenLocked(player, type, code);
        }
        if (code.Length == 0) return CreateSharedRoomAsync(player, type);
        LogRoomOpen(player, type, code);
        return null;
    }

    // Caller holds the gate.
    private void OpenLocked(Player player, MatchType type, string code)
    {
        var room = new Room(code, type, player, _clock.GetTimestamp());
        _rooms[code] = room;
        player.Hosting = room;
        player.SpeaksRooms = true;
        player.Link.Send(Protocol.RoomCode(code));
    }

    private void LogRoomOpen(Player player, MatchType type, string code)
    {
        if (MayLog(player)) logger.LogInformation("room open code={Code} id={Id} type={Type}", code, player.Id, Protocol.Name(type));
    }

    /// <summary>A cluster node: the code must be free across every node, so it is taken in the shared registry first.</summary>
    private async Task CreateSharedRoomAsync(Player player, MatchType type)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            string code = NewCode();
            bool taken;
            try
            {
                taken = await Rooms!.ReserveAsync(code, player.Id, type, RoomLifetime).ConfigureAwait(false);
            }
            catch (Exception ex) when (shared!.IsOutage(ex))
            {
                // Without the registry a code could be handed out twice: this node's rooms are its own meanwhile.
                if (MayLog(player)) logger.LogWarning("room registry unreachable: {Reason}; the room is open on this node only", ex.Message);
                taken = true;
            }
            if (!taken) continue;
            bool opened = false;
            lock (_gate)
            {
                if (!player.Gone && player.Match is null && player.WaitNode is null && player.Hosting is null && !_rooms.ContainsKey(code))
                {
                    OpenLocked(player, type, code);
                    opened = true;
                }
            }
            if (!opened)
            {
                Rooms!.Release(code, player.Id);
                return;
            }
            LogRoomOpen(player, type, code);
            return;
        }
        logger.LogError("room open id={Id} failed: no free code after 8 tries", player.Id);
    }

    // Caller holds the gate.
    private void CloseRoomLocked(Player player, string why)
    {
        if (player.Hosting is not { } room) return;
        player.Hosting = null;
        _rooms.Remove(room.Code);
        Rooms?.Release(room.Code, player.Id);
        if (MayLog(player)) logger.LogInformation("room close code={Code} id={Id} reason={Reason}", room.Code, player.Id, why);
    }

    private void CancelRoom(Player player)
    {
        lock (_gate) CloseRoomLocked(player, "cancel");
    }

    /// <summary>One join costs one from the connection's and the address's allowance.</summary>
    private bool MayJoin(Player player)
    {
        player.Joins ??= new TokenBucket(JoinBurstPerConnection, JoinRefillPerConnection, _clock.GetTimestamp());
        if (!player.Joins.Take(_clock)) return false;
        if (!JoinsPerAddress || player.Address is not { } address) return true;
        lock (_joinsByAddress)
        {
            if (!_joinsByAddress.TryGetValue(address, out var bucket))
                _joinsByAddress[address] = bucket = new TokenBucket(JoinBurstPerAddress, JoinRefillPerAddress, _clock.GetTimestamp());
            return bucket.Take(_clock);
        }
    }

    private Task? JoinRoom(Player player, ReadOnlySpan<byte> line)
    {
        player.SpeaksRooms = true;
        var typed = System.Text.Encoding.UTF8.GetString(line[Protocol.RoomJoin.Length..]);
        var code = RoomLines.Normalize(typed);
        if (!MayJoin(player))
        {
            if (player.JoinsRefused++ == 0)
                logger.LogWarning("room join-limited id={Id} remote={Remote}; further refusals are not logged", player.Id, player.Link.Remote);
            player.Link.Send(Protocol.RoomBusy);
            return null;
        }
        Match? formed = null;
        bool elsewhere = false;
        lock (_gate)
        {
            if (_shuttingDown || _draining || player.Gone) return null;
            if (InUnfinishedMatchLocked(player, "room-join")) return null;
            EndWaitsLocked(player, "joined-another");
            if (code is not null && _rooms.TryGetValue(code, out var room) && !ReferenceEquals(room.Host, player))
                formed = FormRoomLocked(room, player);
            else elsewhere = code is not null && Rooms is not null;
        }
        if (elsewhere) return JoinSharedRoomAsync(player, code!);
        if (formed is null)
        {
            if (MayLog(player)) logger.LogInformation("room none code={Code} id={Id}", code ?? Protocol.Preview(line[Protocol.RoomJoin.Length..], 12), player.Id);
            player.Link.Send(Protocol.RoomNone(code ?? ""));
            return null;
        }
        logger.LogInformation("room join code={Code} id={Id} host={Host}", formed.Room, player.Id, formed.First.Id);
        LogPair(formed);
        return null;
    }

    // Caller holds the gate. The host waited: it opens the match, as the longer waiting player does.
    private Match FormRoomLocked(Room room, Player joiner)
    {
        room.Host.Hosting = null;
        _rooms.Remove(room.Code);
        Rooms?.Release(room.Code, room.Host.Id);
        var formed = FormLocked(room.Host, joiner, room.Type, null);
        formed.Room = room.Code;
        formed.Private = true;
        return formed;
    }

    /// <summary>The room codes the nodes share; null when this node serves alone.</summary>
    private IRoomRegistry? Rooms => shared as IRoomRegistry;

    Room? IMatchTable.TakeRoom(Player host, string code)
    {
        if (host.Hosting is not { } room || room.Code != code) return null;
        host.Hosting = null;
        _rooms.Remove(code);
        return room;
    }

    /// <summary>A cluster node: the code is looked up in the shared registry; a host on another node opens the match there.</summary>
    private async Task JoinSharedRoomAsync(Player player, string code)
    {
        RoomEntry? entry;
        try
        {
            entry = await Rooms!.TakeAsync(code).ConfigureAwait(false);
        }
        catch (Exception ex) when (shared!.IsOutage(ex))
        {
            if (MayLog(player)) logger.LogWarning("room registry unreachable: {Reason}; join of {Code} fails", ex.Message, code);
            entry = null;
        }
        Match? formed = null;
        if (entry is { } e && e.Instance == shared!.Instance)
        {
            // ours after all: it was closed between the look here and the registry's answer, or it is open still
            lock (_gate)
                if (_rooms.TryGetValue(code, out var room) && room.Host.Id == e.Host && JoinerFree(player)) formed = FormRoomLocked(room, player);
        }
        else if (entry is { } r)
        {
            long matchId = RedisCluster.NewRoomMatchId();
            if (await Rooms!.OfferRoomJoinAsync(r, code, matchId, player.Id, player.LadderId, (rating, ladderId) => JoinRoomAsSecond(player, r, code, matchId, rating, ladderId)).ConfigureAwait(false) == true)
            {
                logger.LogInformation("room join code={Code} id={Id} host={Host}", code, player.Id, $"{r.Node}.{r.Host}");
                return;
            }
        }
        if (formed is null)
        {
            if (MayLog(player)) logger.LogInformation("room none code={Code} id={Id}", code, player.Id);
            player.Link.Send(Protocol.RoomNone(code));
            return;
        }
        logger.LogInformation("room join code={Code} id={Id} host={Host}", code, player.Id, formed.First.Label);
        LogPair(formed);
    }

    // Caller holds the gate. The joiner's read loop waits on the join, so only a drop or a drain can have moved it.
    private bool JoinerFree(Player p) => !_shuttingDown && !_draining && !p.Gone && p.Match is null && p.WaitNode is null && p.Hosting is null;

    /// <summary>The host's node took our joiner: the host opens the match there, our player plays second.</summary>
    private bool JoinRoomAsSecond(Player player, RoomEntry host, string code, long matchId, int? rating, string? ladderId)
    {
        Match? m;
        lock (_gate)
            m = JoinerFree(player) ? SeatSecondLocked(player, host.Instance, host.Host, host.Type, matchId, rating, ladderId, room: code, rematchOf: null) : null;
        if (m is not null) LogPair(m);
        return m is not null;
    }

    // Caller holds the gate. The other node's player opens the match there; ours plays second and logs it.
    private Match SeatSecondLocked(Player player, string instance, long otherId, MatchType type, long matchId, int? rating, string? ladderId, string? room, string? rematchOf, bool isPrivate = true)
    {
        var proxy = new Player(otherId, shared!.LinkTo(instance, matchId), $"{NodeRun.NodeOf(instance)}.{otherId}") { Rating = rating, LadderId = ladderId };
        var m = new Match(matchId, type, proxy, player, remote: new RemoteSide(instance, proxy, owner: true)) { Room = room, RematchOf = rematchOf, Private = isPrivate };
        lock (m)
        {
            ((IMatchTable)this).Seat(m, player);
            player.Link.Send(Protocol.InitLine(type));
        }
        return m;
    }

    /// <summary>Closes the rooms open too long and the rematches nobody took up in time.</summary>
    public void SweepRooms()
    {
        var expired = new List<Room>();
        lock (_gate)
        {
            long now = _clock.GetTimestamp();
            foreach (var room in _rooms.Values)
                if (_clock.GetElapsedTime(room.OpenedAt, now) >= RoomLifetime) expired.Add(room);
            foreach (var room in expired)
            {
                _rooms.Remove(room.Code);
                room.Host.Hosting = null;
                Rooms?.Release(room.Code, room.Host.Id);
                room.Host.Link.Send(Protocol.RoomClosed);
            }
            foreach (var p in _players.Values)
                if (p.Rematch is { } r && now >= r.Until) EndRematchLocked(p, RoomLines.OffExpired, tellBoth: true);
        }
        foreach (var room in expired) logger.LogInformation("room expired code={Code} id={Id}", room.Code, room.Host.Id);
        lock (_joinsByAddress)
            foreach (var (address, bucket) in _joinsByAddress.ToList())
                if (bucket.Full(_clock)) _joinsByAddress.Remove(address);
    }

    // ---- rematch ----

    // Caller holds the gate and the match lock: the match has just ended with both results in. The other
    // node's player is asked for by that node, which says no for one that does not speak rooms.
    private void OfferRematchLocked(Match match)
    {
        var (a, b) = (match.First, match.Second);
        var proxy = match.Remote?.Proxy;
        var early = ReferenceEquals(a.EarlyRematch, match) ? a : ReferenceEquals(b.EarlyRematch, match) ? b : null;
        if (early is not null) early.EarlyRematch = null;
        if (a.Gone || b.Gone || !(a.SpeaksRooms || a == proxy) || !(b.SpeaksRooms || b == proxy))
        {
            if (early is { Gone: false }) early.Link.Send(Protocol.RematchOff(RoomLines.OffLeft));
            return;
        }
        var offer = new RematchOffer(match, _clock.GetTimestamp() + (long)(RematchWindow.TotalSeconds * _clock.TimestampFrequency));
        a.Rematch = offer;
        b.Rematch = offer;
        if (early is null) return;
        // its press came before the other side's result, which it reported first: it counts now
        offer.Press(early);
        if (match.Remote is { } remote) Rooms!.SendRematch(remote.Instance, match.Id, RematchPress);
        else match.Peer(early).Link.Send(Protocol.RematchAsked);
    }

    // Caller holds the gate: the match ended other than by results, so there is no rematch a press before its end waits for.
    private static void EarlyRematchOffLocked(Match match)
    {
        foreach (var p in new[] { match.First, match.Second })
        {
            if (!ReferenceEquals(p.EarlyRematch, match)) continue;
            p.EarlyRematch = null;
            if (!p.Gone) p.Link.Send(Protocol.RematchOff(RoomLines.OffLeft));
        }
    }

    private Task? PressRematch(Player player)
    {
        player.SpeaksRooms = true;
        Match? formed = null;
        lock (_gate)
        {
            if (player.Rematch is not { } r)
            {
                // its own result is in, the other's still on its way (it reported later, or over a slower link):
                // the press waits for the end by results
                if (player.Match is { Ended: false } playing && playing.ResultOf(player) is not null && !_shuttingDown && !_draining)
                {
                    player.EarlyRematch = playing;
                    return null;
                }
                player.Link.Send(Protocol.RematchOff(RoomLines.OffExpired));
                return null;
            }
            if (_clock.GetTimestamp() >= r.Until || _shuttingDown || _draining)
            {
                EndRematchLocked(player, RoomLines.OffExpired, tellBoth: true);
                return null;
            }
            var other = r.Old.Peer(player);
            r.Press(player);
            if (r.Old.Remote is { } remote)
            {
                if (r.Pressed(other) && r.Old.IsFirst(player)) return BothPressedAcrossLocked(player, r);
                Rooms!.SendRematch(remote.Instance, r.Old.Id, RematchPress);
                return null;
            }
            if (!r.Pressed(other))
            {
                other.Link.Send(Protocol.RematchAsked);
                return null;
            }
            player.Rematch = other.Rematch = null;
            // the first attack alternates: who played second opens this one
            formed = FormLocked(r.Old.Second, r.Old.First, r.Old.Type, null);
            formed.RematchOf = r.Old.Label;
            formed.Private = r.Old.Private;
        }
        LogPair(formed);
        return null;
    }

    private const string RematchPress = "press";

    // Caller holds the gate. Both pressed a rematch of a match across nodes: the node of who played first asks the
    // other node, whose player opens the new match; the other node waits for that.
    private Task? BothPressedAcrossLocked(Player local, RematchOffer r)
    {
        if (!r.Old.IsFirst(local)) return null;
        var remote = r.Old.Remote!;
        long matchId = RedisCluster.NewRoomMatchId();
        var type = r.Old.Type;
        return AskRematchAcrossAsync(local, r, remote.Instance, matchId, type);
    }

    private async Task AskRematchAcrossAsync(Player local, RematchOffer r, string instance, long matchId, MatchType type)
    {
        Match? formed = null;
        bool? answer = await Rooms!.OfferRematchAsync(instance, matchId, r.Old.Id, local.Id, local.LadderId, (rating, ladderId) =>
        {
            lock (_gate)
            {
                if (!ReferenceEquals(local.Rematch, r) || !JoinerFree(local)) return false;
                local.Rematch = null;
                formed = SeatSecondLocked(local, instance, r.Old.Remote!.Proxy.Id, type, matchId, rating, ladderId, room: null, rematchOf: r.Old.Label, r.Old.Private);
                return true;
            }
        }).ConfigureAwait(false);
        if (answer == true && formed is not null)
        {
            LogPair(formed);
            return;
        }
        lock (_gate)
        {
            if (!ReferenceEquals(local.Rematch, r)) return;
            local.Rematch = null;
            if (!local.Gone) local.Link.Send(Protocol.RematchOff(RoomLines.OffLeft));
        }
    }

    /// <summary>The other node's player pressed Rematch, declined it or left; <paramref name="what"/> is "press" or the reason.</summary>
    void IMatchTable.RemoteRematch(long oldMatchId, string fromInstance, string what)
    {
        Task? ask = null;
        lock (_gate)
        {
            if (LocalOfRematch(oldMatchId, fromInstance) is not { } local) return;
            var r = local.Rematch!;
            if (what != RematchPress)
            {
                local.Rematch = null;
                local.Link.Send(Protocol.RematchOff(what is RoomLines.OffDeclined or RoomLines.OffExpired ? what : RoomLines.OffLeft));
                return;
            }
            r.Press(r.Old.Remote!.Proxy);
            if (r.Pressed(local)) ask = BothPressedAcrossLocked(local, r);
            else local.Link.Send(Protocol.RematchAsked);
        }
        if (ask is not null) _ = ask;
    }

    /// <summary>The other node asks to open the rematch with our player first, both having pressed; false when ours can't.</summary>
    bool IMatchTable.TakeRematch(long matchId, long oldMatchId, string fromInstance, long fromPlayer, string? fromLadderId, Action<int?, string?> accept)
    {
        lock (_gate)
        {
            if (_shuttingDown || _draining || LocalOfRematch(oldMatchId, fromInstance) is not { } local) return false;
            var r = local.Rematch!;
            // the offer itself says the other pressed
            if (!r.Pressed(local) || !JoinerFree(local)) return false;
            local.Rematch = null;
            Nodes!.SeatFirst(matchId, r.Old.Type, local, fromInstance, fromPlayer, fromLadderId, accept, room: null, rematchOf: r.Old.Label, r.Old.Private);
            return true;
        }
    }

    // Caller holds the gate. Our player of a rematch offer shared with that node run, for that old match.
    private Player? LocalOfRematch(long oldMatchId, string fromInstance)
    {
        foreach (var p in _players.Values)
            if (p.Rematch is { } r && r.Old.Id == oldMatchId && r.Old.Remote?.Instance == fromInstance && !ReferenceEquals(p, r.Old.Remote.Proxy))
                return p;
        return null;
    }

    private void DeclineRematch(Player player)
    {
        lock (_gate) EndRematchLocked(player, RoomLines.OffDeclined);
    }

    // Caller holds the gate. The other player hears why; with tellBoth (it expired) so does this one.
    private void EndRematchLocked(Player player, string why, bool tellBoth = false)
    {
        player.EarlyRematch = null;
        if (player.Rematch is not { } r) return;
        var other = r.Old.Peer(player);
        player.Rematch = null;
        if (ReferenceEquals(other.Rematch, r)) other.Rematch = null;
        if (r.Old.Remote is { } remote) Rooms!.SendRematch(remote.Instance, r.Old.Id, why);
        else if (!other.Gone) other.Link.Send(Protocol.RematchOff(why));
        if (tellBoth && !player.Gone) player.Link.Send(Protocol.RematchOff(why));
    }
}
