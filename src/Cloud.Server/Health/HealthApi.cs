using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Server.Health;

/// <summary>
/// <c>GET /healthz</c>: the process answers (no check runs). <c>GET /readyz</c>: the store is reachable and writable,
/// its change listener connected and its schema at this server's version, and the server is not draining; 200 when
/// all hold, 503 with the failing checks' names otherwise. Neither needs credentials nor counts against rate limits.
/// </summary>
public static class HealthApi
{
    public const string Live = "/healthz";
    public const string Ready = "/readyz";
    private const string ReadyTag = "ready";
    private static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(5);

    public static IServiceCollection AddCloudHealth(this IServiceCollection services, string storage, TimeSpan drainDelay)
    {
        services.AddSingleton(new ServerDrain(drainDelay));
        services.AddHostedService(sp => sp.GetRequiredService<ServerDrain>());
        var checks = services.AddHealthChecks()
            .AddCheck<DrainCheck>("draining", tags: [ReadyTag], timeout: CheckTimeout)
            .AddCheck<StoreCheck>("store", tags: [ReadyTag], timeout: CheckTimeout);
        if (storage.StartsWith("postgres:", StringComparison.Ordinal))
        {
            // A standby (or a primary turned read-only) cannot hand out a transaction id: this fails there.
            checks.AddNpgSql(storage["postgres:".Length..], healthQuery: "SELECT pg_current_xact_id()", name: "postgres-writable",
                tags: [ReadyTag], timeout: CheckTimeout);
        }
        return services;
    }

    public static IEndpointRouteBuilder MapHealthApi(this IEndpointRouteBuilder app)
    {
        app.MapHealthChecks(Live, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync });
        app.MapHealthChecks(Ready, new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync });
        return app;
    }

    /// <summary>The status and each check's status; what failed is in the server's log, not told to whoever asks.</summary>
    private static Task WriteAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.Body.WriteAsync(WireFormat.Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("status", report.Status.ToString());
            w.WriteStartObject("checks");
            foreach (var (name, entry) in report.Entries)
            {
                w.WriteString(name, entry.Status.ToString());
            }
            w.WriteEndObject();
            w.WriteEndObject();
        })).AsTask();
    }

    private sealed class DrainCheck(ServerDrain drain) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
            Task.FromResult(drain.IsDraining ? HealthCheckResult.Unhealthy("The server is draining before it stops.") : HealthCheckResult.Healthy());
    }

    private sealed class StoreCheck(IDocumentStorage storage) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            if (storage is not IStorageReadiness readiness)
            {
                return HealthCheckResult.Healthy();
            }
            try
            {
                return await readiness.ReadinessProblemAsync(cancellationToken).ConfigureAwait(false) is { } problem
                    ? HealthCheckResult.Unhealthy(problem)
                    : HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
            {
                return HealthCheckResult.Unhealthy("The store cannot be reached: " + e.Message);
            }
        }
    }
}
