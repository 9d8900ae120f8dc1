/*
 * Maps three GET endpoints under /v1 that ignore credentials: one answers without a body, one
 * returns the address found for the request as plain text, and one looks up the country of an
 * address given in the path.
 */
using System.Net;
using PairMint.Cloud.Api;
using PairMint.Cloud.Network;
using PairMint.Cloud.Server.Http;

namespace PairMint.Cloud.Server.Network;

/// <summary>The trusted clock, the caller's address and the geolocation of an address.</summary>
public static class NetworkApi
{
    public static IEndpointRouteBuilder MapNetworkApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapFeature("/v1").IgnoresCredentials();

        // Only the Date header of this answer matters.
        group.MapGet("/time", () => Results.NoContent());

        group.MapGet("/ip", (HttpContext context) => Results.Text(Callers.AddressOf(context), "text/plain; charset=utf-8"));

        group.MapGet("/geo/{ip}/json/", (string ip, GeoTable table) => Geo(ip, table));
        return app;
    }

    private static IResult Geo(string ip, GeoTable table)
    {
        // TryParse alone accepts an IPv6 address with a scope, such as fe80::1%3, so the '%' test
        // refuses those separately.
        if (!IPAddress.TryParse(ip, out var address) || ip.Contains('%'))
        {
            throw CloudError.InvalidArgument("The address is not an IPv4 or IPv6 address.");
        }
        string? country = table.CountryOf(address);
        return JsonBody.Json(w =>
        {
            w.WriteString("ip", ip);
            // An address without a known country still gets a normal answer, only without
            // country_name.
            if (country != null)
            {
                w.WriteString("country_name", country);
            }
        });
    }
}
