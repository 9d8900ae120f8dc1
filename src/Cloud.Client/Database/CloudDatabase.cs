using System.Text.Json;
using PairMint.Cloud.Client.Http;
using PairMint.Cloud.Client.Live;
using PairMint.Platform.Database;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Client.Database;

/// <summary>
/// The cloud's document database. Every write (set, update, add, delete, batch) goes into the
/// durable queue and then over the live channel, in the order issued, each under its own
/// idempotency key; its task completes when the cloud acknowledges it, faults with a
/// <see cref="DatabaseException"/> when the cloud refuses it, and stays pending (queued) while
/// the cloud cannot be reached. Reads and queries go over HTTP after every earlier write of this
/// client has been applied, so they see them.
/// </summary>
public sealed class CloudDatabase : IDocumentDatabase
{
    private readonly LiveChannel channel;
    private readonly CloudHttp http;

    internal CloudDatabase(LiveChannel channel, CloudHttp http)
    {
        this.channel = channel;
        this.http = http;
    }

    /// <summary>A document by path ("users/abc"); refuses a malformed path with an <see cref="ArgumentException"/>.</summary>
    public IDocumentReference Document(string path) => new CloudDocumentReference(this, DocumentPath.ParseDocument(path).ToString());

    /// <summary>A collection by path ("activities", "users/abc/cashouts").</summary>
    public ICollectionReference Collection(string path) => new CloudCollectionReference(this, DocumentPath.ParseCollection(path).ToString());

    public IWriteBatch StartBatch() => new CloudWriteBatch(this);

    public Task WaitForPendingWritesAsync(CancellationToken cancellationToken = default) => channel.WaitForWritesAsync(cancellationToken);

    /// <summary>Queues the writes as one all-or-nothing commit; answers the cloud's "results".</summary>
    internal async Task<JsonElement> CommitAsync(IReadOnlyList<WriteOp> writes, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (writes.Count == 0)
        {
            return default;
        }
        try
        {
            // The write stays queued even when the caller stops waiting: it was issued.
            return await channel.EnqueueWrite(WriteOp.ToJson(writes)).WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (WriteRefusedException e)
        {
            if (e.Code == CloudErrorCodes.NotFound)
            {
                var missing = e.Path ?? writes.FirstOrDefault(w => w.Op == PairMint.Platform.Wire.LiveProtocol.Ops.Update)?.Path ?? writes[0].Path;
                throw new DocumentNotFoundException(missing);
            }
            throw new DatabaseException(e.Code, e.Message, e);
        }
    }

    internal async Task<DocumentSnapshot> GetAsync(string path, CancellationToken cancellationToken)
    {
        await channel.WaitForWritesAsync(cancellationToken).ConfigureAwait(false);
        JsonDocument? answer;
        try
        {
            answer = await http.SendAsync(HttpMethod.Get, "v1/docs/" + CloudHttp.EscapePath(path), null, true, cancellationToken).ConfigureAwait(false);
        }
        catch (CloudException e)
        {
            throw ToDatabaseException(e);
        }
        using (answer)
        {
            var root = answer?.RootElement ?? default;
            return ReadSnapshot(root, path);
        }
    }

    /// <summary>The query's documents: the cloud answers a page at a time, so the pages are read one after the
    /// other (each from where the last ended) until the query's limit is reached or no page follows.</summary>
    internal async Task<QuerySnapshot> QueryAsync(QueryShape query, CancellationToken cancellationToken)
    {
        await channel.WaitForWritesAsync(cancellationToken).ConfigureAwait(false);
        var documents = new List<DocumentSnapshot>();
        var page = query;
        while (true)
        {
            JsonDocument? answer;
            try
            {
                answer = await http.SendAsync(HttpMethod.Post, "v1/query", page.Write, true, cancellationToken).ConfigureAwait(false);
            }
            catch (CloudException e)
            {
                throw ToDatabaseException(e);
            }
            string? next = null;
            using (answer)
            {
                if (answer?.RootElement is { ValueKind: JsonValueKind.Object } root)
                {
                    if (root.TryGetProperty("documents", out var list) && list.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var item in list.EnumerateArray())
                        {
                            var path = item.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : throw Unreadable();
                            documents.Add(ReadSnapshot(item, path, assumeExists: true));
                        }
                    }
                    if (root.TryGetProperty("next", out var n) && n.ValueKind == JsonValueKind.String)
                    {
                        next = n.GetString();
                    }
                }
            }
            if (next == null || (query.Limit is { } limit && documents.Count >= limit))
            {
                return new QuerySnapshot(documents);
            }
            page = page with { After = next, Limit = query.Limit is { } wanted ? wanted - documents.Count : null };
        }
    }

    internal IListenerRegistration Listen(string path, Action<DocumentSnapshot> onChange)
    {
        ArgumentNullException.ThrowIfNull(onChange);
        return new CloudListenerRegistration(channel, channel.Listen(path, onChange, SynchronizationContext.Current));
    }

    private static DocumentSnapshot ReadSnapshot(JsonElement root, string path, bool assumeExists = false)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Unreadable();
        }
        var exists = root.TryGetProperty("exists", out var e) ? e.ValueKind == JsonValueKind.True : assumeExists;
        if (!exists)
        {
            return new DocumentSnapshot(path, null);
        }
        try
        {
            var data = root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object ? DocumentJson.ReadDocument(d) : [];
            return new DocumentSnapshot(path, data);
        }
        catch (DocumentValidationException error)
        {
            throw new DatabaseException(CloudErrorCodes.Internal, "The cloud sent a document that cannot be read: " + error.Message, error);
        }
    }

    private static DatabaseException Unreadable() => new(CloudErrorCodes.Internal, "The cloud sent an answer that cannot be read.");

    private static DatabaseException ToDatabaseException(CloudException e) => new(e.Code, e.Message, e);
}
