/*
 * Carries a query's parts from CloudQuery to the request body. CloudDatabase.QueryAsync passes
 * Write as the body writer and makes a copy with a new After and Limit for each further page.
 */
using System.Text.Json;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Client.Database;

/// <summary>The parts of a query, in the wire form of <c>POST /v1/query</c>.</summary>
internal sealed record QueryShape(string Collection)
{
    public string? WhereField { get; init; }

    public object? WhereValue { get; init; }

    public string? OrderField { get; init; }

    public bool Descending { get; init; }

    /// <summary>
    /// Null means no limit. On later pages it holds what is left: with 50 wanted and 20 read, the
    /// next page asks for 30.
    /// </summary>
    public int? Limit { get; init; }

    /// <summary>The "next" cursor of the previous page, when reading the next one.</summary>
    public string? After { get; init; }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("collection", Collection);
        // The test is on the field, not the value, so a filter for null is still written; unset
        // parts are left out.
        if (WhereField is not null)
        {
            w.WriteStartObject("where");
            w.WriteString("field", WhereField);
            w.WritePropertyName("value");
            DocumentJson.WriteValue(w, WhereValue);
            w.WriteEndObject();
        }
        if (OrderField is not null)
        {
            w.WriteStartObject("orderBy");
            w.WriteString("field", OrderField);
            w.WriteString("direction", Descending ? "desc" : "asc");
            w.WriteEndObject();
        }
        if (Limit is { } limit)
        {
            w.WriteNumber("limit", limit);
        }
        if (After is not null)
        {
            w.WriteString("after", After);
        }
        w.WriteEndObject();
    }
}
