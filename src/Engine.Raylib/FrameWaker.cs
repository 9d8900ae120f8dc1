using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PairMint.Engine.Raylib;

/// <summary>
/// Ends raylib's wait for window events at a set time: the window waits for input with raylib's
/// event waiting, and this thread posts GLFW an empty event when the next frame is due, so a frame
/// runs at once on input and otherwise on time. GLFW is linked into raylib without exporting its
/// functions; glfwPostEmptyEvent (safe from any thread) is found in the library's symbol table as
/// <see cref="MouseButtonQueue"/> finds its callback setter. Where it cannot be found,
/// <see cref="Available"/> is false and the window sleeps to the next frame instead.
/// </summary>
internal sealed unsafe class FrameWaker : IDisposable
{
    private readonly object gate = new();
    private readonly Thread? thread;
    private readonly delegate* unmanaged[Cdecl]<void> postEmptyEvent;
    private long dueTicks = long.MaxValue;
    private bool disposed;

    public FrameWaker()
    {
        postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)Find();
        if (postEmptyEvent == null)
            return;
        thread = new Thread(Loop) { IsBackground = true, Name = "frame waker" };
        thread.Start();
    }

    public bool Available => postEmptyEvent != null;

    /// <summary>Ends the window's wait at <paramref name="ticks"/> (<see cref="Stopwatch"/> ticks) or at once if that has passed.</summary>
    public void WakeAt(long ticks)
    {
        lock (gate)
        {
            dueTicks = ticks;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Ends the window's wait now (from any thread).</summary>
    public void WakeNow()
    {
        if (postEmptyEvent != null)
            postEmptyEvent();
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Monitor.Pulse(gate);
        }
        thread?.Join();
    }

    private void Loop()
    {
        lock (gate)
        {
            while (!disposed)
            {
                if (dueTicks == long.MaxValue)
                {
                    Monitor.Wait(gate);
                    continue;
                }
                var left = dueTicks - Stopwatch.GetTimestamp();
                if (left > 0)
                {
                    Monitor.Wait(gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
                    continue;
                }
                dueTicks = long.MaxValue;
                postEmptyEvent();
            }
        }
    }

    private static nint Find()
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        try
        {
            var path = MouseButtonQueue.LoadedRaylibPath();
            if (path is null)
                return 0;
            var symbols = ElfSymbols.Read(path, "glfwPostEmptyEvent", "GetWindowHandle");
            if (!symbols.TryGetValue("glfwPostEmptyEvent", out var at) || !symbols.TryGetValue("GetWindowHandle", out var exportedAt))
                return 0;
            var exported = NativeLibrary.GetExport(NativeLibrary.Load(path), "GetWindowHandle");
            return exported - (nint)exportedAt + (nint)at;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or InvalidDataException)
        {
            return 0;
        }
    }
}
