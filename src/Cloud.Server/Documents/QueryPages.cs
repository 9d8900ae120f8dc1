using System.Text.Json;
using PairMint.Cloud.Api;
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

    /// <summary>Writes <c>{"documents":[...],"next":"..."}</c>; <paramref name="documents"/> is asked for one more
    /// document than the page holds, which tells whether another page follows. A store failure before the first
    /// document is answered as an error; after it, the response is cut off (never a well-formed partial answer).</summary>
    public static async Task WriteAsync(HttpContext context, IAsyncEnumerable<StoredDocument> documents, int pageSize, string? orderField,
        string? cloudBase)
    {
        var token = context.RequestAborted;
        await using var reading = documents.GetAsyncEnumerator(token);
        bool more = await reading.MoveNextAsync();
        context.Response.ContentType = "application/json; charset=utf-8";
        var pipe = context.Response.BodyWriter;
        await using (var w = new Utf8JsonWriter(pipe))
        {
            w.WriteStartObject();
            w.WriteStartArray("documents");
            int written = 0;
            StoredDocument? last = null;
            while (more && written < pageSize)
            {
                var doc = reading.Current;
                w.WriteStartObject();
                WireFormat.WriteDocumentFields(w, doc.Path, doc.Exists, doc.Version, doc.Data, cloudBase);
                w.WriteEndObject();
                written++;
                last = doc;
                if (w.BytesPending >= 32 * 1024)
                {
                    await w.FlushAsync(token);
                    await pipe.FlushAsync(token);
                }
                more = await reading.MoveNextAsync();
            }
            w.WriteEndArray();
            if (more && last != null)
            {
                w.WriteString("next", QueryCursor.Of(last, orderField).Encode());
            }
            w.WriteEndObject();
            await w.FlushAsync(token);
        }
        await pipe.FlushAsync(token);
    }
}
