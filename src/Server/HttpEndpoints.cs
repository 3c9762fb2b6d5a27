using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace BrickDuel.Server;

/// <summary>The operator's HTTP port: /healthz for the load balancer, /metrics for Prometheus.</summary>
internal static class HttpEndpoints
{
    public static void AddServices(IServiceCollection services, string meterName) =>
        services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("brickduel-server"))
            .WithMetrics(m => m.AddMeter(meterName).AddPrometheusExporter());

    /// <param name="unhealthy">Why the node should get no new players right now, or null when it should.</param>
    public static void Map(WebApplication app, Func<string?> unhealthy)
    {
        app.UseOpenTelemetryPrometheusScrapingEndpoint("/metrics");
        app.Run(context =>
        {
            var response = context.Response;
            response.ContentType = "text/plain; charset=utf-8";
            if (context.Request.Path != "/healthz")
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return response.WriteAsync("not found\n");
            }
            var why = unhealthy();
            response.StatusCode = why is null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
            return response.WriteAsync((why ?? "ok") + "\n");
        });
    }
}
