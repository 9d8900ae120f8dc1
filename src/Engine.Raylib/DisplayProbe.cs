using System.Runtime.InteropServices;

namespace PairMint.Engine.Raylib;

/// <summary>
/// Whether a window can be opened here. Raylib crashes the process when it cannot reach a
/// display, so on X11 systems the display is opened once before asking it. That connection stays
/// open for the life of the process: an X server with no other client (a bare Xvfb) resets when
/// its last client leaves, and a window opened while it resets fails, which raylib does not
/// survive either. Held open, it keeps the server up between this check and the window, and
/// between one window and the next.
/// </summary>
public static class DisplayProbe
{
    private static readonly Lazy<string?> Problem = new(Probe);

    public static bool Available => Problem.Value is null;

    /// <summary>Why no window can be opened (null when one can).</summary>
    public static string? Reason => Problem.Value;

    private static IntPtr held;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No display: DISPLAY is not set (run under xvfb-run for a virtual one).";
        return Hold(display, out held);
    }

    /// <summary>
    /// Opens a connection to <paramref name="display"/> that is never closed (the process's exit
    /// ends it); says why not where it cannot.
    /// </summary>
    internal static string? Hold(string display, out IntPtr connection)
    {
        connection = IntPtr.Zero;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "No display: the X11 library (libX11.so.6) is not installed.";
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
        connection = open(display);
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            return $"No display: cannot connect to X display '{display}'.";
        }
        // The library stays loaded as long as the connection.
        return null;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
