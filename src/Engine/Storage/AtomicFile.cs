/*
 * Writes the bytes to a uniquely named sibling file and then moves it over the target; text takes
 * the same path as UTF-8.
 */
namespace PairMint.Engine.Storage;

/// <summary>Whole-file writes that a crash cannot leave half done: temp file, flush to disk, rename.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // Kept in the target's directory so that the move is a rename within one folder.
        // Preferences.RemoveLeftovers relies on this name pattern.
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // Cleanup is best effort: an IOException here is swallowed so that the caller sees the
            // failure that caused it.
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
