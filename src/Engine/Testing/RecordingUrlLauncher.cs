using PairMint.Engine.Device;

namespace PairMint.Engine.Testing;

/// <summary>The headless host's opener: records the addresses instead of starting a browser.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<Uri> opened = new();

    public IReadOnlyList<Uri> Opened => opened;

    /// <summary>When set, every launch throws it, like a system without an opener or a browser.</summary>
    public Exception? Failure { get; set; }

    public void Launch(Uri address)
    {
        if (Failure is not null)
            throw Failure;
        opened.Add(address);
    }
}
