using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// The queries the game and the cloud run often, each served by an index on SQLite and PostgreSQL so that
/// its cost grows with its answer, not with the store: an equality filter and/or an order on a JSON field of
/// the documents of one collection (a "*" segment stands for any one segment, e.g. every user's cash-outs).
/// Other queries read every document of their collection (by the parent index) and sort what matches.
/// Each index is partial: it holds only the documents of its collections, so writes elsewhere pay nothing.
/// On PostgreSQL the indexes read a generated copy of the body as jsonb ("fields") that is kept only for the
/// indexed collections: no index refers to the body itself, so an update of any other document (a user's
/// record) stays a heap-only update that touches no index.
/// </summary>
internal static class QueryIndexes
{
    public static IReadOnlyList<QueryIndex> All { get; } =
    [
        new("activities_by_user", "activities", "UserId", "date"),
        new("activities_by_date", "activities", null, "date"),
        new("cashouts_by_date", "cashouts", null, "date"),
        new("user_cashouts_by_date", "users/*/cashouts", null, "date"),
        new("sessions_by_user", "_sessions", "userId", null),
        new("sessions_by_expiry", "_sessions", null, "expires"),
        // The operator's review queue: pending first, newest first, narrowed by one field.
        new("reviews_by_queue", "_reviews", null, "queueKey"),
        new("reviews_by_status", "_reviews", "status", "queueKey"),
        new("reviews_by_flagged", "_reviews", "flagged", "queueKey"),
        new("reviews_by_method", "_reviews", "method", "queueKey"),
        new("reviews_by_app", "_reviews", "app", "queueKey"),
        // One account's requests, pending first: what a change of the account reviews again.
        new("reviews_by_user", "_reviews", "userId", "queueKey"),
        // The console's risk order: flagged pending requests first (one range), then the rest, riskiest first.
        new("reviews_by_risk", "_reviews", null, "riskKey"),
    ];

    /// <summary>The index that serves a query, or null: its collection matches, and it has the query's filter
    /// field (or none when the query has none) and, best, the query's order field; a filtered query also takes
    /// an index of its filter with another order.</summary>
    public static QueryIndex? For(DocumentQuery query)
    {
        string? where = query.WhereField?.Text;
        string? order = query.OrderField?.Text;
        QueryIndex? best = null;
        foreach (var index in All)
        {
            if (!index.Matches(query.Collection) || index.Where != where)
            {
                continue;
            }
            if (index.Order == order)
            {
                return index;
            }
            if (where != null)
            {
                // The filter narrows the reading to the matches, which are then sorted.
                best ??= index;
            }
        }
        return best;
    }

    /// <summary>The generated "fields" column: the body as jsonb in the indexed collections, else null.</summary>
    public static string PostgresFieldsExpression { get; } =
        "CASE WHEN " + string.Join(" OR ", All.Select(i => i.PostgresPredicate).Distinct()) + " THEN body::jsonb END";

    public static string PostgresIndexes { get; } = string.Concat(All.Select(i => i.PostgresDefinition + ";\n"));

    public static IEnumerable<string> SqliteSchema => All.Select(i => i.SqliteDefinition + ";");
}

/// <param name="Collection">A collection path; a "*" segment matches any one segment.</param>
internal sealed record QueryIndex(string Name, string Collection, string? Where, string? Order)
{
    private string[] Segments => Collection.Split('/');

    public bool Matches(DocumentPath collection)
    {
        var segments = Segments;
        return collection.Segments.Count == segments.Length
            && segments.Select((s, i) => s == "*" || s == collection.Segments[i]).All(x => x);
    }

    /// <summary>The index's condition, written the same way in the index and in the queries it serves.</summary>
    public string PostgresPredicate => Collection.Contains('*')
        ? $"parent LIKE '{Collection.Replace("*", "%")}'"
        : $"parent = '{Collection}'";

    public string SqlitePredicate => Collection.Contains('*')
        ? $"parent GLOB '{Collection}'"
        : $"parent = '{Collection}'";

    public string PostgresDefinition
    {
        get
        {
            var columns = new List<string> { "parent" };
            if (Where != null)
            {
                columns.Add($"({QuerySql.PostgresField("fields", Where)})");
            }
            if (Order != null)
            {
                columns.AddRange(QuerySql.PostgresOrderKey(QuerySql.PostgresField("fields", Order)));
            }
            columns.Add("path");
            return $"CREATE INDEX IF NOT EXISTS documents_q_{Name} ON documents ({string.Join(", ", columns)}) WHERE {PostgresPredicate}";
        }
    }

    public string SqliteDefinition
    {
        get
        {
            var columns = new List<string> { "parent" };
            if (Where != null)
            {
                columns.Add(QuerySql.SqliteValue("data", QuerySql.SqliteJsonPath(Where)));
            }
            if (Order != null)
            {
                columns.AddRange(QuerySql.SqliteOrderKey("data", QuerySql.SqliteJsonPath(Order)));
            }
            columns.Add("path");
            return $"CREATE INDEX IF NOT EXISTS documents_q_{Name} ON documents ({string.Join(", ", columns)}) WHERE data IS NOT NULL AND {SqlitePredicate}";
        }
    }
}

/// <summary>
/// SQL pieces of queries. Field paths are written into the SQL text (so that expression indexes match); they
/// come from <see cref="FieldPath.ParseQueryField"/> or the index table, whose segments are letters, digits and '_'.
/// Order keys sort as <see cref="DocumentValues.Compare"/> does: a rank by kind of value (null, booleans,
/// numbers, time-stamps, strings, arrays, maps), then the value.
/// </summary>
internal static class QuerySql
{
    private static string Checked(string field)
    {
        var parsed = FieldPath.ParseQueryField(field);
        return string.Join(",", parsed.Segments);
    }

    /// <summary>The field of a jsonb value: <c>(source #> '{a,b}')</c>.</summary>
    public static string PostgresField(string source, string field) => $"({source}) #> '{{{Checked(field)}}}'";

    public static IReadOnlyList<string> PostgresOrderKey(string value) =>
        [$"pairmint_rank({value})", $"pairmint_number({value})", $"(pairmint_text({value}) COLLATE \"C\")"];

    public static string SqliteJsonPath(string field) =>
        "$" + string.Concat(FieldPath.ParseQueryField(field).Segments.Select(s => ".\"" + s + "\""));

    public static string SqliteValue(string source, string jsonPath) => $"json_extract({source}, '{jsonPath}')";

    public static IReadOnlyList<string> SqliteOrderKey(string source, string jsonPath)
    {
        string type = $"json_type({source}, '{jsonPath}')";
        string tagType = $"json_type({source}, '{jsonPath}.\"{DocumentJson.TimestampTag}\"')";
        return
        [
            $"(CASE {type} WHEN 'null' THEN 0 WHEN 'true' THEN 1 WHEN 'false' THEN 1 WHEN 'integer' THEN 2 WHEN 'real' THEN 2"
                + $" WHEN 'object' THEN (CASE WHEN {tagType} = 'text' THEN 3 ELSE 6 END) WHEN 'text' THEN 4 WHEN 'array' THEN 5 END)",
            $"coalesce({SqliteValue(source, jsonPath)}, 0)",
        ];
    }
}
