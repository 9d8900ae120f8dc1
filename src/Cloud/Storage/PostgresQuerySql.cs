using System.Text;
using Npgsql;
using NpgsqlTypes;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>The SQL of a document query on PostgreSQL: the collection's live documents, filtered and ordered on the
/// query indexes' generated fields where an index covers the query, on the parsed body otherwise.</summary>
internal static class PostgresQuerySql
{
    /// <summary>The statement and its parameters (path, version, body and update time of each document).</summary>
    public static (string Sql, List<NpgsqlParameter> Parameters) Command(DocumentQuery query)
    {
        var sql = new StringBuilder("SELECT path, version, body, update_time FROM documents WHERE parent = $1 AND body IS NOT NULL");
        var parameters = new List<NpgsqlParameter> { new() { Value = query.Collection.ToString() } };
        string Next(object value, NpgsqlDbType? type = null)
        {
            var parameter = new NpgsqlParameter { Value = value };
            if (type != null)
            {
                parameter.NpgsqlDbType = type.Value;
            }
            parameters.Add(parameter);
            return "$" + parameters.Count;
        }
        string source = "body::jsonb";
        if (QueryIndexes.For(query) is { } index)
        {
            // Written as in the index, so that the planner can prove the index covers the query.
            sql.Append(" AND ").Append(index.PostgresPredicate);
            source = "fields";
        }
        if (query.WhereField is { } where)
        {
            sql.Append($" AND ({QuerySql.PostgresField(source, where.Text)}) = {Next(DocumentJson.SerializeValue(query.WhereValue), NpgsqlDbType.Jsonb)}");
        }
        string dir = query.Descending ? " DESC" : " ASC";
        if (query.OrderField is { } order)
        {
            var key = QuerySql.PostgresOrderKey(QuerySql.PostgresField(source, order.Text));
            sql.Append($" AND {key[0]} IS NOT NULL");
            if (query.AfterPath is { } after)
            {
                var cursor = QuerySql.PostgresOrderKey(Next(DocumentJson.SerializeValue(query.AfterValue), NpgsqlDbType.Jsonb) + "::jsonb");
                sql.Append($" AND ({string.Join(", ", key)}, path) {(query.Descending ? "<" : ">")} ({string.Join(", ", cursor)}, {Next(after.ToString())})");
            }
            sql.Append(" ORDER BY ").Append(string.Join(", ", key.Select(k => k + dir))).Append(", path").Append(dir);
        }
        else
        {
            if (query.AfterPath is { } after)
            {
                sql.Append($" AND path > {Next(after.ToString())}");
            }
            sql.Append(" ORDER BY path");
        }
        if (query.MaxResults is int limit)
        {
            sql.Append(" LIMIT ").Append(Next(limit));
        }
        return (sql.ToString(), parameters);
    }
}
