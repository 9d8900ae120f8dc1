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

        group.MapGet("/local", (TokenService tokens) => JsonBody.Json(w => w.WriteBoolean("enabled", tokens.Options.LocalIdentity.Enabled)))
            .IgnoresCredentials();

        group.MapPost("/local/token", async (HttpContext context, TokenService tokens) =>
        {
            var body = await JsonBody.ReadAsync<LocalTokenRequest>(context.Request, context.RequestAborted);
            string token = tokens.IssueLocalIdToken(body.Email);
            return JsonBody.Json(w => w.WriteString("idToken", token));
        }).IgnoresCredentials();

        group.MapPost("/google", async (HttpContext context, AccountService accounts) =>
        {
            var body = await JsonBody.ReadAsync<SignInRequest>(context.Request, context.RequestAborted);
            return Grant(await accounts.SignInAsync(body.IdToken, context.RequestAborted));
        }).IgnoresCredentials();

        group.MapPost("/refresh", async (HttpContext context, AccountService accounts) =>
        {
            var body = await JsonBody.ReadAsync<RefreshRequest>(context.Request, context.RequestAborted);
            return Grant(await accounts.RefreshAsync(body.RefreshToken, context.RequestAborted));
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
            int activities = await documents.EraseUserDataAsync(caller, context.RequestAborted);
            return JsonBody.Json(w => w.WriteNumber("activities", activities));
        });

        group.MapGet("/me", async (HttpContext context, AccountService accounts) =>
        {
            var caller = context.Caller();
            if (caller.UserId == null)
            {
                throw CloudError.Unauthenticated("Sign in first.");
            }
            var account = await accounts.GetAccountAsync(caller.UserId, context.RequestAborted)
                          ?? throw CloudError.NotFound("There is no sign-in account for this session.");
            return JsonBody.Json(w =>
            {
                w.WriteString("userId", caller.UserId);
                w.WriteString("email", account.Email);
                w.WriteString("provider", account.Provider);
            });
        });
        return app;
    }

    private static IResult Grant(SessionGrant grant) => JsonBody.Json(w =>
    {
        w.WriteString("userId", grant.UserId);
        w.WriteString("email", grant.Email);
        w.WriteString("provider", grant.Provider);
        w.WriteString("idToken", grant.IdToken);
        w.WriteString("refreshToken", grant.RefreshToken);
        w.WriteNumber("expiresIn", grant.ExpiresIn);
        w.WriteBoolean("isNew", grant.IsNew);
    });

    private sealed record LocalTokenRequest(string Email);

    private sealed record SignInRequest(string IdToken);

    private sealed record RefreshRequest(string RefreshToken);
}
