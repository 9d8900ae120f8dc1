using PairMint.Cloud.Api;
using PairMint.Cloud.Operator;
using PairMint.Cloud.Push;
using PairMint.Cloud.Server.Admin;
using PairMint.Cloud.Server.Http;

namespace PairMint.Cloud.Server.Push;

/// <summary>The operator's endpoint that sends a message to a topic.</summary>
public static class PushApi
{
    public static IEndpointRouteBuilder MapPushApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapFeature("/v1/push").OperatorOnly();

        group.MapPost("/{topic}", async (string topic, HttpContext context, OperatorService ops) =>
        {
            PushTopics.CheckName(topic, "topic");
            var body = await JsonBody.ReadAsync<PushRequest>(context.Request, context.RequestAborted);
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (name, value) in body.Data ?? [])
            {
                data[name] = value ?? throw CloudError.InvalidArgument($"\"data.{WireFormat.Shorten(name)}\" must be a string.");
            }
            // Sent and booked on the audit trail by the operators' service, as the console's and the command line's are.
            int delivered = await ops.SendPushAsync(topic, body.Title, body.Body, await AdminOperatorApi.ActorAsync(ops, context), context.RequestAborted, data);
            return TypedResults.Ok(new PushAnswer(delivered));
        });
        return app;
    }

    private sealed record PushAnswer(int Delivered);

    /// <summary>A message for a topic: <c>{"title", "body", "data": {name: text}}</c>, each part optional.</summary>
    private sealed record PushRequest(string? Title = null, string? Body = null, Dictionary<string, string?>? Data = null);
}
