using System.Globalization;

namespace PairMint.App.Play;

/// <summary>
/// The arithmetic of play credits: what a press of the play button does, and how many credits
/// come back by the hours since the last play.
/// </summary>
public static class PlayCreditRule
{
    /// <summary>A full set of credits: a start with these needs no video.</summary>
    public const int FullCredits = 20;

    public enum StartKind
    {
        /// <summary>No credit left: the button does nothing.</summary>
        Nothing,
        /// <summary>A full set: the game starts at once.</summary>
        StartNow,
        /// <summary>1 to 19 credits: the start waits for a rewarded video.</summary>
        NeedsVideo,
    }

    public static StartKind ForCredits(int adLenght) =>
        adLenght < 1 ? StartKind.Nothing
        : adLenght != FullCredits ? StartKind.NeedsVideo
        : StartKind.StartNow;

    /// <summary>
    /// Steps 4 to 8 of the regeneration check, given the last play already read. Returns the new
    /// credit count, or null when nothing comes back. <paramref name="readLastUpdate"/> is asked only
    /// once the check gets that far; null from it (missing or unreadable) ends the check.
    /// </summary>
    public static int? Regenerate(int adLenght, DateTime lastPlay, Func<DateTime?> readLastUpdate, DateTime now, Action<string> log)
    {
        if (adLenght >= FullCredits)
            return null;
        if (!(lastPlay.AddHours(1) < now))
            return null;
        var lastUpdate = readLastUpdate();
        if (lastUpdate is null)
            return null;
        var sinceUpdate = (now - lastUpdate.Value).TotalHours;
        log("SAYMA ÇALIŞTI" + sinceUpdate.ToString(CultureInfo.CurrentCulture));
        if (sinceUpdate < 1.0)
            return null;
        var sincePlay = (now - lastPlay).TotalHours;
        log("Hours" + sincePlay.ToString(CultureInfo.CurrentCulture));
        var gain = (int)Math.Min(Math.Truncate(sincePlay), FullCredits);
        log("TOPLAM SAAT: " + gain.ToString(CultureInfo.CurrentCulture));
        return adLenght + gain >= FullCredits ? FullCredits : adLenght + gain;
    }
}
