using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using PairMint.Cloud.Api;
using PairMint.Cloud.Server.Hosting;
using PairMint.Cloud.Server.Http;
using static PairMint.Cloud.Server.OperatorConsole.ConsoleHtml;

namespace PairMint.Cloud.Server.OperatorConsole;

/// <summary>
/// The operator's console at /console: plain HTML pages and their form posts behind an operator session (an
/// HttpOnly, SameSite=Strict cookie of short life; a CSRF token in every form). The pages live in
/// <see cref="ConsolePages"/>; this file holds the door: sign-in, sessions, the CSRF check and the page frame.
/// </summary>
public static class ConsoleApi
{
    public const string Root = "/console";

    public static IEndpointRouteBuilder MapConsoleApi(this IEndpointRouteBuilder app)
    {
        // Limited per address like every endpoint; the console's own sessions are its credentials.
        var console = app.MapFeature(Root).IgnoresCredentials();
        console.AddEndpointFilter(async (context, next) =>
        {
            var headers = context.HttpContext.Response.Headers;
            headers.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            headers.CacheControl = "no-store";
            return await next(context);
        });
        console.MapGet("/console.css", () => Results.Text(ConsoleAssets.Css, "text/css; charset=utf-8"));
        console.MapGet("/console.js", () => Results.Text(ConsoleAssets.Js, "text/javascript; charset=utf-8"));

        console.MapGet("/login", async (HttpContext http, ConsoleSessions sessions, Operator.OperatorAccounts accounts) =>
            await sessions.FindAsync(http.Request.Cookies[ConsoleSessions.CookieName], http.RequestAborted) is not null
                ? Results.Redirect(Root)
                : Login(null, await accounts.AnyAsync(http.RequestAborted), 200));

        console.MapPost("/login", async (HttpContext http, ConsoleSessions sessions, OperatorKey key, SignInAttempts attempts, Operator.OperatorService operators) =>
        {
            string address = Callers.AddressOf(http);
            bool accounts = await operators.Accounts.AnyAsync(http.RequestAborted);
            // The try is counted before anything is checked, so parallel tries get no more than the limit between them.
            if (!attempts.TryBegin(address))
            {
                return Login("Too many failed sign-ins from this address. Wait a few minutes and try again.", accounts, 429);
            }
            if (!http.Request.HasFormContentType)
            {
                return Login("Sign in with the form.", accounts, 400);
            }
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            Operator.OperatorAccount? account = null;
            if (accounts)
            {
                string email = form["email"].ToString().Trim().ToLowerInvariant();
                // Each account has its own count too, so tries spread over many addresses still stop.
                if (email.Length is > 0 and <= 200 && !attempts.TryBegin("account:" + email))
                {
                    return Login("Too many failed sign-ins for this account. Wait a few minutes and try again.", accounts, 429);
                }
                account = await operators.Accounts.VerifyAsync(email, form["password"].ToString(), form["code"].ToString(), http.RequestAborted);
                if (account is null)
                {
                    await operators.RecordAsync("console sign-in refused", $"{email} from {address}", "console", http.RequestAborted);
                    return Login("The e-mail address, password or code is wrong.", accounts, 401);
                }
                attempts.Succeeded("account:" + email);
            }
            else if (!key.Matches(form["key"].ToString()))
            {
                await operators.RecordAsync("console sign-in refused", $"from {address}", "console", http.RequestAborted);
                return Login("The operator key is wrong.", accounts, 401);
            }
            attempts.Succeeded(address);
            var (cookie, session) = await sessions.CreateAsync(address, account, http.RequestAborted);
            http.Response.Cookies.Append(ConsoleSessions.CookieName, cookie, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = http.Request.IsHttps,
                Path = Root,
                MaxAge = ConsoleSessions.Lifetime,
                IsEssential = true,
            });
            await operators.RecordAsync("console sign-in", $"from {address}", session.Actor, http.RequestAborted);
            return Results.Redirect(Root, permanent: false, preserveMethod: false);
        });

        console.MapPost("/logout", (HttpContext http, ConsoleSessions sessions, Operator.OperatorAccounts accounts) => Guarded(http, sessions, post: true,
            Operator.OperatorRoles.Viewer, async (session, _) =>
            {
                await sessions.EndAsync(http.Request.Cookies[ConsoleSessions.CookieName]!, http.RequestAborted);
                http.Response.Cookies.Delete(ConsoleSessions.CookieName, new CookieOptions { Path = Root });
                return Login("You are signed out.", await accounts.AnyAsync(http.RequestAborted), 200);
            }));

        ConsolePages.Map(console);
        ConsoleAuditPages.Map(console);
        // Any other address under the console: a page saying so, not the API's JSON.
        console.MapFallback("{**rest}", async (HttpContext http, ConsoleSessions sessions) =>
        {
            var session = await sessions.FindAsync(http.Request.Cookies[ConsoleSessions.CookieName], http.RequestAborted);
            return Message("Not found", session, "There is no such page.", "The console has no page at this address.", null, 404);
        });
        return app;
    }

    /// <summary>
    /// Runs a page for a live session whose operator's role allows it. Without a session, a page asks for sign-in
    /// and a post is refused; a role below <paramref name="role"/> is refused; a post whose CSRF token is not this
    /// session's is refused and changes nothing. A refusal of the cloud shows as a page.
    /// </summary>
    public static async Task<IResult> Guarded(HttpContext http, ConsoleSessions sessions, bool post, string role,
        Func<ConsoleSession, IFormCollection?, Task<IResult>> page)
    {
        var session = await sessions.FindAsync(http.Request.Cookies[ConsoleSessions.CookieName], http.RequestAborted);
        if (session is null)
        {
            return post ? Login("Your console session has ended; sign in again.", true, 401) : Results.Redirect(Root + "/login");
        }
        if (!Operator.OperatorRoles.Allows(session.Role, role))
        {
            return Message("Not allowed", session, "Your role does not allow this.", $"This needs the role {role}; you are a {session.Role}.", null, 403);
        }
        IFormCollection? form = null;
        if (post)
        {
            form = http.Request.HasFormContentType ? await http.Request.ReadFormAsync(http.RequestAborted) : null;
            if (form is null || !ConsoleSessions.CsrfMatches(session, form["csrf"].ToString()))
            {
                return Message("Refused", session, "The request was refused.",
                    "This form's security token does not belong to your session (the page may be stale). Nothing was changed. Reload the console and try again.", null, 403);
            }
        }
        try
        {
            return await page(session, form);
        }
        catch (CloudError e)
        {
            return Message("Not done", session, e.Message, null, BackOf(http.Request), e.Status);
        }
    }

    /// <summary>
    /// Where an error page's Back link leads: the page a form was posted from (its action without the verb), or
    /// the page above a page that could not be shown. Only console addresses, built from the request's own path.
    /// </summary>
    public static string BackOf(HttpRequest request)
    {
        string path = request.Path.Value ?? Root;
        if (!path.StartsWith(Root + "/", StringComparison.Ordinal))
        {
            return Root;
        }
        var segments = path[(Root.Length + 1)..].Split('/', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (HttpMethods.IsPost(request.Method))
        {
            if (segments.Count > 1 && segments[^1] is "act" or "block" or "delete" or "hold" or "undo" or "reset")
            {
                segments.RemoveAt(segments.Count - 1);
            }
        }
        else if (segments.Count > 0)
        {
            segments.RemoveAt(segments.Count - 1);
        }
        var safe = segments.Where(s => s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')).Select(Uri.EscapeDataString).ToList();
        return safe.Count == segments.Count && safe.Count > 0 ? Root + "/" + string.Join('/', safe) : Root;
    }

    /// <summary>A page rendered as a Razor component (which encodes every value it writes), with its status.</summary>
    public static IResult Component<TComponent>(int status, params (string Name, object? Value)[] parameters) where TComponent : Microsoft.AspNetCore.Components.IComponent =>
        new Microsoft.AspNetCore.Http.HttpResults.RazorComponentResult<TComponent>(parameters.ToDictionary(p => p.Name, p => p.Value)) { StatusCode = status };

    /// <summary>A page saying what could not be done, rendered as a component, with the given status.</summary>
    public static IResult Message(string title, ConsoleSession? session, string notice, string? text, string? back, int status) =>
        new Microsoft.AspNetCore.Http.HttpResults.RazorComponentResult<Components.MessagePage>(new Dictionary<string, object?>
        {
            ["Title"] = title,
            ["Session"] = session,
            ["Notice"] = notice,
            ["Text"] = text,
            ["Back"] = back,
        })
        {
            StatusCode = status,
        };

    /// <summary>
    /// Builds the whole file in memory and ends each row, the last included, with CR LF. No rows
    /// give an empty file.
    /// </summary>
    public static IResult Csv(string fileName, IEnumerable<IEnumerable<string?>> rows)
    {
        var text = new StringBuilder();
        foreach (var row in rows)
        {
            text.Append(Operator.CsvText.Row(row)).Append("\r\n");
        }
        return Results.File(Encoding.UTF8.GetBytes(text.ToString()), "text/csv; charset=utf-8", fileName);
    }

    private static IResult Login(string? notice, bool accounts, int status) =>
        Component<Components.LoginPage>(status, ("Accounts", accounts), ("Notice", notice),
            ("Error", notice is not null && !notice.StartsWith("You are", StringComparison.Ordinal)));
}

/// <summary>Sign-in tries per address (or per account): a few, then a pause.</summary>
public sealed class SignInAttempts(TimeProvider clock)
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(5);

    private readonly ConcurrentDictionary<string, (int Count, DateTimeOffset Since)> tries = new();

    /// <summary>
    /// Counts one try and says whether it may be checked: at most <see cref="MaxFailures"/> tries per address in a
    /// window, however many arrive at once. A success forgets the address's tries.
    /// </summary>
    public bool TryBegin(string address)
    {
        var now = clock.GetUtcNow();
        var counted = tries.AddOrUpdate(address, _ => (1, now), (_, f) => now - f.Since > Window ? (1, now) : (f.Count + 1, f.Since));
        return counted.Count <= MaxFailures;
    }

    public void Succeeded(string address) => tries.TryRemove(address, out _);
}
