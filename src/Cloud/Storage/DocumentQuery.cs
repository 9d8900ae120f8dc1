using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// A query on the direct children of one collection: an optional equality filter on one field, an optional
/// order on one field (documents lacking that field are left out), an optional start after a document already
/// seen (the cursor of the next page) and an optional limit. Without an order, results come by path.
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

    /// <summary>When set, only documents after this one in the query's order: its path and, with an order,
    /// the value it has in the order field.</summary>
    public DocumentPath? AfterPath { get; private init; }

    public object? AfterValue { get; private init; }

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

    /// <summary>Results after the document at <paramref name="path"/>, whose order field held <paramref name="orderValue"/>
    /// (ignored without an order), as the next page of the same query.</summary>
    public DocumentQuery StartAfter(DocumentPath path, object? orderValue)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Parent != Collection)
        {
            throw new DocumentValidationException($"The cursor's document \"{path}\" is not in \"{Collection}\".");
        }
        var normalized = DocumentValues.NormalizeValue(orderValue, allowMarkers: false);
        if (normalized is double d && double.IsNaN(d))
        {
            throw new DocumentValidationException("A cursor cannot hold NaN.");
        }
        return this with { AfterPath = path, AfterValue = normalized };
    }

    public DocumentQuery Limit(int limit)
    {
        if (limit < 1 || limit > MaxLimit)
        {
            throw new DocumentValidationException($"The limit must be between 1 and {MaxLimit}.");
        }
        return this with { MaxResults = limit };
    }
}
