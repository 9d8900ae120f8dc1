/*
 * Serves the privacy policy as one block of bytes prepared before any request is answered.
 * MapPagesApi has PrivacyPage choose between the operator's file and the built-in template,
 * encodes the text and lets the route's handler capture the array. Requests then reach only Page,
 * which adds the headers and sends those bytes. A change to the file or the settings therefore
 * shows only after the routes are mapped again, in practice after a restart, and a wrong file path
 * fails the mapping, not a request.
 */
using System.Net;
using System.Text;
using PairMint.Cloud.Server.Http;

namespace PairMint.Cloud.Server.Pages;

/// <summary>
/// Plain web pages the game links to: the privacy policy at /privacy (and /privacy/). The built-in
/// page can be replaced by an HTML file named in Cloud:Pages:PrivacyFile, read once at start;
/// Cloud:Pages:Contact names how to reach the operator on the built-in page.
/// </summary>
public static class PagesApi
{
    /// <summary>
    /// The charset has to agree with the encoding used in MapPagesApi. An operator's file is
    /// decoded to text and encoded again, so it too leaves as UTF-8.
    /// </summary>
    private const string HtmlType = "text/html; charset=utf-8";

    public static IEndpointRouteBuilder MapPagesApi(this IEndpointRouteBuilder app)
    {
        var config = app.ServiceProvider.GetRequiredService<IConfiguration>();
        // Concurrent requests share this one array, so nothing may write to it after this point.
        byte[] privacy = Encoding.UTF8.GetBytes(PrivacyPage(config));
        // Routing matches "/privacy/" (the login scene's "more info" address) with the same route.
        var group = app.MapFeature("").IgnoresCredentials();
        // HEAD is named because a route mapped for GET alone would not answer it. Both verbs run
        // the same handler and so get the same headers.
        group.MapMethods("/privacy", ["GET", "HEAD"], (HttpContext http) => Page(http, privacy));
        return app;
    }

    private static IResult Page(HttpContext http, byte[] body)
    {
        var headers = http.Response.Headers;
        // The age is in seconds: 300 is five minutes, during which browsers and shared caches may
        // go on showing the old text after a change.
        headers.CacheControl = "public, max-age=300";
        // Makes browsers keep to the declared HTML type and not guess one from the content.
        headers.XContentTypeOptions = "nosniff";
        // The page is static: no scripts, no frames, styles only inline.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; frame-ancestors 'none'";
        return Results.Bytes(body, HtmlType);
    }

    /// <summary>
    /// Answers the whole page as text. A missing or blank file setting selects the built-in page; a
    /// named file must exist.
    /// </summary>
    private static string PrivacyPage(IConfiguration config)
    {
        string? file = config["Cloud:Pages:PrivacyFile"];
        if (!string.IsNullOrWhiteSpace(file))
        {
            // A relative path is looked up from the process's current directory, and a path that
            // names a directory counts as missing. Checking here gives an error that names the
            // setting to correct.
            if (!File.Exists(file))
            {
                throw new InvalidOperationException($"The privacy page file \"{file}\" (Cloud:Pages:PrivacyFile) does not exist.");
            }
            // The file is used exactly as written: a {{contact}} mark in it is not filled in. It
            // is also served under the policy set in Page, so scripts, outside style sheets and
            // images from other hosts will not load from it.
            return File.ReadAllText(file);
        }
        // A missing setting and one of blanks only both end as the empty text, which selects the
        // general wording below.
        string contact = config["Cloud:Pages:Contact"]?.Trim() ?? "";
        // The contact is plain text, not HTML: "Help & Support" goes into the page as "Help &amp;
        // Support". Only the strong tags around it are markup.
        string reach = contact.Length > 0
            ? $"write to the operator of this PairMint service: <strong>{WebUtility.HtmlEncode(contact)}</strong>."
            : "write to the operator of this PairMint service, who runs the account store the game signs in to.";
        return PrivacyTemplate.Replace("{{contact}}", reach, StringComparison.Ordinal);
    }

    /// <summary>
    /// This is a raw string without interpolation, so the braces of the CSS and the {{contact}}
    /// mark are ordinary text. The mark ends a sentence, which is why both replacements start in
    /// lower case and bring their own full stop. The text makes promises about stored data, such as
    /// filed cash-out requests outliving the account, so it has to change along with what the cloud
    /// keeps.
    /// </summary>
    private const string PrivacyTemplate = """
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>PairMint privacy policy</title>
        <style>
          body { margin: 0; background: #1b1242; color: #f4f1ff; font: 17px/1.6 system-ui, -apple-system, "Segoe UI", sans-serif; }
          main { max-width: 46rem; margin: 0 auto; padding: 2rem 1.25rem 3rem; }
          h1 { color: #2fe0a5; font-size: 2rem; margin: 0 0 .25rem; }
          h2 { color: #ffc93c; font-size: 1.2rem; margin: 2rem 0 .5rem; }
          p.lead { color: #b5abe3; margin-top: 0; }
          li { margin: .35rem 0; }
          strong { color: #ffffff; }
          a { color: #2fe0a5; }
        </style>
        </head>
        <body>
        <main>
        <h1>Privacy policy</h1>
        <p class="lead">PairMint is a card-matching game that pays points for playing and turns them into a small cash-out. This page says what the game keeps about you, why, and how to have it deleted.</p>

        <h2>What we store</h2>
        <ul>
          <li><strong>Your account id and e-mail address</strong>, from the account you sign in with, so your progress follows you.</li>
          <li><strong>Your points</strong> and the time of your last cash-out.</li>
          <li><strong>Play facts for each app of the family</strong> you use: last sign-in, number of games, installed version, last play time and play credits.</li>
          <li><strong>Device identifiers</strong>: the device id and the advertising id of the devices you play on, to keep one account per person and to count rewarded videos.</li>
          <li><strong>Your IP address and the country</strong> it points to, to offer the right offers and to stop abuse.</li>
          <li><strong>An activity log</strong> of what moved your points (game starts and rewards, offer and survey rewards, cash-outs), with the device and your balance at the time, so that disputes can be checked.</li>
          <li><strong>Cash-out requests</strong>: amount, the payout address you gave (a FaucetPay e-mail or a wallet address) and when you asked.</li>
        </ul>
        <p>On your own device the game keeps your answers to the consent questions, your sound and notification choices.</p>

        <h2>What we use it for</h2>
        <p>Only to run the game: to keep your balance, ration game starts, pay your cash-outs and stop cheating. We do not sell your data. Rewarded videos, offers and surveys come from outside partners, who see what you do with them under their own policies.</p>

        <h2>How long we keep it</h2>
        <p>For as long as you have an account. Cash-out records may be kept longer where the operator must keep payment records.</p>

        <h2>Deleting your account</h2>
        <p>In the game, open <strong>Settings</strong> and choose to delete your account. This removes your sign-in account, your player record (points, play history, payout addresses) and your activity log; points not yet cashed out are lost. Cash-out requests you already filed are kept, so that payouts owed to you can still be made.</p>

        <h2>Contact</h2>
        <p>For questions about your data, or to have it deleted without the game, {{contact}}</p>
        </main>
        </body>
        </html>
        """;
}
