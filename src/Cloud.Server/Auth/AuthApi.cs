/*
 * Maps the HTTP endpoints under /v1/auth onto the account, token and document services. The
 * handlers keep no state: they read the body or the caller, make one service call and shape its
 * answer. Sign-in, refresh and sign-out work from the token in the body, while the account routes
 * and /me take the user from context.Caller() and refuse one without a UserId.
 */
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Api;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Server.Http;

namespace PairMint.Cloud.Server.Auth;

/// <summary>Sign-in, sessions, sign-out, account deletion (with the erasure of the player's data) and the local identity provider.</summary>
public static class AuthApi
{
    public static IEndpointRouteBuilder MapAuthApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapFeature("/v1/auth");

        group.MapGet("/local", (TokenService tokens) => TypedResults.Ok(new LocalIdentityAnswer(tokens.Options.LocalIdentity.Enabled)))
            .IgnoresCredentials();

        group.MapPost("/local/token", async (HttpContext context, TokenService tokens) =>
        {
            var body = await JsonBody.ReadAsync<LocalTokenRequest>(context.Request, context.RequestAborted);
            // Answers an ID token only, with no refresh token beside it; a session comes from
            // SignInAsync, which takes an ID token.
            return TypedResults.Ok(new IdTokenAnswer(tokens.IssueLocalIdToken(body.Email)));
        }).IgnoresCredentials();

        group.MapPost("/google", async (HttpContext context, AccountService accounts) =>
        {
            var body = await JsonBody.ReadAsync<SignInRequest>(context.Request, context.RequestAborted);
            // The app the session is for: named in the body, else by the client's app header.
            string? appId = body.AppId
                ?? (context.Request.Headers[Platform.Wire.ClientOrigin.AppHeader].ToString() is { Length: > 0 } header ? header : null);
            // appId may be null here: a missing header reads as an empty string, which the length
            // check turns into null. Only a null AppId in the body falls back to the header; an
            // empty one is passed on as it is.
            return TypedResults.Ok(await accounts.SignInAsync(body.IdToken, context.RequestAborted, appId));
        }).IgnoresCredentials();

        group.MapPost("/refresh", async (HttpContext context, AccountService accounts) =>
        {
            var body = await JsonBody.ReadAsync<RefreshRequest>(context.Request, context.RequestAborted);
            // Only the refresh token is passed on and no caller is read, so the body alone decides
            // whose session is renewed.
            return TypedResults.Ok(await accounts.RefreshAsync(body.RefreshToken, context.RequestAborted));
        }).IgnoresCredentials();

        group.MapPost("/signout", async (HttpContext context, AccountService accounts) =>
        {
            var body = await JsonBody.ReadAsync<RefreshRequest>(context.Request, context.RequestAborted);
            await accounts.SignOutAsync(body.RefreshToken, context.RequestAborted);
            return Results.NoContent();
        }).IgnoresCredentials();

        group.MapDelete("/account", async (HttpContext context, AccountService accounts) =>
        {
            var caller = context.Caller();
            if (caller.UserId == null)
            {
                throw CloudError.Unauthenticated("Sign in to delete your account.");
            }
            // The id comes from the caller and not from the request, so a client cannot name
            // another account. This handler makes no call to erase documents; that is the separate
            // request below.
            await accounts.DeleteAccountAsync(caller.UserId, context.RequestAborted);
            return Results.NoContent();
        });

        // Before the account itself: the player's record and activity log go; the cash-out requests stay.
        group.MapDelete("/account/data", async (HttpContext context, DocumentService documents) =>
        {
            var caller = context.Caller();
            if (caller.UserId == null)
            {
                throw CloudError.Unauthenticated("Sign in to delete your data.");
            }
            return TypedResults.Ok(new ErasedAnswer(await documents.EraseUserDataAsync(caller, context.RequestAborted)));
        });

        group.MapGet("/me", async (HttpContext context, AccountService accounts) =>
        {
            var caller = context.Caller();
            if (caller.UserId == null)
            {
                throw CloudError.Unauthenticated("Sign in first.");
            }
            // A caller can have a UserId and still no account; that answers not found, so a client
            // can tell it from the unauthenticated case above.
            var account = await accounts.GetAccountAsync(caller.UserId, context.RequestAborted)
                          ?? throw CloudError.NotFound("There is no sign-in account for this session.");
            return TypedResults.Ok(new AccountAnswer(caller.UserId, account.Email, account.Provider));
        });
        return app;
    }

    // The answers; a sign-in or refresh answers the SessionGrant itself:
    // {"userId", "email", "provider", "idToken", "refreshToken", "expiresIn", "isNew"}.
    private sealed record LocalIdentityAnswer(bool Enabled);

    private sealed record IdTokenAnswer(string IdToken);

    private sealed record ErasedAnswer(int Activities);

    private sealed record AccountAnswer(string UserId, string Email, string Provider);

    private sealed record LocalTokenRequest(string Email);

    /// <summary>
    /// AppId has a default so that a body without it still binds; the null then selects the header.
    /// </summary>
    private sealed record SignInRequest(string IdToken, string? AppId = null);

    /// <summary>
    /// Shared by /refresh and /signout, so a change here alters both request bodies.
    /// </summary>
    private sealed record RefreshRequest(string RefreshToken);
}
