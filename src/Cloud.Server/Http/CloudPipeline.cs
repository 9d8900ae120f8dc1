using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Limits;

namespace PairMint.Cloud.Server.Http;

/// <summary>
/// The one way an HTTP endpoint of the cloud is built.
///
/// A feature adds its endpoints like this:
///  1. One file <c>src/Cloud.Server/&lt;Feature&gt;/&lt;Feature&gt;Api.cs</c> with
///     <c>public static IEndpointRouteBuilder Map&lt;Feature&gt;Api(this IEndpointRouteBuilder app)</c> that starts with
///     <c>var group = app.MapFeature("/v1/&lt;feature&gt;");</c> and maps every endpoint on that group. Its logic lives in
///     <c>src/Cloud/&lt;Feature&gt;/</c>; the endpoint file only reads the request, calls the logic and writes the answer.
///     A body is read once, with <c>JsonBody.ReadAsync&lt;TRecord&gt;</c> into a record of the endpoint's own
///     (or <c>JsonBody.ReadAsync</c> for a body of no fixed shape), so malformed input is refused before the handler;
///     the answer is a typed result (<c>TypedResults.Ok(record)</c>; the document API's with the options of <c>DocumentWireJson</c>).
///  2. One line <c>app.Map&lt;Feature&gt;Api();</c> in <see cref="Hosting.CloudServer.MapCloudApis"/>.
///
/// The group's filter (<see cref="CallerFilter"/>) runs before every endpoint: it resolves the caller and takes one
/// permit of the rate limit, so handlers neither look at the Authorization / operator headers nor call the limiter.
/// A handler reads the caller with <c>context.Caller()</c>; an endpoint that carries several parts (a batch) charges
/// the rest with <c>context.ChargeParts(n)</c> once it knows n. <c>.OperatorOnly()</c> on an endpoint or group refuses
/// everyone but the operator; <c>.IgnoresCredentials()</c> treats every caller as anonymous (sign-in endpoints, where
/// an expired session token must not stand in the way).
///
/// Errors: throw <see cref="CloudError"/> (or let a storage/validation exception fly); <see cref="ApiErrors"/> turns
/// it into the one error answer <c>{"error":{"code","message"}}</c>. Handlers never write error bodies themselves.
/// </summary>
public static class CloudPipeline
{
    private const string CallerItem = "PairMint.Caller";

    /// <summary>A route group for one feature's endpoints, with the caller filter on it.</summary>
    public static RouteGroupBuilder MapFeature(this IEndpointRouteBuilder app, string prefix)
    {
        var group = app.MapGroup(prefix);
        group.AddEndpointFilter<CallerFilter>();
        return group;
    }

    /// <summary>Only the operator (X-Operator-Key) may call; everyone else gets "permission-denied".</summary>
    public static TBuilder OperatorOnly<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(CallerPolicy.OperatorOnly);

    /// <summary>The caller's credentials are not looked at: the call is limited and answered as an anonymous one.</summary>
    public static TBuilder IgnoresCredentials<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(CallerPolicy.Anonymous);

    /// <summary>The caller that the filter resolved for this request.</summary>
    public static Caller Caller(this HttpContext context) =>
        context.Items.TryGetValue(CallerItem, out var caller) && caller is Caller c
            ? c
            : throw new InvalidOperationException($"{context.Request.Path} is not mapped through {nameof(MapFeature)}, so it has no caller.");

    /// <summary>Charges the rate limit for the parts of a request beyond the one the filter took (a batch costs every part).</summary>
    public static void ChargeParts(this HttpContext context, int parts)
    {
        if (parts > 1)
        {
            context.RequestServices.GetRequiredService<RequestLimiter>().Acquire(context.Caller(), Callers.AddressOf(context), parts - 1);
        }
    }

    internal static void SetCaller(HttpContext context, Caller caller) => context.Items[CallerItem] = caller;
}
