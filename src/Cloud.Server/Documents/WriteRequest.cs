using System.Text.Json;
using System.Text.RegularExpressions;
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Server.Http;
using PairMint.Platform.Documents;
using static PairMint.Platform.Wire.LiveProtocol;

namespace PairMint.Cloud.Server.Documents;

/// <summary>
/// A write batch as sent, the body of <c>POST /v1/write</c> and the fields of a live "write":
/// <c>{"idempotencyKey"?, "writes":[{"op", "path", "data"?}]}</c>. Every part is optional to the binder, so that each
/// fault is refused in the words the wire has always used, checked in order by <see cref="ToCommit"/>.
/// </summary>
public sealed partial record WriteRequest(IReadOnlyList<SentWrite?>? Writes = null, string? IdempotencyKey = null)
{
    public const int MaxIdempotencyKeyLength = 200;

    /// <summary>How a write request binds: names exactly as the live channel reads them, a field of the wrong type refused as before.</summary>
    public static readonly JsonBody.Wording Wording = new(WrongType, DocumentWireJson.Default.Options);

    /// <summary>The checked writes and key, or the refusal of the first fault.</summary>
    public (IReadOnlyList<ClientWrite> Writes, string? IdempotencyKey) ToCommit()
    {
        if (IdempotencyKey is { } key && (key.Length is 0 or > MaxIdempotencyKeyLength || key.Any(c => c < 0x21 || c > 0x7E)))
        {
            throw CloudError.InvalidArgument($"\"idempotencyKey\" must be 1 to {MaxIdempotencyKeyLength} printable ASCII characters without spaces.");
        }
        if (Writes == null)
        {
            throw CloudError.InvalidArgument(WritesRefusal);
        }
        var writes = new List<ClientWrite>(Writes.Count);
        for (int i = 0; i < Writes.Count; i++)
        {
            string where = $"writes[{i}]";
            writes.Add((Writes[i] ?? throw CloudError.InvalidArgument($"{where} must be a JSON object.")).ToWrite(where));
        }
        return (writes, IdempotencyKey);
    }

    private const string WritesRefusal = "The write request needs \"writes\", an array.";

    private static string? WrongType(string field)
    {
        if (field == Fields.IdempotencyKey)
        {
            return "\"idempotencyKey\" must be a string.";
        }
        if (field == Fields.Writes)
        {
            return WritesRefusal;
        }
        var part = WritePart().Match(field);
        if (!part.Success)
        {
            return null;
        }
        string where = $"writes[{part.Groups[1].Value}]";
        return part.Groups[2].Success ? $"{where} needs \"{part.Groups[2].Value}\", a string." : $"{where} must be a JSON object.";
    }

    [GeneratedRegex(@"^writes\[(\d+)\](?:\.(op|path))?$")]
    private static partial Regex WritePart();
}

/// <summary>One write of a batch as sent; "data" stays as sent until the write is checked, then the document codec reads it.</summary>
public sealed record SentWrite(string? Op = null, string? Path = null, JsonElement Data = default)
{
    public ClientWrite ToWrite(string where)
    {
        string op = Op ?? throw CloudError.InvalidArgument($"{where} needs \"{Fields.Op}\", a string.");
        var path = WireFormat.ReadPath(Path ?? throw CloudError.InvalidArgument($"{where} needs \"{Fields.Path}\", a string."));
        var kind = op switch
        {
            Ops.Set => ClientWriteOp.Set,
            Ops.Update => ClientWriteOp.Update,
            Ops.Delete => ClientWriteOp.Delete,
            Ops.Add => ClientWriteOp.Add,
            Ops.Create => ClientWriteOp.Create,
            _ => throw CloudError.InvalidArgument($"{where}: unknown operation \"{WireFormat.Shorten(op)}\" (set, update, delete, add or create)."),
        };
        if (kind == ClientWriteOp.Add ? !path.IsCollection : !path.IsDocument)
        {
            throw CloudError.InvalidArgument(kind == ClientWriteOp.Add
                ? $"{where}: \"add\" needs a collection path; \"{path}\" names a document."
                : $"{where}: \"{op}\" needs a document path; \"{path}\" names a collection.");
        }
        Dictionary<string, object?>? data = null;
        if (kind != ClientWriteOp.Delete)
        {
            if (Data.ValueKind == JsonValueKind.Undefined)
            {
                throw CloudError.InvalidArgument($"{where}: \"{op}\" needs \"data\", an object.");
            }
            data = WireFormat.ReadData(Data, where);
            if (kind == ClientWriteOp.Update && data.Count == 0)
            {
                throw CloudError.InvalidArgument($"{where}: an update needs at least one field.");
            }
        }
        return new ClientWrite(kind, path, data);
    }
}
