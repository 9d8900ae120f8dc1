/*
 * Maps the POST and GET routes under /v1/admin onto OperatorService, so that the handlers only
 * translate between HTTP and service calls. A POST handler reads the JSON body, picks its fields
 * with Text or a check of its own, asks ActorAsync whom to book, and only then calls the service.
 * A missing field or a refused acting name therefore throws a CloudError before the service is
 * asked to change anything. The request's abort token goes along with the body read and the
 * service calls. No state is kept here between requests.
 */
using System.Text.Json;
using PairMint.Cloud.Api;
using PairMint.Cloud.Operator;
using PairMint.Cloud.Server.Http;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Server.Admin;

/// <summary>
/// The command line's operator actions: the same operator services as the console, so each is checked and booked
/// the same way. The caller holds the operator key; with the header <see cref="ActingHeader"/> naming an active
/// operator account, the books name that operator, else "command line".
/// </summary>
public static class AdminOperatorApi
{
    public const string ActingHeader = "X-Operator-As";

    public static IEndpointRouteBuilder MapAdminOperatorApi(this IEndpointRouteBuilder app)
    {
        // OperatorOnly is set on the group, so a route mapped on this group comes under it without
        // asking for it again. A route mapped on app directly would not.
        var group = app.MapFeature("/v1/admin").OperatorOnly();

        group.MapGet("/operators", async (OperatorService ops, HttpContext http) =>
        {
            var accounts = await ops.Accounts.ListAsync(http.RequestAborted);
            return JsonBody.Json(w =>
            {
                // Accounts are written field by field, so a property added to the account type
                // stays out of the response until someone adds it here.
                w.WriteStartArray("operators");
                foreach (var a in accounts)
                {
                    w.WriteStartObject();
                    w.WriteString("email", a.Email);
                    w.WriteString("role", a.Role);
                    w.WriteBoolean("disabled", a.Disabled);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            });
        });
        group.MapPost("/operators", async (OperatorService ops, HttpContext http) =>
        {
            using var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            // Text gives null for a role that is absent, empty or not a string, and the new
            // account then becomes a Reviewer. The email has no such default: without it the
            // request is refused.
            var credentials = await ops.CreateOperatorAsync(Text(body, "email", true)!, Text(body, "role", false) ?? OperatorRoles.Reviewer,
                await ActorAsync(ops, http), http.RequestAborted);
            return Credentials(credentials);
        });
        group.MapPost("/operators/reset", async (OperatorService ops, HttpContext http) =>
        {
            using var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            // Answers in the same shape as creating an operator, since both service calls return
            // OperatorCredentials.
            return Credentials(await ops.ResetOperatorAsync(Text(body, "email", true)!, await ActorAsync(ops, http), http.RequestAborted));
        });
        group.MapPost("/operators/change", async (OperatorService ops, HttpContext http) =>
        {
            using var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            // Three outcomes: true, false, or null when the property is absent or is anything but
            // a JSON boolean. The string "true", for example, counts as null. The null goes to the
            // service as it is, which keeps "not given" apart from false.
            bool? disabled = body.RootElement.TryGetProperty("disabled", out var d) && d.ValueKind is JsonValueKind.True or JsonValueKind.False ? d.GetBoolean() : null;
            // The role can also be null here, unlike at creation, where a missing one is replaced
            // by a default.
            await ops.ChangeOperatorAsync(Text(body, "email", true)!, Text(body, "role", false), disabled, await ActorAsync(ops, http), http.RequestAborted);
            return JsonBody.Json(w => w.WriteBoolean("changed", true));
        });
        group.MapPost("/users/block", async (OperatorService ops, HttpContext http) =>
        {
            using var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            string user = Text(body, "user", true)!;
            // Blocking has no default: a request without a clear true or false is refused, so
            // leaving the property out can neither block nor unblock a user.
            if (!body.RootElement.TryGetProperty("blocked", out var b) || b.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                throw CloudError.InvalidArgument("\"blocked\" must be true or false.");
            }
            await ops.SetBlockedAsync(user, b.GetBoolean(), await ActorAsync(ops, http), http.RequestAborted);
            return JsonBody.Json(w => w.WriteBoolean("blocked", b.GetBoolean()));
        });
        group.MapPost("/users/points", async (OperatorService ops, HttpContext http) =>
        {
            using var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            string user = Text(body, "user", true)!;
            // The number must fit a signed 64-bit integer written without a fraction: 250 passes,
            // while 12.5 is refused. No range is checked here, so zero and negative numbers reach
            // the service.
            if (!body.RootElement.TryGetProperty("points", out var p) || !p.TryGetInt64(out long points))
            {
                throw CloudError.InvalidArgument("\"points\" must be a whole number.");
            }
            // The call is named as setting the points, and the answer echoes the requested number
            // rather than a balance read back.
            await ops.SetPointsAsync(user, points, await ActorAsync(ops, http), http.RequestAborted);
            return JsonBody.Json(w => w.WriteNumber("points", points));
        });
        group.MapPost("/games", async (OperatorService ops, HttpContext http) =>
        {
            using var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            string id = Text(body, "id", true)!;
            // All four texts are required on each call, so a caller that wants to alter only the
            // link must send the name and icon as well.
            await ops.PutGameAsync(id, Text(body, "name", true)!, Text(body, "icon", true)!, Text(body, "link", true)!, await ActorAsync(ops, http),
                http.RequestAborted);
            return JsonBody.Json(w => w.WriteString("saved", "games/" + id));
        });
        group.MapPost("/push", async (OperatorService ops, HttpContext http) =>
        {
            using var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            // Only the topic is required; a title or body that is absent or empty arrives at the
            // service as null. The count it returns is passed back to the caller.
            int delivered = await ops.SendPushAsync(Text(body, "topic", true)!, Text(body, "title", false), Text(body, "body", false), await ActorAsync(ops, http),
                http.RequestAborted);
            return JsonBody.Json(w => w.WriteNumber("delivered", delivered));
        });
        group.MapPost("/settings", async (OperatorService ops, HttpContext http) =>
        {
            using var body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
            string field = Text(body, "field", true)!;
            // Only a missing property is refused at this point. An explicit JSON null is a present
            // value and goes on to the conversion below.
            if (!body.RootElement.TryGetProperty("value", out var raw))
            {
                throw CloudError.InvalidArgument("\"value\" is missing.");
            }
            object? value;
            try
            {
                // The raw JSON text is handed to the document format's own reader, so the setting
                // gets the types that documents use. A value that reader rejects is turned into an
                // invalid-argument error, with the reason kept in the message.
                value = DocumentJson.DeserializeValue(raw.GetRawText());
            }
            catch (DocumentValidationException e)
            {
                throw CloudError.InvalidArgument("\"value\" is not a document value: " + e.Message);
            }
            // The dictionary holds a single entry, so one request names one field to update.
            await ops.UpdateSettingsAsync(new Dictionary<string, object?> { [field] = value }, await ActorAsync(ops, http), http.RequestAborted);
            return JsonBody.Json(w => w.WriteString("saved", field));
        });
        return app;
    }

    /// <summary>Who the books name: the operator of the acting header (an active account), else the command line.</summary>
    internal static async Task<string> ActorAsync(OperatorService ops, HttpContext http)
    {
        // A missing header reads as an empty string, which selects the command line name below.
        string name = http.Request.Headers[ActingHeader].ToString();
        if (name.Length == 0)
        {
            return "command line (operator key)";
        }
        // The name passes through CheckEmail before the lookup, and a found account is booked
        // under its stored email, not under the header's text.
        var account = await ops.Accounts.FindAsync(OperatorAccounts.CheckEmail(name), http.RequestAborted);
        // An unknown account and a disabled one get the same refusal. There is no fall back to the
        // command line name, so a mistyped operator stops the action instead of booking it under
        // someone else.
        return account is { Disabled: false }
            ? account.Email + " (command line)"
            : throw CloudError.PermissionDenied($"There is no active operator {name}.");
    }

    /// <summary>
    /// Absent, non-string and empty values are treated alike: an error if required, else null. That
    /// is why callers may put "!" after a required read. A text of blanks only has a length above
    /// zero and is returned unchanged.
    /// </summary>
    private static string? Text(JsonDocument body, string name, bool required)
    {
        if (body.RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text)
        {
            return text;
        }
        return required ? throw CloudError.InvalidArgument($"\"{name}\" must be a text.") : null;
    }

    /// <summary>
    /// The response carries the password and second-factor secret in readable form, so it must not
    /// be logged or cached by code added around it.
    /// </summary>
    private static IResult Credentials(OperatorCredentials c) => JsonBody.Json(w =>
    {
        w.WriteString("email", c.Email);
        w.WriteString("role", c.Role);
        w.WriteString("password", c.Password);
        w.WriteString("secondFactorSecret", c.SecondFactorSecret);
        w.WriteString("secondFactorUri", c.SecondFactorUri);
    });
}
