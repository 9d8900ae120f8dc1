/*
 * Serves two read-only endpoints under /v1/admin, both limited to operators: the cash-out
 * requests, a page at a time, and the id of the settings document. AdminClient relies on both,
 * following the pages and building the settings path from the id.
 */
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

        group.MapGet("/cashouts", async (HttpContext context, DocumentService documents, Callers callers, int? limit, string? after) =>
        {
            var caller = context.Caller();
            // A missing limit passes this test, as null is not in the range, and leaves the size
            // to QueryPages.
            if (limit is < 1 or > 10_000)
            {
                throw CloudError.InvalidArgument("\"limit\" must be from 1 to 10000.");
            }
            // Paged like every query, newest first: at most a page of requests per answer, and "next" for the rest.
            int pageSize = QueryPages.PageSize(limit);
            // Asks for one document beyond the page, so a page of 100 queries for 101 and the
            // extra one shows that more follow.
            var found = documents.QueryStream(caller, DocumentPath.Parse(AccessRules.Cashouts), null, null, false, "date", true, pageSize + 1,
                string.IsNullOrEmpty(after) ? null : QueryCursor.Decode(after), context.RequestAborted);
            return await QueryPages.AnswerAsync(context, found, pageSize, "date", null);
        });
        group.MapGet("/info", (Seeding.SeedOptions seed) => JsonBody.Json(w => w.WriteString("settingsDocumentId", seed.SettingsDocumentId)));
        return app;
    }
}
