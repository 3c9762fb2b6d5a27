/*
 * Answers the operator's HTTP requests, in two steps taken in order: AddServices registers the
 * metrics pipeline while the container is still being filled, then Map installs the handling on
 * the built app. A request first meets the Prometheus middleware; what that does not take falls to
 * one final handler, which picks the board, the health answer or a 404 by path. The board's rows
 * are read from the rating store on each request and leave as JSON or, through LeaderboardPage, as
 * HTML. Nothing is kept between requests: health and store come through delegates, so both may
 * change while the server runs.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace BrickDuel.Server;

/// <summary>
/// The operator's HTTP port: /healthz for the load balancer, /metrics for Prometheus, and the ladder's board:
/// /leaderboard as JSON, / as a plain page.
/// </summary>
internal static class HttpEndpoints
{
    /// <summary>
    /// The name must be this server's ServerMetrics.MeterName, because meters are matched by name:
    /// a second server in one process uses "BrickDuel.Server.2", and with the base name its
    /// endpoint would show the first one's figures.
    /// </summary>
    public static void AddServices(IServiceCollection services, string meterName) =>
        services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("brickduel-server"))
            // the process (memory, CPU, threads, open handles) and the runtime (GC, heap, thread pool, exceptions)
            .WithMetrics(m => m.AddMeter(meterName).AddProcessInstrumentation().AddRuntimeInstrumentation().AddPrometheusExporter());

    /// <param name="unhealthy">Why the node should get no new players right now, or null when it should.</param>
    /// <param name="ratings">The ladder, once the server has opened it.</param>
    public static void Map(WebApplication app, Func<string?> unhealthy, Func<IRatingStore?> ratings)
    {
        // Has to come before Run, which ends the pipeline: middleware added after it would get no
        // requests.
        app.UseOpenTelemetryPrometheusScrapingEndpoint("/metrics");
        app.Run(context =>
        {
            var response = context.Response;
            response.ContentType = "text/plain; charset=utf-8";
            var path = context.Request.Path;
            // The store is asked for on each request because it may not be open yet when the
            // routes are mapped. PathString compares without regard to case, so "/Leaderboard"
            // gets the board too.
            if (path == "/leaderboard" || path == "/") return BoardAsync(context, ratings(), html: path == "/");
            if (path != "/healthz")
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return response.WriteAsync("not found\n");
            }
            // Called once, so status and body agree: null gives 200 and "ok", a reason gives 503
            // with that reason as the body.
            var why = unhealthy();
            response.StatusCode = why is null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
            return response.WriteAsync((why ?? "ok") + "\n");
        });
    }

    private static async Task BoardAsync(HttpContext context, IRatingStore? store, bool html)
    {
        var response = context.Response;
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            await response.WriteAsync("only GET\n").ConfigureAwait(false);
            return;
        }
        IReadOnlyList<LadderRow> rows;
        try
        {
            // Before the store is open the board is empty and still answers 200; only a failing
            // read gives 503.
            rows = store is null ? [] : await store.TopAsync(Ladder.BoardRows).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException || RedisCluster.IsRedisFailure(ex))
        {
            // The rows are read before anything is written, so the status can still change here.
            // Exceptions outside the filter go on to the web host.
            response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await response.WriteAsync("ratings unavailable\n").ConfigureAwait(false);
            return;
        }
        // A cache may keep the answer but must check with the server before using it again.
        response.Headers.CacheControl = "no-cache";
        if (html)
        {
            // Replaces the text/plain that Map set for every answer; headers must be in place
            // before the first write sends them.
            response.ContentType = "text/html; charset=utf-8";
            // the page runs no script and loads nothing else
            response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            await response.WriteAsync(LeaderboardPage.Html(rows)).ConfigureAwait(false);
            return;
        }
        response.ContentType = "application/json; charset=utf-8";
        // Ratings go out with one decimal (1523.46 as 1523.5), and the player's Id is left out of
        // the public rows.
        IReadOnlyList<BoardRowJson> board = [.. rows.Select(r =>
            new BoardRowJson(r.Rank, r.Name, Math.Round(r.Rating, 1), Math.Round(r.Deviation, 1), r.Matches))];
        // The list is declared as IReadOnlyList to match the type whose generated metadata is
        // passed here.
        await response.WriteAsync(JsonSerializer.Serialize(board, ServerJsonContext.Default.IReadOnlyListBoardRowJson)).ConfigureAwait(false);
    }
}

/// <summary>The board as one plain page: readable on a phone, no script, every name escaped.</summary>
internal static class LeaderboardPage
{
    public const string Title = "BrickDuel ladder";
    public const string Empty = "No ranked players yet. Win a few versus matches to appear here.";
    /// <summary>
    /// The 110 repeats Ladder.ListedBelowDeviation by hand, so a change there must be made in this
    /// text too.
    /// </summary>
    public const string Note = "Players with a settled rating (deviation under 110), best first.";

    public static string Html(IReadOnlyList<LadderRow> rows)
    {
        var sb = new StringBuilder();
        // With two dollar signs only double braces insert a value, so the CSS keeps its single
        // ones. The blank last line makes the text end in a line break.
        sb.Append($$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{Title}}</title>
            <style>
            body { margin: 0; background: #12132A; color: #E8E9F3; font: 16px/1.4 system-ui, -apple-system, "Segoe UI", Roboto, sans-serif; }
            main { max-width: 40rem; margin: 0 auto; padding: 1.5rem 1rem 3rem; }
            h1 { margin: 0 0 .25rem; font-size: 2rem; }
            h1 .a { color: #3DDC97; } h1 .b { color: #FF4F8B; }
            p { margin: 0 0 1.25rem; color: #A9ABC8; }
            table { width: 100%; border-collapse: collapse; }
            th, td { padding: .5rem .4rem; text-align: left; }
            th { color: #A9ABC8; font-weight: 600; font-size: .85rem; border-bottom: 1px solid #2C2E55; }
            tbody tr:nth-child(odd) { background: #1A1C3A; }
            td.n, th.n { text-align: right; font-variant-numeric: tabular-nums; }
            td.rank { color: #FFC857; font-weight: 700; width: 2.5rem; }
            td.name { overflow-wrap: anywhere; }
            td.rating { font-weight: 700; }
            .dim { color: #A9ABC8; }
            </style>
            </head>
            <body>
            <main>
            <h1><span class="a">Brick</span><span class="b">Duel</span> ladder</h1>
            <p>{{Note}}</p>

            """);
        if (rows.Count == 0) sb.Append("<p class=\"empty\">").Append(Escape(Empty)).Append("</p>\n");
        else
        {
            sb.Append("<table>\n<thead><tr><th class=\"n\">#</th><th>Name</th><th class=\"n\">Rating</th><th class=\"n\">±</th><th class=\"n\">Matches</th></tr></thead>\n<tbody>\n");
            // The invariant culture keeps the server's locale out of the numbers. Ratings are
            // whole here, unlike in the JSON: 1523.46 shows as 1523. The name is the one free text
            // in a row, hence the only value escaped.
            foreach (var r in rows)
                sb.Append(CultureInfo.InvariantCulture,
                    $"<tr><td class=\"n rank\">{r.Rank}</td><td class=\"name\">{Escape(r.Name)}</td><td class=\"n rating\">{Math.Round(r.Rating):0}</td><td class=\"n dim\">{Math.Round(r.Deviation):0}</td><td class=\"n dim\">{r.Matches}</td></tr>\n");
            sb.Append("</tbody>\n</table>\n");
        }
        sb.Append("</main>\n</body>\n</html>\n");
        return sb.ToString();
    }

    /// <summary>Text for an element or an attribute: the five characters HTML gives meaning to, nothing else (the page is UTF-8).</summary>
    public static string Escape(string text) => text
        .Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal)
        .Replace(">", "&gt;", StringComparison.Ordinal).Replace("\"", "&quot;", StringComparison.Ordinal)
        .Replace("'", "&#39;", StringComparison.Ordinal);
}
