using PairMint.Cloud.Api;
using PairMint.Cloud.Assets;

namespace PairMint.Cloud.Server.Assets;

/// <summary>Pictures the cloud serves itself: the sibling apps' icons.</summary>
public static class AssetsApi
{
    public static IEndpointRouteBuilder MapAssetsApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/assets/games/{name}.png", (string name) =>
            GameIcons.Find(name) is { } png
                ? Results.Bytes(png, "image/png")
                : throw CloudError.NotFound($"There is no icon \"{WireFormat.Shorten(name)}\"."));
        return app;
    }
}
