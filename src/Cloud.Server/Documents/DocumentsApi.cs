using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using PairMint.Cloud.Api;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Server.Http;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Server.Documents;

/// <summary>Document reads, batched writes and queries over HTTP.</summary>
public static class DocumentsApi
{
    public static IEndpointRouteBuilder MapDocumentsApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapFeature("/v1");

        group.MapGet("/docs/{**path}", async (string path, HttpContext context, DocumentService documents, Callers callers) =>
        {
            // Paths are never decoded: the router has already decoded the route value, so look at what was sent.
            string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
            if (raw.Split('?')[0].Contains('%'))
            {
                throw CloudError.InvalidArgument("Percent-encoded characters are not allowed in document paths; paths are never decoded.");
            }
            var parsed = WireFormat.ReadPath(path);
            var doc = await documents.GetAsync(context.Caller(), parsed, context.RequestAborted);
            string cloudBase = callers.CloudBaseOf(context);
            return JsonBody.Json(w => WireFormat.WriteDocumentFields(w, doc.Path, doc.Exists, doc.Version, doc.Data, cloudBase));
        });

        group.MapPost("/write", async (HttpContext context, DocumentService documents) =>
        {
            using var body = await JsonBody.ReadAsync(context.Request, context.RequestAborted);
            var (writes, key) = WireFormat.ReadWriteRequest(body.RootElement);
            DocumentService.CheckBatchSize(writes.Count);
            context.ChargeParts(writes.Count);
            // The commit is not tied to the request's cancellation: once sent, a write is finished or refused as a whole.
            var results = await documents.CommitAsync(context.Caller(), writes, key, CancellationToken.None, context.OriginOf());
            return JsonBody.Json(w => WireFormat.WriteResults(w, results));
        });

        group.MapPost("/query", async (HttpContext context, DocumentService documents, Callers callers) =>
        {
            var q = (await JsonBody.ReadAsync<QueryRequest>(context.Request, context.RequestAborted)).Shape();
            int pageSize = QueryPages.PageSize(q.Limit);
            var found = documents.QueryStream(context.Caller(), q.Collection, q.WhereField, q.WhereValue, q.HasWhere, q.OrderField, q.Descending, pageSize + 1,
                q.After, context.RequestAborted);
            await QueryPages.WriteAsync(context, found, pageSize, q.OrderField, callers.CloudBaseOf(context));
            return Results.Empty;
        });
        return app;
    }

    public static void WriteDocuments(Utf8JsonWriter w, IReadOnlyList<StoredDocument> found, string? cloudBase = null)
    {
        w.WriteStartArray("documents");
        foreach (var doc in found)
        {
            w.WriteStartObject();
            WireFormat.WriteDocumentFields(w, doc.Path, doc.Exists, doc.Version, doc.Data, cloudBase);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private sealed record QueryShape(DocumentPath Collection, bool HasWhere, string? WhereField, object? WhereValue, string? OrderField, bool Descending,
        int? Limit, QueryCursor? After);

    /// <summary>A query as sent: <c>{"collection", "where": {"field", "value"}, "orderBy": {"field", "direction"}, "limit", "after"}</c>.</summary>
    private sealed record QueryRequest(string Collection, QueryWhere? Where = null, QueryOrder? OrderBy = null, int? Limit = null, string? After = null)
    {
        public QueryShape Shape()
        {
            var collection = WireFormat.ReadPath(Collection);
            if (!collection.IsCollection)
            {
                throw CloudError.InvalidArgument($"\"collection\" must name a collection; \"{collection}\" names a document.");
            }
            object? whereValue = null;
            if (Where != null)
            {
                try
                {
                    whereValue = DocumentJson.ReadValue(Where.Value);
                }
                catch (DocumentValidationException e)
                {
                    throw CloudError.InvalidArgument($"\"where.value\": {e.Message}");
                }
            }
            bool descending = OrderBy?.Direction switch
            {
                null or "asc" => false,
                "desc" => true,
                _ => throw CloudError.InvalidArgument("\"orderBy.direction\" must be \"asc\" or \"desc\"."),
            };
            if (Limit is < 1 or > DocumentQuery.MaxLimit)
            {
                throw CloudError.InvalidArgument($"\"limit\" must be a whole number from 1 to {DocumentQuery.MaxLimit}.");
            }
            return new QueryShape(collection, Where != null, Where?.Field, whereValue, OrderBy?.Field, descending, Limit,
                After == null ? null : QueryCursor.Decode(After));
        }
    }

    private sealed record QueryWhere(string Field, JsonElement Value);

    private sealed record QueryOrder(string Field, string? Direction = null);
}
