using System.Net;
using Microsoft.AspNetCore.Http;
using PairMint.Cloud.Access;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Api;
using PairMint.Cloud.Server.Hosting;

namespace PairMint.Cloud.Server.Http;

/// <summary>Finds out who makes an HTTP call. A token or key that is present but wrong is refused, never treated as anonymous.</summary>
public sealed class Callers(TokenService tokens, OperatorKey operatorKey, CloudServerOptions server)
{
    /// <summary>The cloud's own address as its callers reach it: the configured public address, else the request's.</summary>
    public string CloudBaseOf(HttpContext context) =>
        !string.IsNullOrWhiteSpace(server.PublicBaseUrl) ? server.PublicBaseUrl.TrimEnd('/') : $"{context.Request.Scheme}://{context.Request.Host}";

    public const string OperatorHeader = "X-Operator-Key";

    public async Task<Caller> ResolveAsync(HttpContext context)
    {
        Caller? user = null;
        string? authorization = context.Request.Headers.Authorization;
        if (!string.IsNullOrEmpty(authorization))
        {
            if (!authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) || authorization.Length <= 7)
            {
                throw CloudError.Unauthenticated("The Authorization header must be \"Bearer <token>\".");
            }
            (user, _) = await tokens.ValidateSessionCallerAsync(authorization[7..].Trim());
        }
        bool isOperator = false;
        if (context.Request.Headers.TryGetValue(OperatorHeader, out var key))
        {
            if (!operatorKey.Matches(key.ToString()))
            {
                throw CloudError.Unauthenticated("The operator key is wrong.");
            }
            isOperator = true;
        }
        return user is null ? new Caller(null, isOperator) : user with { IsOperator = isOperator };
    }

    /// <summary>The caller's address as text, IPv4 addresses in dotted form.</summary>
    public static string AddressOf(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        return address.ToString();
    }
}
