/*
 * Drives the desktop Google sign-in kit against a local issuer, with a delegate in place of the
 * system browser. SignIn hands its start address to the delegate, which fetches it and follows the
 * redirect back to the kit's loopback listener; the kit then exchanges the answer for a token.
 * Tests set the issuer's switches, such as DenyConsent, before they sign in, and read the opened
 * list to see which addresses the kit asked for.
 */
using PairMint.App.Account;
using PairMint.App.Tests.Support;
using PairMint.Platform.Auth;

namespace PairMint.App.Tests.Account;

public sealed class GoogleDesktopSignInTests : IAsyncLifetime
{
    private LocalOidcIssuer issuer = null!;
    private readonly List<string> opened = [];

    public async Task InitializeAsync() => issuer = await LocalOidcIssuer.StartAsync();

    public async Task DisposeAsync() => await issuer.DisposeAsync();

    /// <summary>A system browser that follows the issuer's redirect to the loopback listener.</summary>
    private bool FollowInBrowser(string url)
    {
        opened.Add(url);
        // The requests run in the background so that the kit gets its result at once and can go on
        // to answer the loopback call.
        _ = Task.Run(async () =>
        {
            // Automatic redirects are off, so the issuer's Location header can be read and
            // followed by hand.
            using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
            using var answer = await http.GetAsync(url);
            var location = answer.Headers.Location;
            if (location is not null)
                await http.GetAsync(location);
        });
        return true;
    }

    private GoogleDesktopSignInKit Kit(Func<string, bool>? browser = null, TimeSpan? timeout = null) =>
        new(issuer.Authority, issuer.ClientId, clientSecret: null, browser ?? FollowInBrowser, timeout);

    [Fact]
    public async Task Interactive_sign_in_returns_the_issuers_signed_id_token()
    {
        issuer.NextEmail = "ayse@example.com";
        var account = await Kit().SignIn();

        Assert.True(issuer.Verify(account.IdToken!, out var claims));
        Assert.Equal(issuer.ClientId, claims.GetProperty("aud").GetString());
        Assert.Equal("ayse@example.com", account.Email);
        var start = new Uri(Assert.Single(opened));
        // The request must carry an S256 code challenge and a loopback redirect address; the port
        // after the colon is left unchecked.
        Assert.Contains("code_challenge_method=S256", start.Query);
        Assert.Contains("redirect_uri=http%3A%2F%2F127.0.0.1%3A", start.Query);
    }

    [Fact]
    public async Task Refused_consent_ends_as_cancelled()
    {
        issuer.DenyConsent = true;
        // ThrowsAnyAsync also accepts derived types such as TaskCanceledException, while
        // ThrowsAsync in the other tests wants the exact type.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Kit().SignIn());
    }

    [Fact]
    public async Task A_refused_token_exchange_fails_the_sign_in()
    {
        issuer.FailTokenExchange = true;
        await Assert.ThrowsAsync<SignInException>(() => Kit().SignIn());
    }

    [Fact]
    public async Task A_browser_that_cannot_open_fails_the_sign_in()
    {
        await Assert.ThrowsAsync<SignInException>(() => Kit(_ => false).SignIn());
    }

    [Fact]
    public async Task Cancelling_while_the_browser_is_open_ends_as_cancelled()
    {
        // This browser claims to have opened but never calls back, so the sign-in stays pending
        // until it is cancelled.
        var kit = Kit(url => { opened.Add(url); return true; });
        var signIn = kit.SignIn();
        // The recorded address shows that the sign-in has reached the browser, so the cancel meets
        // one under way.
        while (opened.Count == 0)
            await Task.Delay(10);
        kit.CancelPendingSignIn();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn);
    }

    [Fact]
    public async Task Silent_sign_in_needs_an_earlier_sign_in_and_forgets_it_on_sign_out()
    {
        var kit = Kit();
        await Assert.ThrowsAsync<SignInException>(() => kit.SignInSilently());
        await kit.SignIn();
        var silent = await kit.SignInSilently();
        Assert.True(issuer.Verify(silent.IdToken!, out _));
        // One token comes from the interactive sign-in and one from the silent one, so the silent
        // path must fetch a new token, not hand out the first again.
        Assert.Equal(2, issuer.TokensIssued);
        kit.SignOut();
        await Assert.ThrowsAsync<SignInException>(() => kit.SignInSilently());
    }

    [Fact]
    public async Task Games_mode_asks_no_id_token()
    {
        var kit = Kit();
        kit.Configuration = kit.Configuration with { UseGameSignIn = true, RequestIdToken = false };
        var account = await kit.SignIn();
        Assert.Null(account.IdToken);
    }
}
