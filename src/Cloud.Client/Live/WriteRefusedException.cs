namespace PairMint.Cloud.Client.Live;

/// <summary>A write the cloud refused; <see cref="Code"/> is the cloud's error code.</summary>
internal sealed class WriteRefusedException(string code, string message, string? path) : Exception(message)
{
    public string Code { get; } = code;

    public string? Path { get; } = path;
}
