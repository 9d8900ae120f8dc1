/*
 * Holds typed values in an in-memory dictionary and mirrors them to one JSON file. The constructor
 * loads the file, later changes set a dirty flag, and SaveIfChanged writes only when that flag is
 * set, whereas Save always writes. After construction the dictionary is used under one lock, while
 * the disk write happens outside it so that readers need not wait for the disk. Each entry records
 * its kind, and a getter returns the value only when that kind matches.
 */
using System.Globalization;
using System.Text.Json;
using PairMint.Engine.Logging;

namespace PairMint.Engine.Storage;

/// <summary>
/// Stored preferences: whole numbers, reals and texts under keys. A missing key (or one stored
/// with another kind) reads as the default: 0, 0f or "". Changes are written to a JSON file in the
/// data folder atomically, at the end of the frame they were made in, on pause, and on
/// <see cref="Save"/>.
/// </summary>
public sealed class Preferences
{
    /// <summary>
    /// Guards entries, also while Serialize enumerates them, because a change from another thread
    /// would break the enumeration.
    /// </summary>
    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Logger log;
    /// <summary>
    /// Set by changes, cleared when Save takes its snapshot, and set again if the write fails.
    /// </summary>
    private bool dirty;

    public Preferences(string filePath, Logger log)
    {
        FilePath = filePath;
        this.log = log;
        Load();
    }

    public string FilePath { get; }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>
    /// Null is stored as an empty text, which is why GetString can rely on Text being non-null for
    /// this kind.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public int GetInt(string key, int defaultValue = 0)
    {
        // Kinds are not converted: after SetInt with 3, GetFloat on the same key returns its
        // default.
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (gate)
            return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        // The |= keeps an earlier unsaved change marked when this key turns out to be absent.
        lock (gate)
            dirty |= entries.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            // Must be evaluated before Clear, which would make the count 0 and lose the change.
            dirty |= entries.Count > 0;
            entries.Clear();
        }
    }

    /// <summary>Writes the preferences to disk now (atomically).</summary>
    public void Save()
    {
        byte[] bytes;
        lock (gate)
        {
            bytes = Serialize();
            // Cleared together with the snapshot, not after the write, so a change made while the
            // file is being written marks the store dirty again and is not lost.
            dirty = false;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save preferences to {FilePath}: {ex.Message}");
            // The failure is not passed to the caller; marking the store dirty lets the next
            // SaveIfChanged try again.
            lock (gate)
                dirty = true;
        }
    }

    internal void SaveIfChanged()
    {
        if (dirty)
            Save();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            entries[key] = entry;
            dirty = true;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so this block must close
        // before ms.ToArray reads the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach (var (key, e) in entries)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        // JSON numbers cannot express NaN or infinity, so those are written as
                        // invariant-culture text, which Load parses back.
                        if (float.IsFinite(e.Float))
                            w.WriteNumber("value", e.Float);
                        else
                            w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.Text);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Runs only from the constructor, before another thread can reach the instance, and so takes
    /// no lock.
    /// </summary>
    private void Load()
    {
        // Comes before the existence check, so leftovers are removed even when the preferences
        // file itself does not exist.
        RemoveLeftovers();
        if (!File.Exists(FilePath))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (!doc.RootElement.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
                return;
            foreach (var p in list.EnumerateObject())
            {
                // An incomplete entry is skipped on its own and the rest still load.
                if (p.Value.ValueKind != JsonValueKind.Object
                    || !p.Value.TryGetProperty("type", out var type)
                    || !p.Value.TryGetProperty("value", out var value))
                    continue;
                switch (type.GetString())
                {
                    // A number outside the 32-bit range, such as 3000000000, matches no case, so
                    // its key reads as missing.
                    case "int" when value.TryGetInt32(out var i):
                        entries[p.Name] = new Entry(Kind.Int, i, 0, null);
                        break;
                    case "float":
                        var f = value.ValueKind == JsonValueKind.Number
                            ? value.GetSingle()
                            : float.Parse(value.GetString() ?? "0", CultureInfo.InvariantCulture);
                        entries[p.Name] = new Entry(Kind.Float, 0, f, null);
                        break;
                    case "string" when value.ValueKind == JsonValueKind.String:
                        entries[p.Name] = new Entry(Kind.String, 0, 0, value.GetString());
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or FormatException or UnauthorizedAccessException)
        {
            log.Error($"Preferences file {FilePath} could not be read ({ex.Message}); starting with none.");
            // Drops entries read before the failure too, so the store does not start half loaded.
            // The dirty flag stays false, so SaveIfChanged leaves the unreadable file in place
            // until a preference changes.
            entries.Clear();
        }
    }

    /// <summary>Temp files of a save that a crash interrupted (the real file is whole: the rename never happened).</summary>
    private void RemoveLeftovers()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            if (!Directory.Exists(dir))
                return;
            // Matches the names AtomicFile builds: for prefs.json, a dot, the file name, process
            // id, GUID and .tmp.
            foreach (var f in Directory.EnumerateFiles(dir, "." + Path.GetFileName(FilePath) + ".*.tmp"))
                File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Leftover preference files could not be removed: {ex.Message}");
        }
    }

    private enum Kind : byte { Int, Float, String }

    /// <summary>
    /// Only the field that Kind selects carries the value; the other fields are filled with 0 or
    /// null.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
