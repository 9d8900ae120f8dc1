using PairMint.Platform.Documents;

namespace PairMint.Cloud.Seeding;

/// <summary>What a new store starts with ("Cloud:Seed").</summary>
public sealed class SeedOptions
{
    /// <summary>The identifier of the settings document: 20 letters and digits.</summary>
    public string SettingsDocumentId { get; set; } = SettingsDocument.DefaultId;

    /// <summary>Where the sibling apps' icons are served; the seeded icon addresses are this plus "&lt;name&gt;.png".
    /// "{cloud}" at the start stands for the cloud's own address, filled in when a document is read.</summary>
    public string IconBaseUrl { get; set; } = "{cloud}/v1/assets/games/";

    public string StoreLinkBase { get; set; } = "https://play.google.com/store/apps/details?id=";

    /// <summary>The published version written into a new settings document.</summary>
    public string Version { get; set; } = "1.0.0";
}
