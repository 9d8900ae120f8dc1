namespace PairMint.Platform.Database;

/// <summary>A query over the direct documents of one collection. Builders return new queries.</summary>
public interface IQuery
{
    IQuery WhereEqualTo(string field, object? value);

    IQuery OrderBy(string field);

    IQuery OrderByDescending(string field);

    IQuery Limit(int count);

    Task<QuerySnapshot> GetAsync(CancellationToken cancellationToken = default);
}
