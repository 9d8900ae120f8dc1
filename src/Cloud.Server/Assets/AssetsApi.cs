/*
 * Answers one GET route with a PNG from GameIcons, or with a not-found error when the name has no
 * icon.
 */
using PairMint.Cloud.Api;
using PairMint.Cloud.Assets;
using PairMint.Cloud.Server.Http;

namespace PairMint.Cloud.Server.Assets;

/// <summary>Pictures the cloud serves itself: the sibling apps' icons.</summary>
public static class AssetsApi
{
    public static IEndpointRouteBuilder MapAssetsApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapFeature("/v1/assets");

        // The ".png" is a literal part of the route, so games/chess.png looks up "chess" without
        // its extension.
        group.MapGet("/games/{name}.png", (string name) =>
            GameIcons.Find(name) is { } png
                ? Results.Bytes(png, "image/png")
                : throw CloudError.NotFound($"There is no icon \"{WireFormat.Shorten(name)}\"."));
        return app;
    }
}
