/*
 * Carries the documents of a query result as a read-only list, with their count.
 */
namespace PairMint.Platform.Database;

public sealed class QuerySnapshot(IReadOnlyList<DocumentSnapshot> documents)
{
    public IReadOnlyList<DocumentSnapshot> Documents { get; } = documents;

    public int Count => Documents.Count;
}
