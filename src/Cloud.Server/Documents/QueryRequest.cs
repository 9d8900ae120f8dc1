using System.Text.Json;
using PairMint.Cloud.Api;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Server.Documents;

/// <summary>A query as sent, the body of <c>POST /v1/query</c>:
/// <c>{"collection", "where": {"field", "value"}, "orderBy": {"field", "direction"}, "limit", "after"}</c>.</summary>
public sealed record QueryRequest(string Collection, QueryWhere? Where = null, QueryOrder? OrderBy = null, int? Limit = null, string? After = null)
{
    /// <summary>The checked query, or the refusal of its first fault.</summary>
    public CheckedQuery Shape()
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
        return new CheckedQuery(collection, Where != null, Where?.Field, whereValue, OrderBy?.Field, descending, Limit,
            After == null ? null : QueryCursor.Decode(After));
    }
}

/// <summary>The equality filter of a query; "value" in the document codec's form.</summary>
public sealed record QueryWhere(string Field, JsonElement Value);

public sealed record QueryOrder(string Field, string? Direction = null);

/// <summary>A checked query, as the document service takes it.</summary>
public sealed record CheckedQuery(DocumentPath Collection, bool HasWhere, string? WhereField, object? WhereValue, string? OrderField, bool Descending,
    int? Limit, QueryCursor? After);
