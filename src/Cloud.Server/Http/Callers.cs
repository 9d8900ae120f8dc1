using System.Net;
using Microsoft.AspNetCore.Http;
using PairMint.Cloud.Access;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Api;
using PairMint.Cloud.Server.Hosting;

namespace PairMint.Cloud.Server.Http;

/// <summary>Finds out who makes an HTTP call. A token or key that is present but wrong is refused, never treated as anonymous.</summary>
public sealed class Callers(TokenService tokens, SessionRevocations revocations, OperatorKey operatorKey, CloudServerOptions server)
{
    /// <summary>
    /// The cloud's own address as its callers reach it: the configured public address; else the request's Host when
    /// it is an allowed one; else the address the connection arrived on. A Host header is the caller's to choose, so
    /// it never lands in an address served to others unless the operator allowed it.
    /// </summary>
    public string CloudBaseOf(HttpContext context)
    {
        if (!string.IsNullOrWhiteSpace(server.PublicBaseUrl))
        {
            return server.PublicBaseUrl.TrimEnd('/');
        }
        var host = context.Request.Host;
        if (host.HasValue && IsAllowedHost(host))
        {
            return $"{context.Request.Scheme}://{host}";
        }
        var local = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (local.IsIPv4MappedToIPv6)
        {
            local = local.MapToIPv4();
        }
        string name = local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{local}]" : local.ToString();
        return $"{context.Request.Scheme}://{name}:{context.Connection.LocalPort}";
    }

    private bool IsAllowedHost(HostString host)
    {
        string name = host.Host.Trim('[', ']');
        if (name.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(name, out var ip) && IPAddress.IsLoopback(ip)))
        {
            return true;
        }
        foreach (string allowed in server.AllowedHosts)
        {
            string entry = allowed.Trim();
            if (entry.Equals(host.Value, StringComparison.OrdinalIgnoreCase) || entry.Equals(host.Host, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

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
            // A signed-out sign-in ends at once, on every server: its record is in the shared store.
            await revocations.CheckAsync(user, context.RequestAborted);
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
