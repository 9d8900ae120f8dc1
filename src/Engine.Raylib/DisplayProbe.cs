using System.Runtime.InteropServices;

namespace PairMint.Engine.Raylib;

/// <summary>
/// Whether a window can be opened here. Raylib crashes the process when it cannot reach a
/// display, so on X11 systems the display is opened and closed once before asking it.
/// </summary>
public static class DisplayProbe
{
    private static readonly Lazy<string?> Problem = new(Probe);

    public static bool Available => Problem.Value is null;

    /// <summary>Why no window can be opened (null when one can).</summary>
    public static string? Reason => Problem.Value;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "No display: DISPLAY is not set (run under xvfb-run for a virtual one).";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "No display: the X11 library (libX11.so.6) is not installed.";
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return $"No display: cannot connect to X display '{Environment.GetEnvironmentVariable("DISPLAY")}'.";
            close(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
