using System.Text.Json;
using PairMint.Cloud.Client.Http;
using PairMint.Platform.Database;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Client.Database;

/// <summary>One write of a commit, in the wire form <c>{"op","path","data"}</c>.</summary>
internal sealed record WriteOp(string Op, string Path, byte[]? Data)
{
    public static WriteOp Set(string path, IDictionary<string, object?> data) => new("set", path, Encode(data));

    public static WriteOp Update(string path, IDictionary<string, object?> fields) => new("update", path, Encode(fields));

    public static WriteOp Delete(string path) => new("delete", path, null);

    public static WriteOp Add(string collectionPath, IDictionary<string, object?> data) => new("add", collectionPath, Encode(data));

    /// <summary>Validates and encodes the data now, so that bad input is refused before anything is queued.</summary>
    private static byte[] Encode(IDictionary<string, object?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return DocumentJson.SerializeToUtf8Bytes(data);
        }
        catch (DocumentValidationException e)
        {
            throw new DatabaseException(CloudErrorCodes.InvalidArgument, e.Message, e);
        }
    }

    public static string ToJson(IReadOnlyList<WriteOp> writes) => CloudHttp.Utf8(CloudHttp.WriteJson(w =>
    {
        w.WriteStartArray();
        foreach (var write in writes)
        {
            w.WriteStartObject();
            w.WriteString("op", write.Op);
            w.WriteString("path", write.Path);
            if (write.Data is not null)
            {
                w.WritePropertyName("data");
                w.WriteRawValue(write.Data, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }));
}
