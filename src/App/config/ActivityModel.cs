/*
 * Carries one log entry from ActivityManager.NewActivity, which fills it from the held user record
 * and the device, to ToDictionary, whose result is written either alone or inside the cash-out
 * batch.
 */
using System.Diagnostics.CodeAnalysis;
using PairMint.Platform.Documents;

namespace PairMint.App.Config;

/// <summary>One document of the "activities" collection.</summary>
public sealed class ActivityModel
{
    public string? Description { get; set; }
    public string? BundleId { get; set; }

    /// <summary>Any value, so that it can carry the server-time-stamp marker.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public object? date { get; set; }

    public string? UserId { get; set; }
    public string? UserEmail { get; set; }
    public string? DeviceId { get; set; }
    public string? AdvertiseId { get; set; }
    /// <summary>
    /// Balance held when the entry is built: cashing out 500 points logs 500, although the same
    /// batch takes those 500 away.
    /// </summary>
    public int TotalPoints { get; set; }
    public string? Type { get; set; }

    public Dictionary<string, object?> ToDictionary() => DocumentMapper.ToDocument(this);
}
