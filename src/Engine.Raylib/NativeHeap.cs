using System.Runtime.InteropServices;

namespace PairMint.Engine.Raylib;

/// <summary>
/// Gives the C library's free memory back to the system. A software GL driver keeps textures in
/// the process's heap, and glibc keeps what they held after they are released unless asked;
/// released atlases and textures would otherwise stay in the resident size for good.
/// </summary>
internal static class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (unavailable)
            return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl, another C library): nothing to ask.
            unavailable = true;
        }
    }

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
