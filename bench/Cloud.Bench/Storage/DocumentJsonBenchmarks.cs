/*
 * Measures DocumentJson in both directions on one document. Setup builds it from strings, numbers,
 * a flag, timestamps and a list of 50 nested maps, and also encodes it once. Serialize then works
 * from the document and Deserialize from those bytes, so neither benchmark pays for the other's
 * work.
 */
using BenchmarkDotNet.Attributes;
using PairMint.Platform.Documents;

namespace PairMint.Bench.Cloud.Storage;

/// <summary>Encoding and decoding a user-sized document, the work every storage read and write does.</summary>
[MemoryDiagnoser]
public class DocumentJsonBenchmarks
{
    private Dictionary<string, object?> document = null!;
    private byte[] encoded = null!;

    [GlobalSetup]
    public void Setup()
    {
        var at = new Timestamp(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero));
        document = new Dictionary<string, object?>
        {
            ["UserId"] = "K3jd8s9QmZ0aB1cD2eF3",
            ["Name"] = "Ayşe",
            ["Points"] = 1500L,
            ["Balance"] = 12.5,
            ["IsBlocked"] = false,
            ["LastSeen"] = at,
            ["Entries"] = Enumerable.Range(0, 50).Select(i => (object?)new Dictionary<string, object?>
            {
                // Points is cast to long to match the type of the document's own Points.
                ["GameId"] = $"game{i}",
                ["Points"] = (long)i,
                ["Date"] = at,
            }).ToList(),
        };
        encoded = DocumentJson.SerializeToUtf8Bytes(document);
    }

    [Benchmark]
    public byte[] Serialize() => DocumentJson.SerializeToUtf8Bytes(document);

    [Benchmark]
    public Dictionary<string, object?> Deserialize() => DocumentJson.Deserialize(encoded);
}
