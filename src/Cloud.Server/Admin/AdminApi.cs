using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Server.Documents;
using PairMint.Cloud.Server.Http;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Server.Admin;

/// <summary>Operator-only listings that the admin command line uses.</summary>
public static class AdminApi
{
    public static IEndpointRouteBuilder MapAdminApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapFeature("/v1/admin").OperatorOnly();

        group.MapGet("/cashouts", async (HttpContext context, DocumentService documents, int? limit) =>
        {
            var caller = context.Caller();
            if (limit is < 1 or > 10_000)
            {
                throw CloudError.InvalidArgument("\"limit\" must be from 1 to 10000.");
            }
            var found = await documents.QueryAsync(caller, DocumentPath.Parse(AccessRules.Cashouts), null, null, false, null, false, limit ?? 1000,
                context.RequestAborted);
            return JsonBody.Json(w => DocumentsApi.WriteDocuments(w, found));
        });
        group.MapGet("/info", (Seeding.SeedOptions seed) => JsonBody.Json(w => w.WriteString("settingsDocumentId", seed.SettingsDocumentId)));
        return app;
    }
}
