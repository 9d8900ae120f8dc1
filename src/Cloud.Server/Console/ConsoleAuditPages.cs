/*
 * Serves the audit trail and the operator accounts of the console. Map registers the routes, each
 * passing through Guarded with the role it asks for before its handler runs. Audit turns the query
 * string into a filter, then either streams the matching lines as CSV or gathers one page of them
 * for a Razor component. Operators renders the account list, and is also the answer to a change,
 * with a notice of what happened. No state is kept between requests: the filter and the position
 * come from the query string each time.
 */
using System.Globalization;
using System.Text;
using PairMint.Cloud.Api;
using PairMint.Cloud.Operator;
using PairMint.Platform.Documents;
using static PairMint.Cloud.Server.OperatorConsole.ConsoleApi;
using static PairMint.Cloud.Server.OperatorConsole.ConsoleHtml;

namespace PairMint.Cloud.Server.OperatorConsole;

/// <summary>The audit trail of every operator action (console and command line) and the list of operators.</summary>
public static class ConsoleAuditPages
{
    /// <summary>
    /// Audit gathers up to one line more than this, 101, to learn whether another page exists, but
    /// shows at most this many.
    /// </summary>
    public const int PageSize = 100;

    /// <summary>
    /// Reading the trail asks for Viewer, while listing or changing operators asks for Admin. The
    /// boolean handed to Guarded goes together with the form: the POST passes true and uses form
    /// without a null check, whereas the two GETs pass false and ignore it.
    /// </summary>
    public static void Map(RouteGroupBuilder console)
    {
        console.MapGet("/audit", (HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, false, OperatorRoles.Viewer, (session, _) => Audit(session, ops, http)));
        console.MapGet("/operators", (HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, false, OperatorRoles.Admin, (session, _) => Operators(session, ops, null, false, http)));
        console.MapPost("/operators/change", (HttpContext http, ConsoleSessions s, OperatorService ops) =>
            Guarded(http, s, true, OperatorRoles.Admin, async (session, form) =>
            {
                string email = OperatorAccounts.CheckEmail(form!["email"].ToString());
                // Refused before anything is written, and answered with the list and status 400.
                // Without this check administrators could demote or disable the very account they
                // are working with.
                if (email == session.Email)
                {
                    return await Operators(session, ops, "Another administrator changes your own account.", true, http);
                }
                // A missing or empty role field becomes null, so no empty string reaches
                // ChangeOperatorAsync as the name of a role.
                string? role = form["role"].ToString() is { Length: > 0 } r ? r : null;
                // Three outcomes, not two: only the exact texts "true" and "false" give a value,
                // and a missing or different text gives null, which keeps "not stated" apart from
                // "enable".
                bool? disabled = form["disabled"].ToString() switch { "true" => true, "false" => false, _ => null };
                // Awaited before the list is read for the answer; if it throws, the success notice
                // below is not built.
                await ops.ChangeOperatorAsync(email, role, disabled, session.Actor, http.RequestAborted);
                return await Operators(session, ops, $"Changed {email}.", false, http);
            }));
    }

    /// <summary>
    /// Builds the filter from the query string, with null for each field left out. Days are taken
    /// as UTC midnights, and until is moved one day on so that the named day is covered: from and
    /// until both set to 5 March give midnight of the 5th and midnight of the 6th.
    /// </summary>
    private static OperatorService.AuditFilter FilterOf(HttpContext http)
    {
        // A parameter that is absent and one that is present but empty both give null; other
        // values are trimmed.
        string? Get(string name) => http.Request.Query[name].ToString() is { Length: > 0 } v ? v.Trim() : null;
        Timestamp? Day(string name, int addDays)
        {
            string? text = Get(name);
            if (text is null)
            {
                return null;
            }
            // Accepts one format, whatever the server's culture. A malformed date throws instead
            // of being dropped, since a silently ignored bound would show far more lines than the
            // operator asked for.
            return DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                ? new Timestamp(new DateTimeOffset(day.AddDays(addDays).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero))
                : throw CloudError.InvalidArgument($"\"{text}\" is not a date (yyyy-mm-dd).");
        }
        return new OperatorService.AuditFilter(Get("actor"), Get("action"), Get("account"), Day("from", 0), Day("until", 1));
    }

    /// <summary>
    /// Column titles for the CSV, matched to the cells of Row by position alone; a new column has
    /// to go into both at the same place.
    /// </summary>
    private static readonly string[] Header = ["time", "operator", "action", "account", "reference", "detail"];

    private static IReadOnlyList<string?> Row(OperatorService.AuditLine line) =>
        [Text(line.Time), line.Actor, line.Action, line.Account, line.Reference, line.Detail];

    private static async Task<IResult> Audit(ConsoleSession session, OperatorService ops, HttpContext http)
    {
        // Built before the format is looked at, so a bad date is reported before any CSV has been
        // sent.
        var filter = FilterOf(http);
        // The export takes every line the filter matches and ignores skip and PageSize.
        if (http.Request.Query["format"] == "csv")
        {
            return ConsoleExports.Csv("audit.csv", Header, Rows(ops, filter, http.RequestAborted));
        }
        // Digits only: a missing value, "-5", " 5" or a number too large for an int all give 0.
        // Larger positions are cut to 100,000, because the lines skipped are still read one by
        // one.
        int skip = int.TryParse(http.Request.Query["skip"], NumberStyles.None, CultureInfo.InvariantCulture, out int s) ? Math.Min(s, 100_000) : 0;
        var lines = new List<OperatorService.AuditLine>();
        int seen = 0;
        await foreach (var line in ops.AuditAsync(filter, http.RequestAborted))
        {
            // Skipped lines are read and dropped, so the cost grows with the position: skip=200
            // reads 200 lines before keeping the first.
            if (seen++ < skip)
            {
                continue;
            }
            lines.Add(line);
            if (lines.Count > PageSize)
            {
                break;
            }
        }
        // Rendered as a component: Razor encodes every value it writes.
        return new Microsoft.AspNetCore.Http.HttpResults.RazorComponentResult<Components.AuditPage>(new Dictionary<string, object?>
        {
            ["Session"] = session,
            ["Filter"] = filter,
            ["From"] = http.Request.Query["from"].ToString(),
            ["Until"] = http.Request.Query["until"].ToString(),
            ["Query"] = QueryOf(http),
            ["Lines"] = (IReadOnlyList<OperatorService.AuditLine>)lines.Take(PageSize).ToList(),
            ["Skip"] = skip,
            ["More"] = lines.Count > PageSize,
        });
    }

    /// <summary>
    /// Maps lines to cells as they are read and holds none of them. Reading starts only when
    /// ConsoleExports.Csv enumerates the rows to write the response.
    /// </summary>
    private static async IAsyncEnumerable<IReadOnlyList<string?>> Rows(OperatorService ops, OperatorService.AuditFilter filter,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await foreach (var line in ops.AuditAsync(filter, cancellationToken))
        {
            yield return Row(line);
        }
    }

    /// <summary>
    /// Rebuilds the filter part of the address for links that must keep it, leaving out empty
    /// fields as well as skip and format. Values are escaped, so "a&amp;b" becomes "a%26b" and does
    /// not split into two parameters.
    /// </summary>
    private static string QueryOf(HttpContext http) => string.Join("&", new[] { "actor", "action", "account", "from", "until" }
        .Where(k => http.Request.Query[k].ToString().Length > 0)
        .Select(k => k + "=" + Uri.EscapeDataString(http.Request.Query[k].ToString())));

    private static string Input(string name, string label, string? value, string type, string? placeholder) =>
        $"<label>{E(label)}<input name=\"{E(name)}\" type=\"{E(type)}\" value=\"{E(value)}\"{(placeholder is null ? "" : $" placeholder=\"{E(placeholder)}\"")}></label>";

    private static async Task<IResult> Operators(ConsoleSession session, OperatorService ops, string? notice, bool error, HttpContext http)
    {
        var accounts = await ops.Accounts.ListAsync(http.RequestAborted);
        return new Microsoft.AspNetCore.Http.HttpResults.RazorComponentResult<Components.OperatorsPage>(new Dictionary<string, object?>
        {
            ["Session"] = session,
            ["Accounts"] = accounts,
            ["Notice"] = notice,
            ["Error"] = error,
        })
        {
            // An error still carries the full page with its notice; only the status tells the two
            // cases apart.
            StatusCode = error ? 400 : 200,
        };

    }
}
