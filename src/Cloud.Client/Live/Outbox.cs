using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace PairMint.Cloud.Client.Live;

/// <summary>One queued write: its idempotency key and the encoded list of writes (the wire form).</summary>
internal sealed record OutboxEntry(string Key, string WritesJson);

/// <summary>
/// The durable queue of writes not yet acknowledged by the cloud ("outbox.json" in the data
/// folder). The file is rewritten atomically on every change (written beside, flushed and moved
/// over), so a crash leaves either the old or the new list, never a torn one. It is written by
/// <see cref="OutboxWriter"/>, off the game's thread. Entries keep their
/// idempotency key, so a write sent again after a restart is applied once.
/// </summary>
internal sealed class Outbox
{
    public const string FileName = "outbox.json";

    private readonly object gate = new();
    private readonly List<OutboxEntry> entries = [];
    private readonly string? filePath;
    private readonly ILogger logger;

    /// <param name="dataFolder">Null keeps the queue in memory only.</param>
    /// <param name="logger">Where a damaged file or replayed writes are reported.</param>
    public Outbox(string? dataFolder, ILogger logger)
    {
        this.logger = logger;
        if (dataFolder is null)
        {
            return;
        }
        filePath = Path.Combine(dataFolder, FileName);
        Load();
    }

    /// <summary>The entries left over from an earlier run, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> Pending
    {
        get
        {
            lock (gate)
            {
                return [.. entries];
            }
        }
    }

    public void Add(OutboxEntry entry) => Apply([entry], []);

    public void Remove(string key) => Apply([], [key]);

    /// <summary>
    /// Adds and removes entries with one rewrite of the file. When the file cannot be written the
    /// added entries are taken back (and the error thrown); the removals stay, for the next rewrite.
    /// </summary>
    public void Apply(IReadOnlyCollection<OutboxEntry> added, IReadOnlyCollection<string> removed)
    {
        lock (gate)
        {
            var before = entries.Count;
            var keys = removed.Count == 0 ? null : removed.ToHashSet(StringComparer.Ordinal);
            var gone = keys is null ? 0 : entries.RemoveAll(e => keys.Contains(e.Key));
            if (added.Count == 0 && gone == 0)
            {
                return;
            }
            entries.AddRange(added);
            try
            {
                Save();
            }
            catch
            {
                entries.RemoveRange(before - gone, added.Count);
                throw;
            }
        }
    }

    private void Load()
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(filePath!));
            foreach (var item in document.RootElement.GetProperty("entries").EnumerateArray())
            {
                var key = item.GetProperty("key").GetString();
                var writes = item.GetProperty("writes");
                if (string.IsNullOrEmpty(key) || writes.ValueKind != JsonValueKind.Array)
                {
                    continue;
                }
                entries.Add(new OutboxEntry(key, writes.GetRawText()));
            }
            if (entries.Count > 0)
            {
                logger.LogInformation("{Count} unsent writes from an earlier run are queued again", entries.Count);
            }
        }
        catch (FileNotFoundException)
        {
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A damaged file cannot be replayed safely; keep it aside for a look and start empty.
            logger.LogError("The write queue file is damaged and was set aside: {Error}", e.Message);
            File.Move(filePath!, filePath + ".damaged", overwrite: true);
        }
    }

    /// <summary>Runs before each rewrite of the file (tests hold the writer there).</summary>
    internal Action? Saving { get; set; }

    private void Save()
    {
        if (filePath is null)
        {
            return;
        }
        Saving?.Invoke();
        Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
        var temporary = filePath + ".new";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                writer.WriteStartArray("entries");
                foreach (var entry in entries)
                {
                    writer.WriteStartObject();
                    writer.WriteString("key", entry.Key);
                    writer.WritePropertyName("writes");
                    writer.WriteRawValue(entry.WritesJson, skipInputValidation: true);
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            stream.Flush(true);
        }
        File.Move(temporary, filePath, overwrite: true);
    }
}
