using PairMint.Engine;

namespace PairMint.App.Platform;

/// <summary>
/// The advertising identifier of this installation: a random identifier made on first use and
/// kept in the data folder, so it stays the same across runs until the folder is cleared.
/// </summary>
public sealed class AdvertisingId
{
    public const string FileName = "advertising-id";

    private readonly string filePath;
    private string? cached;

    public AdvertisingId(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        filePath = Path.Combine(dataDirectory, FileName);
    }

    /// <summary>The provider of each running game, one per engine.</summary>
    internal static readonly EngineLocal<AdvertisingId?> Running = new(null);

    /// <summary>The provider of this run; null until the composition root sets it.</summary>
    public static AdvertisingId? Installation
    {
        get => Running.Value;
        set => Running.Value = value;
    }

    /// <summary>The installation's identifier, or "" when no provider is set or the folder cannot be used.</summary>
    public static string GetForInstallation() => Installation?.Get() ?? "";

    /// <summary>The identifier (lowercase 8-4-4-4-12 form), made and stored on first use; "" when it cannot be had.</summary>
    public string Get()
    {
        if (cached is not null)
            return cached;
        try
        {
            if (File.Exists(filePath))
            {
                var stored = File.ReadAllText(filePath).Trim();
                if (Guid.TryParseExact(stored, "D", out var parsed) && parsed != Guid.Empty)
                    return cached = parsed.ToString("D");
            }
            var made = Guid.NewGuid().ToString("D");
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            var temp = filePath + ".tmp";
            File.WriteAllText(temp, made);
            File.Move(temp, filePath, overwrite: true);
            return cached = made;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
