/*
 * Builds a query without changing it: each step copies the QueryShape with one part set and wraps
 * it in a new CloudQuery, so a kept query can be extended in several ways. Nothing is sent until
 * GetAsync hands the shape to CloudDatabase.QueryAsync, which reads the pages.
 */
using PairMint.Platform.Database;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Client.Database;

/// <summary>A query over one collection: one equality filter and one order, as the cloud offers them.</summary>
internal class CloudQuery(CloudDatabase database, QueryShape shape) : IQuery
{
    protected CloudDatabase Database { get; } = database;

    public IQuery WhereEqualTo(string field, object? value)
    {
        DocumentValues.CheckFieldName(field);
        // A second filter would silently replace the first in the copied shape, so it is refused.
        if (shape.WhereField is not null)
        {
            throw new NotSupportedException("The cloud's queries take one equality filter.");
        }
        // Refuses a value the documents cannot hold before the query is sent.
        DocumentValues.NormalizeValue(value, allowMarkers: false);
        return new CloudQuery(Database, shape with { WhereField = field, WhereValue = value });
    }

    public IQuery OrderBy(string field) => Order(field, false);

    public IQuery OrderByDescending(string field) => Order(field, true);

    public IQuery Limit(int count)
    {
        // A later limit replaces an earlier one, so Limit(10).Limit(5) asks for 5; zero and
        // negative counts throw.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return new CloudQuery(Database, shape with { Limit = count });
    }

    public Task<QuerySnapshot> GetAsync(CancellationToken cancellationToken = default) => Database.QueryAsync(shape, cancellationToken);

    private CloudQuery Order(string field, bool descending)
    {
        DocumentValues.CheckFieldName(field);
        if (shape.OrderField is not null)
        {
            throw new NotSupportedException("The cloud's queries take one order.");
        }
        return new CloudQuery(Database, shape with { OrderField = field, Descending = descending });
    }
}
