using System.Diagnostics;

namespace PairMint.Engine.Device;

/// <summary>
/// Opens an address with the platform's opener (xdg-open, open, explorer). The address goes as
/// one argument of the process, never through a shell.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public void Launch(Uri address)
    {
        var info = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        info.ArgumentList.Add(address.AbsoluteUri);
        using var p = Process.Start(info);
    }

    public static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
