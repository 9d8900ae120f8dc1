/*
 * Turns an operator's JSON request into a TopicMessage and hands it to PushTopics. The topic comes
 * from the route and is checked before the body is read; title, body and data are optional. A
 * field of the wrong type raises a CloudError before SendAsync is called, so a malformed request
 * sends nothing.
 */
using System.Text.Json;
using PairMint.Cloud.Api;
using PairMint.Cloud.Push;
using PairMint.Cloud.Server.Http;

namespace PairMint.Cloud.Server.Push;

/// <summary>The operator's endpoint that sends a message to a topic.</summary>
public static class PushApi
{
    public static IEndpointRouteBuilder MapPushApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapFeature("/v1/push").OperatorOnly();

        group.MapPost("/{topic}", async (string topic, HttpContext context, PushTopics push) =>
        {
            PushTopics.CheckName(topic, "topic");
            using var body = await JsonBody.ReadAsync(context.Request, context.RequestAborted);
            var root = body.RootElement;
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            // A missing "data" and an explicit null both leave the dictionary empty.
            if (root.TryGetProperty("data", out var d) && d.ValueKind != JsonValueKind.Null)
            {
                WireFormat.RequireObject(d, "\"data\"");
                foreach (var p in d.EnumerateObject())
                {
                    // Values are not converted: 5 is refused, "5" is accepted. If a name occurs
                    // twice the later value wins, while names differing only in case stay
                    // separate.
                    data[p.Name] = p.Value.ValueKind == JsonValueKind.String
                        ? p.Value.GetString()!
                        : throw CloudError.InvalidArgument($"\"data.{WireFormat.Shorten(p.Name)}\" must be a string.");
                }
            }
            int delivered = await push.SendAsync(new TopicMessage(topic, OptionalString(root, "title"), OptionalString(root, "body"), data),
                context.RequestAborted);
            return JsonBody.Json(w => w.WriteNumber("delivered", delivered));
        });
        return app;
    }

    /// <summary>
    /// Missing and null both give null, but an empty string stays an empty string.
    /// </summary>
    private static string? OptionalString(JsonElement root, string name) =>
        !root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null ? null
        : v.ValueKind == JsonValueKind.String ? v.GetString()
        : throw CloudError.InvalidArgument($"\"{name}\" must be a string.");
}
