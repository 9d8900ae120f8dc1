namespace PairMint.Cloud.Network;

/// <summary>The address table of the geolocation answer ("Cloud:Geo:Ranges": CIDR and country name).</summary>
public sealed class GeoOptions
{
    public List<GeoRange> Ranges { get; set; } = [];
}

public sealed class GeoRange
{
    public string Cidr { get; set; } = "";

    public string Country { get; set; } = "";
}
