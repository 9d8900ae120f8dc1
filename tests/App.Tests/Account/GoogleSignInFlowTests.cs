/*
 * Runs the sign-in button end to end against a local issuer, with a fresh issuer, cloud and game
 * fixture for each test. The issuer starts first, because its address and client id go into the
 * configuration of both the cloud and the game. FollowInBrowser plays the user's browser, while
 * the tests steer the issuer through its email and consent switches and wait for the resulting
 * scene.
 */
using PairMint.App.Account;
using PairMint.App.Tests.Support;

namespace PairMint.App.Tests.Account;

/// <summary>
/// With a web client id set, the sign-in button runs the desktop Google sign-in (here against a
/// local issuer that the cloud is told to trust) and the cloud accepts its ID token.
/// </summary>
public sealed class GoogleSignInFlowTests : IAsyncLifetime
{
    private LocalOidcIssuer issuer = null!;
    private GameFixture game = null!;

    public async Task InitializeAsync()
    {
        issuer = await LocalOidcIssuer.StartAsync();
        game = await GameFixture.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:Auth:Google:ClientId"] = issuer.ClientId,
            ["Cloud:Auth:Google:Issuers:0"] = issuer.Authority,
            ["Cloud:Auth:Google:KeysUrl"] = issuer.Authority + "/jwks",
        });
        // The game must use the same client id that the cloud was given above, since an ID token
        // is issued for one client and checked against it.
        game.Settings.WebClientId = issuer.ClientId;
        game.Settings.GoogleAuthority = issuer.Authority;
    }

    public async Task DisposeAsync()
    {
        await game.DisposeAsync();
        await issuer.DisposeAsync();
    }

    private static bool FollowInBrowser(string url)
    {
        // Runs in the background and returns at once, so the test can go on stepping the game
        // while the requests are under way.
        _ = Task.Run(async () =>
        {
            // Redirects are followed by hand: the Location of the first answer is requested once,
            // and an answer without one ends the visit.
            using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
            using var answer = await http.GetAsync(url);
            if (answer.Headers.Location is { } location)
                await http.GetAsync(location);
        });
        return true;
    }

    [Fact]
    public async Task The_Google_sign_in_reaches_MainScene_with_a_new_record()
    {
        issuer.NextEmail = "google.player@example.com";
        var run = await game.Launch();
        run.Services.OpenInBrowser = FollowInBrowser;
        run.WaitForLoginReady();
        Assert.True(run.Host.IsShowing("Sign in with Google"));
        run.AcceptConsents();
        run.Host.Click("SignInButton");
        run.WaitForMainScene();

        Assert.Equal("google.player@example.com", run.HeldUser.UserEmail);
        var stored = await game.ReadUserAsync(run.HeldUser.UserId!);
        Assert.Equal("google.player@example.com", stored!.UserEmail);
        Assert.Equal(1, issuer.TokensIssued);
    }

    [Fact]
    public async Task A_browser_that_is_refused_leaves_the_login_scene_usable()
    {
        issuer.DenyConsent = true;
        var run = await game.Launch();
        run.Services.OpenInBrowser = FollowInBrowser;
        run.WaitForLoginReady();
        run.AcceptConsents();
        run.Host.Click("SignInButton");
        // A refusal changes no scene, so the end of the attempt is seen from the kit's own flag.
        run.RunUntil(() => !run.Host.Engine.FindObjectOfType<GoogleSignin>()!.IsSigningIn, "the kit's answer");
        Assert.Equal(LoginScene.Name, run.Scene);
        Assert.False(run.OverlayShown);

        // The second attempt uses the same run without accepting the consents again, which shows
        // that the refusal left the scene's state intact.
        issuer.DenyConsent = false;
        run.Host.Click("SignInButton");
        run.WaitForMainScene();
    }
}
