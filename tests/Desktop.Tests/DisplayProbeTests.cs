using System.Diagnostics;
using System.Runtime.InteropServices;
using PairMint.Engine.Raylib;

namespace PairMint.Desktop.Tests;

/// <summary>
/// A bare X server (Xvfb without -noreset) resets when its last client leaves, and a window
/// opened during the reset crashes raylib. The connection the display probe keeps stops that.
/// An atom made by one connection outlives it only if the server did not reset.
/// </summary>
public sealed class DisplayProbeTests
{
    [XvfbFact]
    public void The_probe_keeps_a_bare_X_server_from_resetting_when_a_window_closes()
    {
        // Nothing held: the last client leaving resets the server, and its atoms go with it.
        using (var unheld = BareXvfb.Start())
            Assert.False(AtomOutlivesItsConnection(unheld.Display, "PAIRMINT_NOTHING_HELD"));

        // A fresh server (no client has left it yet, so it is not resetting) held by the probe.
        using var server = BareXvfb.Start();
        Assert.Null(DisplayProbe.Hold(server.Display, out var held));
        Assert.NotEqual(IntPtr.Zero, held);
        Assert.True(AtomOutlivesItsConnection(server.Display, "PAIRMINT_PROBE_HELD"));
    }

    private static bool AtomOutlivesItsConnection(string display, string atom)
    {
        var first = X.XOpenDisplay(display);
        Assert.NotEqual(IntPtr.Zero, first);
        Assert.NotEqual(0ul, X.XInternAtom(first, atom, onlyIfExists: false));
        X.XCloseDisplay(first);

        // Give the server time to see the connection end (and to reset, if it is going to).
        Thread.Sleep(1000);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var next = IntPtr.Zero;
        while (next == IntPtr.Zero && DateTime.UtcNow < deadline)
        {
            next = X.XOpenDisplay(display);
            if (next == IntPtr.Zero)
                Thread.Sleep(50);
        }
        Assert.NotEqual(IntPtr.Zero, next);
        try
        {
            return X.XInternAtom(next, atom, onlyIfExists: true) != 0;
        }
        finally
        {
            X.XCloseDisplay(next);
        }
    }

    private static class X
    {
        [DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

        [DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        public static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name,
            [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    }
}

/// <summary>An Xvfb of the test's own, started as a bare server: no -noreset, no window manager.</summary>
internal sealed class BareXvfb : IDisposable
{
    private readonly Process process;

    private BareXvfb(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    public static string? Executable => Tools.Find("Xvfb");

    public static BareXvfb Start()
    {
        // -displayfd: the server picks a free display number and writes it once it accepts clients.
        var psi = new ProcessStartInfo(Executable!, "-displayfd 1 -nolisten tcp -screen 0 64x64x24")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (!int.TryParse(line, out var number))
        {
            process.Kill();
            throw new InvalidOperationException($"Xvfb did not say its display (it wrote '{line}').");
        }
        return new BareXvfb(process, $":{number}");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }
}

public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "X servers are looked at on Linux only.";
        else if (BareXvfb.Executable is null)
            Skip = "Xvfb is not installed.";
    }
}
