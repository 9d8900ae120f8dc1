using PairMint.Engine.Raylib;

namespace PairMint.App.Tests.Support;

/// <summary>
/// A test that opens a real window: reported as skipped, with the reason, where no display can be
/// opened (scripts/test.sh starts a virtual one, so it runs in CI).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.Available)
            Skip = DisplayProbe.Reason;
    }
}

/// <summary>The table form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayProbe.Available)
            Skip = DisplayProbe.Reason;
    }
}

/// <summary>
/// A real-window test that also presses keys through the X server (xdotool): reported as skipped, with the
/// reason, where no display can be opened or xdotool is not installed (.ci/run installs it).
/// </summary>
public sealed class WindowKeysFactAttribute : FactAttribute
{
    public WindowKeysFactAttribute()
    {
        if (!DisplayProbe.Available)
            Skip = DisplayProbe.Reason;
        else if (!OperatingSystem.IsLinux() || XdotoolPath is null)
            Skip = "xdotool is not installed (.ci/run installs it).";
    }

    /// <summary>xdotool on the PATH, or null.</summary>
    public static string? XdotoolPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "xdotool")).FirstOrDefault(File.Exists);
}
