namespace PairMint.Cloud.Client.Live;

/// <summary>An error the cloud answered on the live channel; <see cref="Path"/> names the document a refused write was about.</summary>
internal readonly record struct WireError(string Code, string Message, string? Path);
