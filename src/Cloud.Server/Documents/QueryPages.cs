using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.HttpResults;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Server.Documents;

/// <summary>
/// Query answers one page at a time, written to the response as the store reads them: the server holds one
/// document (and the one after it) at a time, whatever the page holds. A page has at most
/// <see cref="MaxPageSize"/> documents (<see cref="DefaultPageSize"/> when the request names no limit); when
/// more follow, the answer ends with "next", the cursor to send as "after" for the next page.
/// </summary>
public static class QueryPages
{
    public const int DefaultPageSize = 100;

    public const int MaxPageSize = 1000;

    /// <summary>The page size for a requested limit: the default without one, never above the maximum.</summary>
    public static int PageSize(int? limit) => Math.Min(limit ?? DefaultPageSize, MaxPageSize);

    /// <summary>The page of <paramref name="documents"/>, which is asked for one more document than the page holds
    /// (that tells whether another page follows). The first document is read before the answer starts, so a store
    /// failure before it is answered as an error; after it, the response is cut off (never a well-formed partial answer).</summary>
    public static async Task<JsonHttpResult<QueryPage>> AnswerAsync(HttpContext context, IAsyncEnumerable<StoredDocument> documents, int pageSize,
        string? orderField, string? cloudBase)
    {
        var reading = documents.GetAsyncEnumerator(context.RequestAborted);
        context.Response.RegisterForDisposeAsync(reading);
        bool any = await reading.MoveNextAsync();
        return TypedResults.Json(new QueryPage(reading, any, pageSize, orderField, cloudBase), DocumentWireJson.Default.Options);
    }
}

/// <summary>
/// One page of a query's answer, <c>{"documents":[...],"next"?}</c>. The documents are read from the store while
/// they are written out; "next" is known once they have been, and the serializer writes it after them.
/// </summary>
public sealed class QueryPage
{
    private readonly IAsyncEnumerator<StoredDocument> reading;
    private readonly int pageSize;
    private readonly string? orderField;
    private readonly string? cloudBase;
    private bool more;

    internal QueryPage(IAsyncEnumerator<StoredDocument> reading, bool any, int pageSize, string? orderField, string? cloudBase)
    {
        this.reading = reading;
        more = any;
        this.pageSize = pageSize;
        this.orderField = orderField;
        this.cloudBase = cloudBase;
    }

    public IAsyncEnumerable<DocumentAnswer> Documents => Read();

    /// <summary>The cursor of the next page; only when more documents follow.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Next { get; private set; }

    private async IAsyncEnumerable<DocumentAnswer> Read()
    {
        StoredDocument? last = null;
        for (int written = 0; more && written < pageSize; written++)
        {
            last = reading.Current;
            yield return DocumentAnswer.Of(last, cloudBase);
            more = await reading.MoveNextAsync();
        }
        if (more && last != null)
        {
            Next = QueryCursor.Of(last, orderField).Encode();
        }
    }
}
