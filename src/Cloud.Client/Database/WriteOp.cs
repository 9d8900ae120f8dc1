/*
 * Describes one write and turns a list of them into the JSON array that the live channel queues.
 * The factory methods encode the data at once, and CloudDatabase.CommitAsync later joins the
 * writes through ToJson, in list order.
 */
using System.Text.Json;
using PairMint.Cloud.Client.Http;
using PairMint.Platform.Database;
using PairMint.Platform.Documents;
using static PairMint.Platform.Wire.LiveProtocol;

namespace PairMint.Cloud.Client.Database;

/// <summary>One write of a commit, in the wire form <c>{"op","path","data"}</c>.</summary>
internal sealed record WriteOp(string Op, string Path, byte[]? Data)
{
    public static WriteOp Set(string path, IDictionary<string, object?> data) => new(Ops.Set, path, Encode(data));

    public static WriteOp Update(string path, IDictionary<string, object?> fields) => new(Ops.Update, path, Encode(fields));

    public static WriteOp Delete(string path) => new(Ops.Delete, path, null);

    /// <summary>
    /// The path here is the collection's, not a document's.
    /// </summary>
    public static WriteOp Add(string collectionPath, IDictionary<string, object?> data) => new(Ops.Add, collectionPath, Encode(data));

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
            // Rethrown as DatabaseException, the type that CloudDocumentReference catches to fault
            // its task.
            throw new DatabaseException(CloudErrorCodes.InvalidArgument, e.Message, e);
        }
    }

    public static string ToJson(IReadOnlyList<WriteOp> writes) => CloudHttp.Utf8(CloudHttp.WriteJson(w =>
    {
        w.WriteStartArray();
        foreach (var write in writes)
        {
            w.WriteStartObject();
            w.WriteString(Fields.Op, write.Op);
            w.WriteString(Fields.Path, write.Path);
            // A delete carries no data, so the property is left out instead of being written as
            // null.
            if (write.Data is not null)
            {
                w.WritePropertyName(Fields.Data);
                // The bytes from Encode are JSON already and go in as they are. With validation
                // skipped, code that builds a WriteOp directly must supply well-formed JSON
                // itself.
                w.WriteRawValue(write.Data, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }));
}
