using Microsoft.AspNetCore.Http.Features;
using PairMint.Cloud.Api;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Operator;
using PairMint.Cloud.Server.Admin;
using PairMint.Cloud.Server.Http;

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
            var doc = await documents.GetAsync(context.Caller(), WireFormat.ReadPath(path), context.RequestAborted);
            return TypedResults.Json(DocumentAnswer.Of(doc, callers.CloudBaseOf(context)), DocumentWireJson.Default.Options);
        });

        group.MapPost("/write", async (HttpContext context, DocumentService documents, OperatorService ops) =>
        {
            var request = await JsonBody.ReadAsync<WriteRequest>(context.Request, context.RequestAborted, WriteRequest.Wording);
            var (writes, key) = request.ToCommit();
            DocumentService.CheckBatchSize(writes.Count);
            context.ChargeParts(writes.Count);
            var caller = context.Caller();
            // The commit is not tied to the request's cancellation: once sent, a write is finished or refused as a whole.
            // The operator key's writes are the operator's actions: booked on the audit trail in their own commit.
            var results = caller.IsOperator
                ? await ops.WriteAsync(writes, key, await AdminOperatorApi.ActorAsync(ops, context), context.OriginOf(), CancellationToken.None)
                : await documents.CommitAsync(caller, writes, key, CancellationToken.None, context.OriginOf());
            return TypedResults.Json(WriteAnswer.Of(results), DocumentWireJson.Default.Options);
        });

        group.MapPost("/query", async (HttpContext context, DocumentService documents, Callers callers) =>
        {
            var q = (await JsonBody.ReadAsync<QueryRequest>(context.Request, context.RequestAborted)).Shape();
            int pageSize = QueryPages.PageSize(q.Limit);
            var found = documents.QueryStream(context.Caller(), q.Collection, q.WhereField, q.WhereValue, q.HasWhere, q.OrderField, q.Descending, pageSize + 1,
                q.After, context.RequestAborted);
            return await QueryPages.AnswerAsync(context, found, pageSize, q.OrderField, callers.CloudBaseOf(context));
        });
        return app;
    }
}
