namespace PairMint.Testing;

/// <summary>
/// A fresh folder under the system temp folder, named from <c>prefix</c>, deleted with all it holds on dispose (left
/// where a file in it is still held).
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "pairmint-test-")
    {
        // A folder with the default permissions, not CreateTempSubdirectory's owner-only ones.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
