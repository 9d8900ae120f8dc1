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
            Skip = PairMint.Engine.Raylib.DisplayProbe.Reason;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available)
            Skip = PairMint.Engine.Raylib.DisplayProbe.Reason;
    }
}

internal static class Display
{
    public static bool Available => PairMint.Engine.Raylib.DisplayProbe.Available;
}

internal static class Tools
{
    /// <summary>The path of the program <paramref name="name"/> on PATH (null when it is not installed).</summary>
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>Raylib holds one window and one audio device per process: these tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
