using System.Net;
using Microsoft.IdentityModel.Tokens;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Auth;

/// <summary>Google ID tokens at sign-in, checked against a local issuer's published keys.</summary>
public sealed class TokenVerificationTests : IAsyncLifetime
{
    private LocalIssuer issuer = null!;
    private TestCloud cloud = null!;

    public async Task InitializeAsync()
    {
        issuer = await LocalIssuer.StartAsync();
        cloud = await TestCloud.StartAsync(configure: issuer.CloudSettings);
    }

    public async Task DisposeAsync()
    {
        await cloud.DisposeAsync();
        await issuer.DisposeAsync();
    }

    public static TheoryData<string, bool> Cases() => new()
    {
        { "valid", true },
        { "issuer without scheme", true },
        { "expired within the clock skew", true },
        { "alg none", false },
        { "HS256 signed with the public key", false },
        { "RS384", false },
        { "unknown key id", false },
        { "flipped signature bit", false },
        { "expired", false },
        { "another audience", false },
        { "another issuer", false },
        { "e-mail not verified", false },
        { "no e-mail", false },
        { "not a token", false },
    };

    private string Make(string kind) => kind switch
    {
        "valid" => issuer.Token(),
        "issuer without scheme" => issuer.Token(issuer: "accounts.google.com"),
        "expired within the clock skew" => issuer.Token(expires: DateTime.UtcNow.AddSeconds(-20)),
        "alg none" => LocalIssuer.Unsigned(LocalIssuer.Payload()),
        "HS256 signed with the public key" => issuer.SignedWithPublicKeyAsSecret(LocalIssuer.Payload()),
        "RS384" => issuer.Token(algorithm: SecurityAlgorithms.RsaSha384),
        "unknown key id" => issuer.Token(key: LocalIssuer.NewKey("nobody-knows")),
        "flipped signature bit" => LocalIssuer.FlipSignatureBit(issuer.Token()),
        "expired" => issuer.Token(expires: DateTime.UtcNow.AddMinutes(-5)),
        "another audience" => issuer.Token(audience: "999-other.apps.googleusercontent.com"),
        "another issuer" => issuer.Token(issuer: "https://evil.example"),
        "e-mail not verified" => issuer.Token(claims: new(LocalIssuer.Claims()) { ["email_verified"] = false }),
        "no e-mail" => issuer.Token(claims: new() { ["sub"] = "1234" }),
        "not a token" => "not.a.token",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Sign_in_accepts_only_tokens_that_verify(string kind, bool accepted)
    {
        var answer = await cloud.PostJsonAsync("v1/auth/google", $$"""{"idToken":"{{Make(kind)}}"}""");

        if (accepted)
        {
            Assert.True(answer.Status == HttpStatusCode.OK, answer.ToString());
            Assert.Equal("google.com", answer.Json.GetProperty("provider").GetString());
        }
        else
        {
            Assert.True(answer.Status == HttpStatusCode.Unauthorized, answer.ToString());
            Assert.Equal("unauthenticated", answer.ErrorCode);
        }
    }

    [Fact]
    public async Task Keys_are_kept_as_long_as_the_cache_headers_allow()
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await cloud.PostJsonAsync("v1/auth/google", $$"""{"idToken":"{{issuer.Token()}}"}""")).Status);
        }
        Assert.Equal(1, issuer.Fetches);
    }

    [Fact]
    public async Task Keys_answered_with_no_cache_are_fetched_for_every_sign_in()
    {
        issuer.CacheControl = "no-cache";
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await cloud.PostJsonAsync("v1/auth/google", $$"""{"idToken":"{{issuer.Token()}}"}""")).Status);
        }
        Assert.Equal(3, issuer.Fetches);
    }

    [Fact]
    public async Task A_rotated_key_is_picked_up_and_the_retired_one_refused()
    {
        var old = issuer.CurrentKey;
        Assert.Equal(HttpStatusCode.OK, (await cloud.PostJsonAsync("v1/auth/google", $$"""{"idToken":"{{issuer.Token()}}"}""")).Status);

        issuer.Rotate(LocalIssuer.NewKey("key-2"));
        var fresh = await cloud.PostJsonAsync("v1/auth/google", $$"""{"idToken":"{{issuer.Token()}}"}""");
        var retired = await cloud.PostJsonAsync("v1/auth/google", $$"""{"idToken":"{{issuer.Token(key: old)}}"}""");

        Assert.True(fresh.Status == HttpStatusCode.OK, fresh.ToString());
        Assert.Equal(HttpStatusCode.Unauthorized, retired.Status);
        // The first fetch, the one for key-2, and one more looking for the retired key id.
        Assert.Equal(3, issuer.Fetches);
    }

    [Fact]
    public async Task One_subject_is_one_account_with_a_random_id()
    {
        var first = Session.From((await cloud.PostJsonAsync("v1/auth/google", $$"""{"idToken":"{{issuer.Token()}}"}""")).Json);
        var again = Session.From((await cloud.PostJsonAsync("v1/auth/google", $$"""{"idToken":"{{issuer.Token()}}"}""")).Json);
        var otherSubject = await cloud.PostJsonAsync("v1/auth/google",
            $$"""{"idToken":"{{issuer.Token(claims: LocalIssuer.Claims(subject: "555"))}}"}""");

        Assert.Equal(first.UserId, again.UserId);
        Assert.NotEqual(first.UserId, Session.From(otherSubject.Json).UserId);
        Assert.Equal(20, first.UserId.Length);
        Assert.DoesNotContain("player", first.UserId, StringComparison.OrdinalIgnoreCase);
    }
}
