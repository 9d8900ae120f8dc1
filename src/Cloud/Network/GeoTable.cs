/*
 * Parses the configured ranges once, at construction, into a list ordered by prefix length; each
 * lookup then scans that list and stops at the first range that holds the address.
 */
using System.Net;

namespace PairMint.Cloud.Network;

/// <summary>Looks up the country of an address in the configured ranges; the most specific range wins.</summary>
public sealed class GeoTable
{
    private readonly List<(IPNetwork Network, string Country)> ranges = [];

    public GeoTable(GeoOptions options)
    {
        foreach (var range in options.Ranges)
        {
            if (!IPNetwork.TryParse(range.Cidr, out var network) || string.IsNullOrWhiteSpace(range.Country))
            {
                throw new InvalidOperationException($"The geolocation range \"{range.Cidr}\" is not a CIDR range with a country.");
            }
            ranges.Add((network, range.Country));
        }
        ranges.Sort((a, b) => b.Network.PrefixLength.CompareTo(a.Network.PrefixLength));
    }

    public string? CountryOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        foreach (var (network, country) in ranges)
        {
            if (network.Contains(address))
            {
                return country;
            }
        }
        return null;
    }
}
