namespace PairMint.App.Account;

/// <summary>The one lookup every caller uses to find this app's entry in a per-app list.</summary>
public static class PerAppList
{
    /// <summary>The first entry, in list order, whose <c>GameName</c> equals <paramref name="gameName"/> exactly.</summary>
    public static T? FindEntry<T>(this List<T>? list, string? gameName) where T : class, IPerAppEntry
    {
        if (list is null || gameName is null)
            return null;
        foreach (var entry in list)
        {
            if (entry is not null && string.Equals(entry.GameName, gameName, StringComparison.Ordinal))
                return entry;
        }
        return null;
    }

    public static bool HasEntry<T>(this List<T>? list, string? gameName) where T : class, IPerAppEntry =>
        list.FindEntry(gameName) is not null;
}
