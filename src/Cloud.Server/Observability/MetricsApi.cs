using System.Diagnostics.Metrics;
using OpenTelemetry.Metrics;
using PairMint.Cloud.Books;
using PairMint.Cloud.Limits;
using PairMint.Cloud.Observability;
using PairMint.Cloud.Server.Hosting;
using PairMint.Cloud.Server.Http;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Server.Observability;

/// <summary>
/// OpenTelemetry metrics with a Prometheus scrape endpoint at <c>GET /metrics</c>, on with
/// <c>Cloud:Metrics:Enabled=true</c> (off by default, when no instrument is listened to). Only the operator may scrape:
/// <c>X-Operator-Key: KEY</c> or <c>Authorization: Bearer KEY</c>. Besides the cloud's own meters, ASP.NET Core's
/// give the requests by route (<c>http_server_request_duration_seconds</c>, its count the request rate) and Kestrel's
/// the connections.
/// </summary>
public static class MetricsApi
{
    public const string Path = "/metrics";

    public static bool Enabled(IConfiguration config) => config.GetValue("Cloud:Metrics:Enabled", false);

    public static IServiceCollection AddCloudMetrics(this IServiceCollection services, IConfiguration config)
    {
        if (!Enabled(config))
        {
            return services;
        }
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(CloudMetrics.MeterName, ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            // Every scrape reads the instruments now (the exporter would answer a copy up to 300 ms old).
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        services.AddSingleton<ReviewBacklog>();
        services.AddHostedService(sp => sp.GetRequiredService<ReviewBacklog>());
        return services;
    }

    public static IEndpointRouteBuilder MapMetricsApi(this IEndpointRouteBuilder app)
    {
        if (!Enabled(app.ServiceProvider.GetRequiredService<IConfiguration>()))
        {
            return app;
        }
        app.MapPrometheusScrapingEndpoint(Path, meterProvider: null, configureBranchedPipeline: branch => branch.Use(async (context, next) =>
        {
            var key = context.RequestServices.GetRequiredService<OperatorKey>();
            string? presented = context.Request.Headers[Callers.OperatorHeader].FirstOrDefault();
            string authorization = context.Request.Headers.Authorization.ToString();
            if (presented is null && authorization.StartsWith("Bearer ", StringComparison.Ordinal))
            {
                presented = authorization["Bearer ".Length..].Trim();
            }
            if (key.Matches(presented))
            {
                await next(context);
                return;
            }
            var limiter = context.RequestServices.GetRequiredService<RequestLimiter>();
            bool mayTry = presented is null || limiter.TryCountFailure(Callers.AddressOf(context));
            await ApiErrors.WriteAsync(context, mayTry ? StatusCodes.Status401Unauthorized : StatusCodes.Status429TooManyRequests,
                mayTry ? "unauthenticated" : "resource-exhausted",
                mayTry ? "The metrics are the operator's: send the operator key (X-Operator-Key or Authorization: Bearer)." : "Too many refused keys from this address; wait a minute and retry.");
        }), optionsName: null);
        return app;
    }

    /// <summary>
    /// The review queue's backlog (requests pending review) and how many of them are flagged, counted every
    /// <see cref="Interval"/> in the background: a scrape only reads the last count.
    /// </summary>
    internal sealed class ReviewBacklog : BackgroundService
    {
        public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);

        private readonly IDocumentStorage storage;
        private readonly ILogger<ReviewBacklog> logger;
        private long pending = -1;
        private long flagged = -1;

        public ReviewBacklog(IDocumentStorage storage, ILogger<ReviewBacklog> logger)
        {
            this.storage = storage;
            this.logger = logger;
            ServerMetrics.Meter.CreateObservableGauge("pairmint.reviews.pending", () => Read(ref pending), "{request}",
                "Cash-out requests waiting for review.");
            ServerMetrics.Meter.CreateObservableGauge("pairmint.reviews.flagged", () => Read(ref flagged), "{request}",
                "Cash-out requests waiting for review that carry a fraud flag.");
        }

        private static IEnumerable<Measurement<long>> Read(ref long count)
        {
            long value = Interlocked.Read(ref count);
            return value < 0 ? [] : [new Measurement<long>(value)];
        }

        protected override async Task ExecuteAsync(CancellationToken stoppingToken)
        {
            using var timer = new PeriodicTimer(Interval);
            do
            {
                try
                {
                    await CountAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogWarning(e, "Counting the review backlog for the metrics failed");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }

        internal async Task CountAsync(CancellationToken cancellationToken)
        {
            var counts = await ReviewCounts.ReadAsync(storage, cancellationToken);
            long waiting = counts.Pending, withFlag = counts.Flagged;
            Interlocked.Exchange(ref pending, waiting);
            Interlocked.Exchange(ref flagged, withFlag);
        }
    }
}
