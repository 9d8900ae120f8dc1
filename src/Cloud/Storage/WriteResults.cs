/*
 * Turns a batch's results into a JSON array and back, carrying paths as text and times as whole
 * Unix microseconds.
 */
using System.Text.Json;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>The stored form of a batch's results, kept with its idempotency key.</summary>
internal static class WriteResults
{
    public static string Encode(IReadOnlyList<WriteResult> results) =>
        JsonSerializer.Serialize(results.Select(r => new Row(r.Path.ToString(), r.Version, r.Exists, r.UpdateTime.UnixMicroseconds)).ToArray());

    public static IReadOnlyList<WriteResult> Decode(string stored) =>
        JsonSerializer.Deserialize<Row[]>(stored)!
            .Select(r => new WriteResult(DocumentPath.Parse(r.Path), r.Version, r.Exists, Timestamp.FromUnixMicroseconds(r.Time)))
            .ToList();

    /// <summary>
    /// The property names are the JSON keys, so renaming one stops results that are already stored
    /// from decoding correctly.
    /// </summary>
    private sealed record Row(string Path, long Version, bool Exists, long Time);
}
