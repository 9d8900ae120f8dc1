namespace PairMint.Platform.Documents;

/// <summary>The remote settings document that the game reads and the cloud seeds.</summary>
public static class SettingsDocument
{
    /// <summary>The identifier a build and a new cloud use unless configured otherwise.</summary>
    public const string DefaultId = "Kq7RzP2mXv9TbL4nWc8J";
}
