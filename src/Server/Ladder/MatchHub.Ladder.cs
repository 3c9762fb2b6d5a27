using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using BrickDuel.Protocol;
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

// The ladder: a player proves its id, a versus match that ends with an outcome both sides caused is rated, and
// the player hears its new rating and rank.
internal sealed partial class MatchHub
{
    /// <summary>Rows of the client's board above the rows around the player.</summary>
    public const int ClientTopRows = 20;
    /// <summary>Rows above and below the player in the client's board.</summary>
    public const int ClientAroundRows = 2;

    private readonly ConcurrentDictionary<Task, byte> _ratings = new();

    /// <summary>Where ratings live; null: nobody is rated.</summary>
    public IRatingStore? Ratings { get; init; }

    /// <summary>Completes once every rating under way is written.</summary>
    public Task RatingsWritten() => Task.WhenAll(_ratings.Keys);

    // "hello" + {"id", "name", "secret"}: a client with a ladder id introduces itself. Anything short of a proof
    // of the id leaves it unrated; the secret is never logged.
    private async Task HelloAsync(Player player, string json)
    {
        if (Ratings is not { } store) return;
        // one hello a connection, whatever became of it: a client cannot make the server try id after id
        if (player.HelloSeen)
        {
            if (MayLog(player)) logger.LogWarning("dropped id={Id} why=second-hello", player.Id);
            return;
        }
        player.HelloSeen = true;
        string? ladderId = null, name = null, secret = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                ladderId = Text(doc.RootElement, "id");
                name = Text(doc.RootElement, "name");
                secret = Text(doc.RootElement, "secret");
            }
        }
        catch (JsonException)
        {
        }
        if (!Ladder.IsValidId(ladderId) || !Ladder.IsValidSecret(secret))
        {
            if (MayLog(player)) logger.LogWarning("hello id={Id} refused: not an id and secret of the ladder's form; plays unrated", player.Id);
            player.Link.Send(RatedLine(new RatedRefusedJson("refused")));
            return;
        }
        var shown = DisplayNames.Clean(name);
        if (shown.Length == 0) shown = "Player";
        player.Name = shown;
        try
        {
            var entry = await store.EnterAsync(ladderId!, shown, Credential.For(secret!)).ConfigureAwait(false);
            if (!entry.Credential.Matches(secret!))
            {
                logger.LogWarning("hello id={Id} refused: wrong secret for player={Player}; plays unrated", player.Id, ladderId);
                player.Link.Send(RatedLine(new RatedRefusedJson("refused")));
                return;
            }
            if (entry.Name != shown) await store.RenameAsync(ladderId!, shown).ConfigureAwait(false);
            player.PairRating = entry.Skill.Rating;
            player.LadderId = ladderId;
            logger.LogInformation("hello id={Id} player={Player} rating={Rating:0} deviation={Deviation:0} matches={Matches}",
                player.Id, ladderId, entry.Skill.Rating, entry.Skill.Deviation, entry.Matches);
            await SendStandingAsync(player, null).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            logger.LogWarning("hello id={Id} player={Player} unrated: ratings unavailable: {Reason}", player.Id, ladderId, ex.Message);
        }
    }

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool IsStoreFailure(Exception ex) =>
        ex is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException || RedisCluster.IsRedisFailure(ex);

    private static byte[] RatedLine(RatedRefusedJson payload) =>
        Line(LadderLines.Rated, JsonSerializer.Serialize(payload, ServerJsonContext.Default.RatedRefusedJson));

    private static byte[] RatedLine(RatedStandingJson payload) =>
        Line(LadderLines.Rated, JsonSerializer.Serialize(payload, ServerJsonContext.Default.RatedStandingJson));

    private static byte[] Line(string id, string json) => System.Text.Encoding.UTF8.GetBytes(id + json + "\n");

    // The player's standing now; change: what its last match moved its rating by.
    private async Task SendStandingAsync(Player player, double? change)
    {
        if (Ratings is not { } store || player.LadderId is not { } id) return;
        if (await store.StandingAsync(id).ConfigureAwait(false) is not { } s) return;
        player.PairRating = s.Skill.Rating;
        player.Link.Send(RatedLine(new RatedStandingJson(
            Status: "rated",
            Rating: Math.Round(s.Skill.Rating),
            Deviation: Math.Round(s.Skill.Deviation),
            Provisional: !Ladder.IsListed(s.Skill),
            Rank: s.Rank,
            Matches: s.Matches,
            Change: change is { } c ? Math.Round(c) : null)));
    }

    /// <summary>A client's "ranks" is answered at most this often; the card asks once when it opens.</summary>
    public static readonly TimeSpan RanksEvery = TimeSpan.FromSeconds(1);

    // "ranks": the top of the board and the rows around the player.
    private async Task RanksAsync(Player player)
    {
        if (Ratings is not { } store) return;
        long now = _clock.GetTimestamp();
        if (player.RanksAt != 0 && _clock.GetElapsedTime(player.RanksAt, now) < RanksEvery)
        {
            if (MayLog(player)) logger.LogInformation("dropped id={Id} why=ranks-too-often", player.Id);
            return;
        }
        player.RanksAt = now == 0 ? 1 : now;
        try
        {
            var top = await store.TopAsync(ClientTopRows).ConfigureAwait(false);
            var around = player.LadderId is { } id ? await store.AroundAsync(id, ClientAroundRows).ConfigureAwait(false) : [];
            RankRowJson Row(LadderRow r) =>
                new(r.Rank, r.Name, Math.Round(r.Rating), Math.Round(r.Deviation), r.Matches, You: r.Id == player.LadderId);
            var list = new RankListJson([.. top.Select(Row)], [.. around.Select(Row)]);
            player.Link.Send(Line(LadderLines.RankList, JsonSerializer.Serialize(list, ServerJsonContext.Default.RankListJson)));
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            logger.LogWarning("ranks id={Id} unavailable: {Reason}", player.Id, ex.Message);
        }
    }

    // A name line on its way to the opponent: cleaned like every name shown, and kept as the player's name.
    private byte[]? CleanNameLine(Player player, ReadOnlySpan<byte> line)
    {
        var raw = System.Text.Encoding.UTF8.GetString(line[Protocol.UserName.Length..]);
        var shown = DisplayNames.Clean(raw);
        if (shown.Length > 0 && shown != player.Name)
        {
            player.Name = shown;
            if (player.LadderId is { } id && Ratings is { } store) Track(Task.Run(() => RenameQuietly(store, id, shown)));
        }
        return shown == raw ? null : System.Text.Encoding.UTF8.GetBytes(LineIds.UserName + shown);
    }

    private async Task RenameQuietly(IRatingStore store, string id, string name)
    {
        try
        {
            await store.RenameAsync(id, name).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            logger.LogDebug("rename player={Player} failed: {Reason}", id, ex.Message);
        }
    }

    private void Track(Task task)
    {
        _ratings[task] = 0;
        _ = task.ContinueWith(t => _ratings.TryRemove(t, out _), TaskScheduler.Default);
    }

    // Caller holds the gate and the match lock: the one point every end passes, with its outcome. Both nodes of a
    // shared match come here; the store rates it once and tells both the same.
    private void RateEnd(MatchEnd end)
    {
        if (Ratings is not { } store) return;
        var match = end.Match;
        var score = Ladder.FirstScore(match.Type, end.Decision, ReferenceEquals(end.Winner, match.First), ReferenceEquals(end.Winner, match.Second));
        if (score is not { } firstScore) return;
        if (match.Private)
        {
            logger.LogInformation("unrated match={Match} why=private", match.Label);
            return;
        }
        if (match.First.LadderId is not { } firstId || match.Second.LadderId is not { } secondId || firstId == secondId)
        {
            logger.LogInformation("unrated match={Match} why={Why}", match.Label,
                match.First.LadderId is not null && match.First.LadderId == match.Second.LadderId ? "same-player" : "unrated-player");
            return;
        }
        string key = match.Remote is not null ? "s" + match.Id.ToString(CultureInfo.InvariantCulture) : "l" + Guid.NewGuid().ToString("N");
        var at = _clock.GetUtcNow();
        // the gate and the match lock are held here: the store is written off them
        Track(Task.Run(() => RateAsync(store, match, key, firstId, secondId, firstScore, at)));
    }

    private async Task RateAsync(IRatingStore store, Match match, string key, string firstId, string secondId, double firstScore, DateTimeOffset at)
    {
        MatchRating? rating;
        try
        {
            rating = await store.RecordAsync(key, firstId, secondId, firstScore, at).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            logger.LogWarning("unrated match={Match} why=ratings-unavailable: {Reason}", match.Label, ex.Message);
            return;
        }
        if (rating is not { } r)
        {
            logger.LogWarning("unrated match={Match} why=player-not-in-store", match.Label);
            return;
        }
        logger.LogInformation("rated match={Match} score={Score} first={First} {FirstBefore:0}->{FirstAfter:0} second={Second} {SecondBefore:0}->{SecondAfter:0}",
            match.Label, firstScore.ToString(CultureInfo.InvariantCulture), firstId, r.FirstBefore.Rating, r.FirstAfter.Rating,
            secondId, r.SecondBefore.Rating, r.SecondAfter.Rating);
        try
        {
            foreach (var (p, change) in new[] { (match.First, r.FirstAfter.Rating - r.FirstBefore.Rating), (match.Second, r.SecondAfter.Rating - r.SecondBefore.Rating) })
                if (_players.TryGetValue(p.Id, out var local) && ReferenceEquals(local, p)) await SendStandingAsync(p, change).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsStoreFailure(ex))
        {
            logger.LogDebug("standing after match={Match} not sent: {Reason}", match.Label, ex.Message);
        }
    }
}
