/*
 * Builds the admin command tree and runs the chosen command against the server. Each group of
 * commands pairs its options with an action, and the actions go through Run, which finds the key,
 * checks the address, creates the AdminClient and prints the Output that the action returns. An
 * action reads documents or posts a JSON body to an operator endpoint, and reports a problem by
 * throwing an AdminException. The options for address, key file, format and acting operator are
 * shared by the whole tree, which is why they are static and recursive.
 */
using System.CommandLine;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text;
using PairMint.Cloud.Server.Http;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Server.Admin;

/// <summary>
/// <c>pairmint-cloud admin …</c>: the operator's commands against a running server. The operator key comes from
/// the environment variable PAIRMINT_OPERATOR_KEY or from --operator-key-file, never from the command line itself.
/// </summary>
public static class AdminCommands
{
    /// <summary>
    /// Run looks here first, but a key file given on the command line replaces the value, even when
    /// both are present.
    /// </summary>
    public const string KeyVariable = "PAIRMINT_OPERATOR_KEY";

    private static readonly Option<string> Url = new("--url")
    {
        Description = "The server's base address, e.g. http://127.0.0.1:8080.",
        Required = true,
        Recursive = true,
    };

    private static readonly Option<FileInfo?> KeyFile = new("--operator-key-file")
    {
        Description = $"A file holding the operator key (else the environment variable {KeyVariable}).",
        Recursive = true,
    };

    private static readonly Option<string> Format = new("--format")
    {
        Description = "Output format: json or csv.",
        DefaultValueFactory = _ => "json",
        Recursive = true,
    };

    /// <summary>
    /// AdminClient trims this and sends it in a header of its own beside the key; a blank value
    /// sends no header.
    /// </summary>
    private static readonly Option<string?> As = new("--as")
    {
        Description = "Your operator account's e-mail address: the books and the audit trail name you for what the command does.",
        Recursive = true,
    };

    public static Command Build()
    {
        // Limits the values while parsing, so a misspelt format is refused before a request is
        // made and a change has taken place.
        Format.AcceptOnlyFromAmong("json", "csv");
        var admin = new Command("admin", "Operator commands against a running cloud (needs the operator key).") { Url, KeyFile, Format, As };
        admin.Subcommands.Add(OperatorCommands());
        admin.Subcommands.Add(SettingsCommands());
        admin.Subcommands.Add(GamesCommands());
        admin.Subcommands.Add(UserCommands());
        admin.Subcommands.Add(CashoutCommands());
        admin.Subcommands.Add(PushCommands());
        return admin;
    }

    private static Command SettingsCommands()
    {
        // Optional here but required for "set", so the two commands have separate option objects
        // under the same name.
        var field = new Option<string?>("--field") { Description = "One field; all fields when left out." };
        var get = new Command("get", "Shows the settings document's fields.") { field };
        get.SetAction((parse, ct) => Run(parse, async client =>
        {
            // Takes two requests: one for the document's id, one for the document itself.
            var doc = await client.GetDocumentAsync(await client.SettingsPathAsync(ct), ct);
            var data = doc.GetProperty("data");
            // The server's answer for a missing document has no object under "data", so this test
            // tells a missing document from an empty one.
            if (data.ValueKind != JsonValueKind.Object)
            {
                throw new AdminException("The settings document does not exist.");
            }
            string? only = parse.GetValue(field);
            // The raw JSON text is shown so that types stay visible: 1500.0 keeps its decimal and
            // text keeps its quotes. Field names must match exactly, including letter case.
            var rows = data.EnumerateObject().Where(p => only == null || p.Name == only)
                .Select(p => new[] { p.Name, p.Value.GetRawText() }).ToList();
            // Only a named field that is absent is an error; a document without fields gives an
            // empty table.
            if (only != null && rows.Count == 0)
            {
                throw new AdminException($"The settings document has no field \"{only}\".");
            }
            return Output.Table(["field", "value"], rows);
        }));

        var setField = new Option<string>("--field") { Description = "The field to set.", Required = true };
        var value = new Option<string>("--value")
        {
            Description = "The value as JSON: 150 (whole number), 1500.5 or 1500.0 (real), true, \"text\".",
            Required = true,
        };
        var set = new Command("set", "Sets one field of the settings document, keeping its type as written.") { setField, value };
        set.SetAction((parse, ct) => Run(parse, async client =>
        {
            // The value is parsed before the request, so malformed input changes nothing on the
            // server. Text needs its JSON quotes, which the shell may strip: true is a boolean,
            // "true" in quotes is text.
            object? parsed;
            try
            {
                parsed = DocumentJson.DeserializeValue(parse.GetValue(value)!);
            }
            catch (DocumentValidationException e)
            {
                throw new AdminException("--value must be JSON: " + e.Message);
            }
            // Through the operator service: checked against the field's type and range, and booked.
            var answer = await client.PostAsync("v1/admin/settings", w =>
            {
                w.WriteStartObject();
                w.WriteString("field", parse.GetValue(setField));
                w.WritePropertyName("value");
                DocumentJson.WriteValue(w, parsed);
                w.WriteEndObject();
            }, ct);
            return Output.Raw(answer);
        }));
        return new Command("settings", "The remote settings document.") { get, set };
    }

    /// <summary>
    /// The create and reset commands come from one local builder, and the role, disable and enable
    /// commands from another. The email and role option objects are shared between them, and each
    /// action reads its values back through the same objects.
    /// </summary>
    private static Command OperatorCommands()
    {
        var email = new Option<string>("--email") { Description = "The operator's e-mail address (their name in the books).", Required = true };
        // Not marked as required, because "create" may leave it out; "set-role" makes its own
        // check.
        var role = new Option<string>("--role") { Description = "viewer (reads), reviewer (decides requests, blocks players) or admin (settings, games, push, operators)." };
        role.AcceptOnlyFromAmong(Operator.OperatorRoles.All);
        var list = new Command("list", "Lists the operator accounts.");
        list.SetAction((parse, ct) => Run(parse, async client =>
        {
            var answer = await client.GetAsync("v1/admin/operators", ct);
            return Output.Table(["email", "role", "disabled"], answer.GetProperty("operators").EnumerateArray()
                .Select(o => new[] { o.GetProperty("email").GetString()!, o.GetProperty("role").GetString()!, o.GetProperty("disabled").GetBoolean() ? "true" : "false" }).ToList());
        }));
        // Builds a command that posts an e-mail address and, when withRole is set, an optional
        // role. For "reset" the role option is not added, so giving one there is a parse error.
        Command Made(string verb, string description, string path, bool withRole)
        {
            var command = new Command(verb, description) { email };
            if (withRole)
            {
                command.Options.Add(role);
            }
            command.SetAction((parse, ct) => Run(parse, async client => Output.Raw(await client.PostAsync(path, w =>
            {
                w.WriteStartObject();
                w.WriteString("email", parse.GetValue(email));
                // Without --role the property is left out of the body, and the server picks the
                // role.
                if (withRole && parse.GetValue(role) is { } r)
                {
                    w.WriteString("role", r);
                }
                w.WriteEndObject();
            }, ct))));
            return command;
        }
        // The disabled argument selects the kind of change: null makes a command that sends a
        // role, true or false one that sends that flag. So "enable" posts the e-mail address with
        // "disabled" false and has no --role option.
        Command Change(string verb, string description, bool? disabled)
        {
            var command = new Command(verb, description) { email };
            if (disabled is null)
            {
                command.Options.Add(role);
            }
            command.SetAction((parse, ct) => Run(parse, async client =>
            {
                // Checked here because the shared option is optional to the parser; without this
                // the body would carry a null role.
                if (disabled is null && parse.GetValue(role) is null)
                {
                    throw new AdminException("--role is required.");
                }
                return Output.Raw(await client.PostAsync("v1/admin/operators/change", w =>
                {
                    w.WriteStartObject();
                    w.WriteString("email", parse.GetValue(email));
                    if (disabled is { } d)
                    {
                        w.WriteBoolean("disabled", d);
                    }
                    else
                    {
                        w.WriteString("role", parse.GetValue(role));
                    }
                    w.WriteEndObject();
                }, ct));
            }));
            return command;
        }
        return new Command("operators", "The console's operator accounts. Create and reset print the password and the authenticator secret once.")
        {
            list,
            Made("create", "Makes an operator account (role reviewer unless --role says otherwise).", "v1/admin/operators", true),
            Made("reset", "Gives an operator a new password and a new authenticator secret; the old ones stop working.", "v1/admin/operators/reset", false),
            Change("set-role", "Changes an operator's role.", null),
            Change("disable", "Switches an operator account off; its console sessions end.", true),
            Change("enable", "Switches an operator account back on.", false),
        };
    }

    private static Command GamesCommands()
    {
        var list = new Command("list", "Lists the games collection.");
        list.SetAction((parse, ct) => Run(parse, async client =>
        {
            // The null limit means that the pages are followed to the end, so the whole collection
            // is listed.
            var found = await client.QueryAsync("games", null, ct);
            return Output.Documents(found, ["name", "icon", "link"]);
        }));
        var id = new Option<string>("--id") { Description = "The document id (letters, digits, '-', '_').", Required = true };
        var name = new Option<string>("--name") { Description = "The title on the tile.", Required = true };
        var icon = new Option<string>("--icon")
        {
            Description = "Absolute address of the icon picture; \"{cloud}/...\" stands for the cloud's own address.",
            Required = true,
        };
        var link = new Option<string>("--link") { Description = "Absolute address opened on a tap.", Required = true };
        // All four options are required because the command replaces the document as a whole; to
        // change just the link, the name and icon must be given again.
        var put = new Command("put", "Creates or replaces one games document.") { id, name, icon, link };
        // Through the operator service: the addresses checked, and booked with the operator's name.
        put.SetAction((parse, ct) => Run(parse, async client => Output.Raw(await client.PostAsync("v1/admin/games", w =>
        {
            w.WriteStartObject();
            w.WriteString("id", parse.GetValue(id));
            w.WriteString("name", parse.GetValue(name));
            w.WriteString("icon", parse.GetValue(icon));
            w.WriteString("link", parse.GetValue(link));
            w.WriteEndObject();
        }, ct))));
        return new Command("games", "The more-games list.") { list, put };
    }

    private static Command UserCommands()
    {
        // Makes "block" and "unblock" from one body, with the blocked argument deciding both the
        // help text and the value sent. Each call creates its own --user option.
        Command Flag(string verb, bool blocked)
        {
            var user = new Option<string>("--user") { Description = "The user id.", Required = true };
            var command = new Command(verb, blocked ? "Blocks a user (IsBlocked true)." : "Unblocks a user (IsBlocked false).") { user };
            command.SetAction((parse, ct) => Run(parse, async client =>
            {
                var answer = await client.PostAsync("v1/admin/users/block", w =>
                {
                    w.WriteStartObject();
                    w.WriteString("user", parse.GetValue(user));
                    w.WriteBoolean("blocked", blocked);
                    w.WriteEndObject();
                }, ct);
                return Output.Raw(answer);
            }));
            return command;
        }
        var who = new Option<string>("--user") { Description = "The user id.", Required = true };
        // This is the balance to end with, not an amount to add: 500 for a user who has 200 leaves
        // 500. As a long it cannot take a fraction, so 12.5 fails while parsing.
        var points = new Option<long>("--points") { Description = "The new balance, a whole number from 0 up.", Required = true };
        var setPoints = new Command("set-points", "Sets a user's point balance (TotalPoints).") { who, points };
        // Through the operator service: booked as the operator's adjustment, with the operator's name.
        setPoints.SetAction((parse, ct) => Run(parse, async client => Output.Raw(await client.PostAsync("v1/admin/users/points", w =>
        {
            w.WriteStartObject();
            w.WriteString("user", parse.GetValue(who));
            w.WriteNumber("points", parse.GetValue(points));
            w.WriteEndObject();
        }, ct))));
        return new Command("users", "User records.") { Flag("block", true), Flag("unblock", false), setPoints, FindUsers() };
    }

    /// <summary>The fields <c>users find</c> shows of each record, in its CSV header and JSON output.</summary>
    public static readonly string[] FoundUserFields = ["userId", "email", "totalPoints"];

    /// <summary>
    /// An e-mail address is looked up by a query on the server, while a device id is compared here,
    /// record by record. With both given, the query narrows the records first and the device test
    /// then runs on those, so a user must match both.
    /// </summary>
    private static Command FindUsers()
    {
        var email = new Option<string?>("--email") { Description = "The e-mail address the user signed in with (UserEmail, any letter case)." };
        var device = new Option<string?>("--device") { Description = "A device id the user has played on (one of DeviceIds); reads every user record." };
        var find = new Command("find", "Lists the users with this e-mail address and/or device id: user id, e-mail and balance.") { email, device };
        find.SetAction((parse, ct) => Run(parse, async client =>
        {
            // A value that is empty or only spaces counts as not given, so --email "" alone gives
            // the error below and does not start a listing of all users.
            string? byEmail = parse.GetValue(email)?.Trim() is { Length: > 0 } e ? e : null;
            string? byDevice = parse.GetValue(device)?.Trim() is { Length: > 0 } d ? d : null;
            if (byEmail == null && byDevice == null)
            {
                throw new AdminException("Give --email and/or --device.");
            }
            var found = new List<JsonElement>();
            if (byEmail != null)
            {
                // Addresses are kept as the sign-in gave them: the lower-case form finds those typed otherwise.
                foreach (var spelling in new[] { byEmail, byEmail.ToLowerInvariant() }.Distinct())
                {
                    found.AddRange((await client.QueryAsync("users", null, ct, ("UserEmail", spelling))).EnumerateArray());
                }
            }
            else
            {
                // With only a device id there is no filter to send, so the full collection is
                // fetched and held in memory.
                found.AddRange((await client.QueryAsync("users", null, ct)).EnumerateArray());
            }
            // Grouping by path keeps one copy of a record, should both queries return it. The
            // ordinal sort by user id gives the same order whatever the machine's language
            // settings.
            var rows = found
                .GroupBy(doc => doc.GetProperty("path").GetString()!).Select(g => g.First())
                .Where(doc => byDevice == null || HasDevice(doc.GetProperty("data"), byDevice))
                .Select(doc =>
                {
                    var data = doc.GetProperty("data");
                    // The path starts with the collection name, so "users/abc" becomes "abc".
                    string id = doc.GetProperty("path").GetString()!["users/".Length..];
                    // A record lacking the address or balance, or holding another type there, is
                    // still listed, with empty text or 0 in its place.
                    string mail = data.TryGetProperty(UserFields.UserEmail, out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
                    string points = data.TryGetProperty(UserFields.TotalPoints, out var p) && p.ValueKind == JsonValueKind.Number ? p.GetRawText() : "0";
                    return new[] { id, mail, points };
                })
                .OrderBy(r => r[0], StringComparer.Ordinal)
                .ToList();
            // The order of values in a row must follow FoundUserFields. The 2 is the position of
            // totalPoints counted from zero, so moving that column means changing this number too.
            return Output.Records(FoundUserFields, rows, numeric: 2);
        }));
        return find;
    }

    /// <summary>
    /// Records without a DeviceIds array count as no match, and entries that are not text are
    /// passed over, so one odd record cannot stop the search. The comparison is exact, including
    /// letter case.
    /// </summary>
    private static bool HasDevice(JsonElement data, string device) =>
        data.ValueKind == JsonValueKind.Object && data.TryGetProperty("DeviceIds", out var ids) && ids.ValueKind == JsonValueKind.Array
        && ids.EnumerateArray().Any(i => i.ValueKind == JsonValueKind.String && i.GetString() == device);

    /// <summary>Every field of a cash-out request, who and what first (the JSON output keeps the game's own order).</summary>
    public static readonly string[] CashoutFields =
        [CashoutRequestFields.UserId, CashoutRequestFields.Email, CashoutRequestFields.CashoutType, CashoutRequestFields.FaucetpayEmail,
         CashoutRequestFields.WalletAddress, CashoutRequestFields.BitcoinAmount, CashoutRequestFields.Status, CashoutRequestFields.GameName,
         CashoutRequestFields.WillPay, CashoutRequestFields.Date, CashoutRequestFields.TotalPoints, CashoutRequestFields.Fullname,
         CashoutRequestFields.AdvertiseId];

    private static Command CashoutCommands()
    {
        // Recursive, so it is accepted after "cashouts" and after "list" alike.
        var limit = new Option<int>("--limit") { Description = "At most this many requests.", DefaultValueFactory = _ => 1000, Recursive = true };
        // One action serves both "cashouts" and "cashouts list", which keeps their output the
        // same.
        Func<ParseResult, CancellationToken, Task<int>> listing = (parse, ct) => Run(parse, async client =>
        {
            // With --limit 1500 this requests 1000 and then 500, the second time with the cursor
            // from the first answer. The cursor is escaped because it travels in the query string,
            // where characters such as + and & have a meaning of their own.
            var found = await client.PagesAsync(parse.GetValue(limit), (pageLimit, after, c) =>
                client.GetAsync($"v1/admin/cashouts?limit={pageLimit}" + (after == null ? "" : "&after=" + Uri.EscapeDataString(after)), c), ct);
            return Output.Documents(found, CashoutFields);
        });
        var list = new Command("list", "Lists the cash-out requests (the top-level cashouts collection) with their fields.");
        list.SetAction(listing);
        var cashouts = new Command("cashouts", "Cash-out requests; without a subcommand, lists them with their fields.") { limit, list };
        cashouts.SetAction(listing);
        return cashouts;
    }

    private static Command PushCommands()
    {
        var topic = new Option<string>("--topic") { Description = "The topic, e.g. all.", Required = true };
        var title = new Option<string?>("--title") { Description = "The message title." };
        var body = new Option<string?>("--body") { Description = "The message text." };
        // Title and text are optional. When left out they are still written, as JSON null, so the
        // body has the same three properties each time.
        var send = new Command("send", "Sends a message to a topic's connected subscribers.") { topic, title, body };
        send.SetAction((parse, ct) => Run(parse, async client =>
        {
            var answer = await client.PostAsync("v1/admin/push", w =>
            {
                w.WriteStartObject();
                w.WriteString("topic", parse.GetValue(topic));
                w.WriteString("title", parse.GetValue(title));
                w.WriteString("body", parse.GetValue(body));
                w.WriteEndObject();
            }, ct);
            return Output.Raw(answer);
        }));
        return new Command("push", "Push topics.") { send };
    }

    /// <summary>
    /// Wraps each action with the checks it needs and turns the result into the exit code: 0 when
    /// output was printed, 1 when the server refused, could not be reached or the action gave up,
    /// and 2 when the key or address is unusable and no request was made.
    /// </summary>
    private static async Task<int> Run(ParseResult parse, Func<AdminClient, Task<Output>> action)
    {
        string? key = Environment.GetEnvironmentVariable(KeyVariable);
        if (parse.GetValue(KeyFile) is { } file)
        {
            if (!file.Exists)
            {
                Console.Error.WriteLine("pairmint-cloud: the operator key file does not exist.");
                return 2;
            }
            // Trimming removes the line break that editors leave at the end of a file, which a
            // header value may not contain.
            key = (await File.ReadAllTextAsync(file.FullName)).Trim();
        }
        // Covers an unset variable as well as a key file with nothing but white space.
        if (string.IsNullOrEmpty(key))
        {
            Console.Error.WriteLine($"pairmint-cloud: no operator key: set {KeyVariable} or give --operator-key-file.");
            return 2;
        }
        if (!Uri.TryCreate(parse.GetValue(Url)!.TrimEnd('/') + "/", UriKind.Absolute, out var baseUrl))
        {
            Console.Error.WriteLine("pairmint-cloud: --url is not an absolute address.");
            return 2;
        }
        if (!IsSafeForKey(baseUrl))
        {
            Console.Error.WriteLine($"pairmint-cloud: refusing to send the operator key over plain HTTP to {baseUrl.Host}: anyone on the way could read it. " +
                "Use the server's https:// address, or run admin on the server itself against http://127.0.0.1.");
            return 2;
        }
        using var client = new AdminClient(baseUrl, key, parse.GetValue(As));
        try
        {
            // Output is written only after the action has finished, so an action that fails prints
            // no partial table. Messages go to the error stream, which keeps the JSON or CSV
            // usable in a pipe.
            var output = await action(client);
            Console.Out.Write(output.Render(parse.GetValue(Format) ?? "json"));
            return 0;
        }
        catch (AdminException e)
        {
            Console.Error.WriteLine("pairmint-cloud: " + e.Message);
            return 1;
        }
        catch (HttpRequestException e)
        {
            Console.Error.WriteLine("pairmint-cloud: the server could not be reached: " + e.Message);
            return 1;
        }
    }

    /// <summary>The key goes out only encrypted, or to this machine.</summary>
    internal static bool IsSafeForKey(Uri baseUrl) =>
        baseUrl.Scheme == Uri.UriSchemeHttps || baseUrl.IsLoopback;
}

/// <summary>
/// Ends a command with a message meant for the operator: Run prints the text after "pairmint-cloud:
/// " and exits with 1, without a stack trace, so the message has to make sense by itself.
/// </summary>
public sealed class AdminException(string message) : Exception(message);
