using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PairMint.Engine.Raylib;

/// <summary>
/// Keeps ALSA's own error lines off the console: on a machine without a sound card it prints a
/// page of them while the audio device is looked for, and the silent device already says enough.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool done;

    public static void Silence()
    {
        if (done || !OperatingSystem.IsLinux())
            return;
        done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            return;
        // The library stays loaded: the handler is kept for the rest of the process.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
