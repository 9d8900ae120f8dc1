using PairMint.Engine.Device;

namespace PairMint.Engine.Testing;

/// <summary>The headless host's opener: records the addresses instead of starting a browser.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<Uri> opened = new();

    public IReadOnlyList<Uri> Opened => opened;

    public void Launch(Uri address) => opened.Add(address);
}
