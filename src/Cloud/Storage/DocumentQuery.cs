using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// A query on the direct children of one collection: an optional equality filter on one field, an optional
/// order on one field (documents lacking that field are left out), and an optional limit. Without an order,
/// results come by path.
/// </summary>
public sealed record DocumentQuery
{
    public const int MaxLimit = 10_000;

    private DocumentQuery(DocumentPath collection) => Collection = collection;

    public DocumentPath Collection { get; }

    public FieldPath? WhereField { get; private init; }

    public object? WhereValue { get; private init; }

    public FieldPath? OrderField { get; private init; }

    public bool Descending { get; private init; }

    public int? MaxResults { get; private init; }

    public static DocumentQuery In(DocumentPath collection)
    {
        if (!collection.IsCollection)
        {
            throw new DocumentValidationException($"The path \"{collection}\" names a document, not a collection.");
        }
        return new DocumentQuery(collection);
    }

    public DocumentQuery WhereEqualTo(string field, object? value)
    {
        var normalized = DocumentValues.NormalizeValue(value, allowMarkers: false);
        if (normalized is double d && double.IsNaN(d))
        {
            throw new DocumentValidationException("A query cannot compare with NaN.");
        }
        return this with { WhereField = FieldPath.ParseQueryField(field), WhereValue = normalized };
    }

    public DocumentQuery OrderBy(string field, bool descending = false) =>
        this with { OrderField = FieldPath.ParseQueryField(field), Descending = descending };

    public DocumentQuery Limit(int limit)
    {
        if (limit < 1 || limit > MaxLimit)
        {
            throw new DocumentValidationException($"The limit must be between 1 and {MaxLimit}.");
        }
        return this with { MaxResults = limit };
    }
}
