using PairMint.Cloud.Accounts;
using PairMint.Cloud.Api;
using PairMint.Cloud.Limits;
using PairMint.Cloud.Server.Http;

namespace PairMint.Cloud.Server.Auth;

/// <summary>Sign-in, sessions, sign-out, account deletion and the local identity provider.</summary>
public static class AuthApi
{
    public static IEndpointRouteBuilder MapAuthApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/auth/local", (TokenService tokens) => JsonBody.Json(w => w.WriteBoolean("enabled", tokens.Options.LocalIdentity.Enabled)));

        app.MapPost("/v1/auth/local/token", async (HttpContext context, TokenService tokens, RequestLimiter limiter) =>
        {
            limiter.Acquire(Access.Caller.Anonymous, Callers.AddressOf(context), 1);
            using var body = await JsonBody.ReadAsync(context.Request, context.RequestAborted);
            string email = WireFormat.RequiredString(body.RootElement, "email", "The request");
            string token = tokens.IssueLocalIdToken(email);
            return JsonBody.Json(w => w.WriteString("idToken", token));
        });

        app.MapPost("/v1/auth/google", async (HttpContext context, AccountService accounts, RequestLimiter limiter) =>
        {
            limiter.Acquire(Access.Caller.Anonymous, Callers.AddressOf(context), 1);
            using var body = await JsonBody.ReadAsync(context.Request, context.RequestAborted);
            string idToken = WireFormat.RequiredString(body.RootElement, "idToken", "The request");
            return Grant(await accounts.SignInAsync(idToken, context.RequestAborted));
        });

        app.MapPost("/v1/auth/refresh", async (HttpContext context, AccountService accounts, RequestLimiter limiter) =>
        {
            limiter.Acquire(Access.Caller.Anonymous, Callers.AddressOf(context), 1);
            using var body = await JsonBody.ReadAsync(context.Request, context.RequestAborted);
            string refreshToken = WireFormat.RequiredString(body.RootElement, "refreshToken", "The request");
            return Grant(await accounts.RefreshAsync(refreshToken, context.RequestAborted));
        });

        app.MapPost("/v1/auth/signout", async (HttpContext context, AccountService accounts, RequestLimiter limiter) =>
        {
            limiter.Acquire(Access.Caller.Anonymous, Callers.AddressOf(context), 1);
            using var body = await JsonBody.ReadAsync(context.Request, context.RequestAborted);
            string refreshToken = WireFormat.RequiredString(body.RootElement, "refreshToken", "The request");
            await accounts.SignOutAsync(refreshToken, context.RequestAborted);
            return Results.NoContent();
        });

        app.MapDelete("/v1/auth/account", async (HttpContext context, AccountService accounts, Callers callers) =>
        {
            var caller = await callers.ResolveAsync(context);
            if (caller.UserId == null)
            {
                throw CloudError.Unauthenticated("Sign in to delete your account.");
            }
            await accounts.DeleteAccountAsync(caller.UserId, context.RequestAborted);
            return Results.NoContent();
        });

        app.MapGet("/v1/auth/me", async (HttpContext context, AccountService accounts, Callers callers) =>
        {
            var caller = await callers.ResolveAsync(context);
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
}
