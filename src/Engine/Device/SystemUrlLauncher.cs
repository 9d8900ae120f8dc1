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
        using var p = Process.Start(StartInfo(address));
    }

    /// <summary>The process the address is handed to.</summary>
    public static ProcessStartInfo StartInfo(Uri address)
    {
        if (!UrlCheck.TryValidate(address.OriginalString, out var checkedUri, out var reason))
            throw new ArgumentException(reason, nameof(address));
        var info = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        info.ArgumentList.Add(checkedUri!.AbsoluteUri);
        return info;
    }

    public static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
