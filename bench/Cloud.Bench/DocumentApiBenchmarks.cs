using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using BenchmarkDotNet.Attributes;
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Server.Documents;
using PairMint.Cloud.Server.Http;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Bench.Cloud;

/// <summary>
/// The document API's own work per request, without the store: reading a write batch as the game sends it (parse,
/// bind, check) and writing the answers of a write, a document read and a page of a query.
/// </summary>
[MemoryDiagnoser]
public class DocumentApiBenchmarks
{
    private const string User = "K3jd8s9QmZ0aB1cD2eF3";

    private readonly ArrayBufferWriter<byte> buffer = new(16 * 1024);
    private byte[] write = null!;
    private IReadOnlyList<WriteResult> results = null!;
    private StoredDocument record = null!;
    private List<StoredDocument> page = null!;

    [GlobalSetup]
    public void Setup()
    {
        var at = new Timestamp(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero));
        // A round's award as the game writes it: the record's points and the activity that explains them.
        write = System.Text.Encoding.UTF8.GetBytes("""
            {"idempotencyKey":"award-0123456789abcdef","writes":[
            {"op":"update","path":"users/USER","data":{"TotalPoints":{"$increment":150},"LastPlayed":{"$serverTimestamp":true}}},
            {"op":"add","path":"activities","data":{"UserId":"USER","Type":"reward","Points":150,"GameId":"orvane","date":{"$serverTimestamp":true}}}]}
            """.Replace("USER", User));
        results = [new WriteResult(DocumentPath.Parse("users/" + User), 12, true, at), new WriteResult(DocumentPath.Parse("activities/a1"), 1, true, at)];
        var data = new Dictionary<string, object?>
        {
            ["UserId"] = User, ["Name"] = "Ayşe", ["TotalPoints"] = 1500L, ["Balance"] = 12.5, ["IsBlocked"] = false, ["LastPlayed"] = at,
            ["Games"] = new List<object?> { "orvane", "pellix" },
        };
        record = new StoredDocument(DocumentPath.Parse("users/" + User), true, 12, data, at);
        page = Enumerable.Range(0, 20).Select(i => record with { Path = DocumentPath.Parse($"activities/a{i:00}") }).ToList();
    }

    [Benchmark]
    public int ReadWriteBatch()
    {
        using var body = JsonText.Parse(write, "The request body");
        var (writes, _) = JsonBody.Bind<WriteRequest>(body.RootElement, "The request body", WriteRequest.Wording).ToCommit();
        return writes.Count;
    }

    [Benchmark]
    public int WriteWriteAnswer() => Serialize(WriteAnswer.Of(results));

    [Benchmark]
    public int WriteDocumentAnswer() => Serialize(DocumentAnswer.Of(record, null));

    [Benchmark]
    public int WriteQueryPageOf20() => Serialize(page.Select(d => DocumentAnswer.Of(d, null)).ToList());

    // The answers' own options, and a list of documents for a page (the endpoint streams it).
    private static readonly JsonSerializerOptions Options = new(DocumentWireJson.Default.Options)
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(DocumentWireJson.Default, new DefaultJsonTypeInfoResolver()),
    };

    private int Serialize<T>(T answer)
    {
        buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            JsonSerializer.Serialize(writer, answer, Options);
        }
        return buffer.WrittenCount;
    }
}
