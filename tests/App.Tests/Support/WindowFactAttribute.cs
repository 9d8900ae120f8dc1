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
