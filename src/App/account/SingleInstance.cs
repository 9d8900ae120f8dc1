using PairMint.Engine;

namespace PairMint.App.Account;

/// <summary>The rule of the always-present controllers: the first live one stays, later ones remove themselves.</summary>
public static class SingleInstance
{
    /// <summary>True when <paramref name="existing"/> is another controller still alive in the same engine as <paramref name="self"/>.</summary>
    public static bool IsOtherLive(Controller? existing, Controller self) =>
        existing is not null && !ReferenceEquals(existing, self) && existing.IsLive && ReferenceEquals(existing.Engine, self.Engine);
}
