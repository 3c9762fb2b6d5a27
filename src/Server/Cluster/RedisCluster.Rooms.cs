using System.Globalization;
using System.Text;
using StackExchange.Redis;

namespace BrickDuel.Server;

// Room codes shared by the nodes: one key per open room, holding "node:token host type", with the room's lifetime as
// its expiry. A joiner takes the key in one step, so two joiners never get one room.
internal sealed partial class RedisCluster
{
    // KEYS[1] room key; ARGV[1] heartbeat key prefix. The entry, if its node run is alive; the key goes either way.
    private const string TakeRoomScript = """
        local v = redis.call('GET', KEYS[1])
        if not v then return false end
        redis.call('DEL', KEYS[1])
        local node, token = string.match(v, '^([^:]+):([^ ]+) ')
        if node and redis.call('GET', ARGV[1] .. node) == token then return v end
        return false
        """;

    private static RedisKey RoomKey(string code) => Prefix + "room:" + code;

    private string RoomValue(long host, MatchType type) => string.Create(CultureInfo.InvariantCulture, $"{Instance} {host} {Protocol.Name(type)}");

    public Task<bool> ReserveAsync(string code, long host, MatchType type, TimeSpan lifetime) =>
        _db.StringSetAsync(RoomKey(code), RoomValue(host, type), lifetime, When.NotExists);

    public void Release(string code, long host) => Try(() => _db.ScriptEvaluate(
        "local v = redis.call('GET', KEYS[1]) if v and string.sub(v, 1, #ARGV[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end",
        [RoomKey(code)], [string.Create(CultureInfo.InvariantCulture, $"{Instance} {host} ")], CommandFlags.FireAndForget));

    public async Task<RoomEntry?> TakeAsync(string code)
    {
        var v = await _db.ScriptEvaluateAsync(TakeRoomScript, [RoomKey(code)], [Prefix + "node:"]).ConfigureAwait(false);
        if (v.IsNull) return null;
        var f = ((string)v!).Split(' ');
        if (f.Length != 3 || !long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long hostId) || f[2] is not ("pve" or "pvp"))
            return null;
        return new RoomEntry(f[0], hostId, f[2] == "pve" ? MatchType.Pve : MatchType.Pvp);
    }

    /// <summary>Asks the host's node to start the room's match with our joiner, who plays second.</summary>
    public Task<bool?> OfferRoomJoinAsync(RoomEntry room, string code, long matchId, long joiner, string? ladderId, Func<int?, string?, bool> join) =>
        OfferAsync(room.Instance, matchId, 'J', string.Create(CultureInfo.InvariantCulture, $"{code} {room.Host} {joiner} {ladderId ?? "-"}"), join);

    // What a node that takes an offer answers: "rating ladder-id", as for a matchmade offer.
    private Action<int?, string?> Accept(string sender, long id) =>
        (rating, ladderId) => Publish(LinkWhenUseful(sender), 'K', id, (rating is { } r ? r.ToString(CultureInfo.InvariantCulture) : "-") + " " + (ladderId ?? "-"));

    // An offer that came through Redis is answered there and the match's lines follow it, as a matchmade one's do.
    private bool Take(long id, string sender, bool direct, Func<bool> take)
    {
        if (!direct && _links is not null) _paths[id] = null;
        if (take()) return true;
        _paths.TryRemove(id, out _);
        Publish(sender, 'N', id, "");
        return false;
    }

    private static string? LadderOf(string[] f, int at) => f.Length > at && Ladder.IsValidId(f[at]) ? f[at] : null;

    public static long NewRoomMatchId() => NewMatchId();

    public void SendRematch(string instance, long oldMatchId, string what) => Publish(instance, 'M', oldMatchId, what);

    public Task<bool?> OfferRematchAsync(string instance, long matchId, long oldMatchId, long player, string? ladderId, Func<int?, string?, bool> join) =>
        OfferAsync(instance, matchId, 'W', string.Create(CultureInfo.InvariantCulture, $"{oldMatchId} {player} {ladderId ?? "-"}"), join);

    // A rematch word for a match that ended here lately, from the node run it was played with.
    private void RematchWord(long oldMatchId, string sender, ReadOnlySpan<byte> body, byte[] m)
    {
        var what = Encoding.ASCII.GetString(body);
        if (!_recent.TryGetValue(oldMatchId, out var ended) || ended.Instance != sender || what.Length is 0 or > 16 || _node is not { } node)
        {
            Dropped("no-such-rematch", m);
            return;
        }
        node.RemoteRematch(oldMatchId, sender, what);
    }

    private void TakeRematch(long id, string sender, ReadOnlySpan<byte> body, byte[] m, bool direct)
    {
        var f = Encoding.ASCII.GetString(body).Split(' ');
        if (f.Length is not (2 or 3) || !long.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out long old)
            || !long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long from)
            || !_recent.TryGetValue(old, out var ended) || ended.Instance != sender)
        {
            Dropped("bad-rematch", m);
            return;
        }
        if (_node is not { } node || node.PeerOf(id) is not null || _recent.ContainsKey(id))
        {
            Publish(sender, 'N', id, "");
            return;
        }
        Take(id, sender, direct, () => node.TakeRematch(id, old, sender, from, LadderOf(f, 2), Accept(sender, id)));
    }

    private void TakeRoomJoin(long id, string sender, ReadOnlySpan<byte> body, byte[] m, bool direct)
    {
        var f = Encoding.UTF8.GetString(body).Split(' ');
        if (f.Length is not (3 or 4) || BrickDuel.Protocol.RoomLines.Normalize(f[0]) != f[0]
            || !long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long host)
            || !long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out long joiner))
        {
            Dropped("bad-room-join", m);
            return;
        }
        if (_node is not { } node || node.PeerOf(id) is not null || _recent.ContainsKey(id))
        {
            Publish(sender, 'N', id, "");
            return;
        }
        Take(id, sender, direct, () => node.TakeRoomJoin(id, f[0], host, sender, joiner, LadderOf(f, 3), Accept(sender, id)));
    }
}
