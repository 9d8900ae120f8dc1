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
        app.MapGet("/v1/admin/cashouts", async (HttpContext context, DocumentService documents, Callers callers, int? limit) =>
        {
            var caller = await callers.RequireOperatorAsync(context);
            if (limit is < 1 or > 10_000)
            {
                throw CloudError.InvalidArgument("\"limit\" must be from 1 to 10000.");
            }
            var found = await documents.QueryAsync(caller, DocumentPath.Parse(AccessRules.Cashouts), null, null, false, "date", true, limit ?? 1000,
                context.RequestAborted);
            return JsonBody.Json(w => DocumentsApi.WriteDocuments(w, found));
        });
        app.MapGet("/v1/admin/info", async (HttpContext context, Callers callers, Seeding.SeedOptions seed) =>
        {
            await callers.RequireOperatorAsync(context);
            return JsonBody.Json(w => w.WriteString("settingsDocumentId", seed.SettingsDocumentId));
        });
        return app;
    }
}
