using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Access;

/// <summary>
/// The fields that carry points, counts and identity keep their meaning whatever a client writes: one row per
/// field and kind of document. The operator's writes are not checked here.
/// </summary>
public static class EconomyRules
{
    /// <summary>A user's writes of its own record <c>users/&lt;id&gt;</c>.</summary>
    public static readonly IReadOnlyList<FieldRule> UserRecord =
    [
        FieldRule.Count(UserFields.TotalPoints),
        FieldRule.EntryCounts(PerAppFields.CountPlays, PerAppFields.CountPlay),
        FieldRule.EntryCounts(PerAppFields.UserAdlenght, PerAppFields.AdLenght),
        FieldRule.Account(UserFields.UserId, caller => caller.UserId),
        FieldRule.Account(UserFields.UserEmail, caller => caller.Email),
        FieldRule.OnlyTurnsOn(UserFields.IsRatedByGame),
    ];

    /// <summary>A new document of <c>activities</c> (its owner field is checked by <see cref="AccessRules"/>).</summary>
    public static readonly IReadOnlyList<FieldRule> NewActivity =
    [
        FieldRule.ServerTime("date"),
        FieldRule.Account(UserFields.UserEmail, caller => caller.Email),
        FieldRule.Count(UserFields.TotalPoints),
    ];

    public static bool NeedsStored(IReadOnlyList<FieldRule> rules, Caller caller, ClientWrite write) =>
        rules.Any(r => r.NeedsStored(write, caller));

    /// <summary>The write with every rule applied; refuses it when a rule does.</summary>
    public static ClientWrite Apply(IReadOnlyList<FieldRule> rules, Caller caller, ClientWrite write, StoredDocument? current)
    {
        var data = new Dictionary<string, object?>(write.Data!, StringComparer.Ordinal);
        foreach (var rule in rules)
        {
            // A guarded field is written whole: a path into it ("TotalPoints.x") would turn it into a map.
            string prefix = rule.Field + ".";
            if (data.Keys.Any(k => k.StartsWith(prefix, StringComparison.Ordinal)))
            {
                throw CloudError.PermissionDenied($"\"{rule.Field}\" in \"{write.Path}\" is written as a whole, not by a path into it.");
            }
            rule.Apply(caller, write, data, current is { Exists: true } ? current.Data : null);
        }
        return write with { Data = data };
    }
}
