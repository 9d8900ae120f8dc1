namespace PairMint.Desktop.Tests;

/// <summary>
/// A test that opens a real window. It is skipped only where there is no display at all
/// (scripts/test.sh starts a virtual one, so it runs in CI).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available)
            Skip = "No display (set DISPLAY, or run under xvfb-run as scripts/test.sh does).";
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available)
            Skip = "No display (set DISPLAY, or run under xvfb-run as scripts/test.sh does).";
    }
}

internal static class Display
{
    public static bool Available =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>Raylib holds one window and one audio device per process: these tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
