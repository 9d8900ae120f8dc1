using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Access;

/// <summary>
/// Who may read and write what. A user owns <c>users/&lt;id&gt;</c> and its <c>cashouts</c>; <c>cashouts</c> and
/// <c>activities</c> take new documents that carry the caller's id; <c>settings</c>, <c>games</c> and the partner
/// catalogs <c>offers</c> and <c>surveys</c> are public to read and the operator's to write. Everything else is refused, and the cloud's own collections
/// (names starting with '_') are refused to everyone.
/// </summary>
public static class AccessRules
{
    public const string Users = "users";
    public const string Cashouts = "cashouts";
    public const string Activities = "activities";
    public const string Settings = "settings";
    public const string Games = "games";
    public const string Offers = "offers";
    public const string Surveys = "surveys";

    /// <summary>The field of a user document that only the operator sets.</summary>
    public const string BlockedField = UserFields.IsBlocked;

    /// <summary>The owner field of a cash-out request.</summary>
    public const string CashoutOwnerField = "userId";

    /// <summary>The owner field of an activity.</summary>
    public const string ActivityOwnerField = "UserId";

    public static void CheckRead(Caller caller, DocumentPath document)
    {
        RefuseInternal(document);
        if (caller.IsOperator || IsPublic(document))
        {
            return;
        }
        var s = document.Segments;
        RequireSignedIn(caller, "read", document);
        if (s[0] == Users && s[1] == caller.UserId && (s.Count == 2 || (s.Count == 4 && s[2] == Cashouts)))
        {
            return;
        }
        throw Denied("read", document);
    }

    public static void CheckQuery(Caller caller, DocumentPath collection, string? whereField, object? whereValue)
    {
        RefuseInternal(collection);
        if (caller.IsOperator || IsPublic(collection))
        {
            return;
        }
        RequireSignedIn(caller, "list", collection);
        var s = collection.Segments;
        if (s.Count == 3 && s[0] == Users && s[1] == caller.UserId && s[2] == Cashouts)
        {
            return;
        }
        if (s.Count == 1 && s[0] == Activities)
        {
            if (whereField == ActivityOwnerField && whereValue is string id && id == caller.UserId)
            {
                return;
            }
            throw CloudError.PermissionDenied(
                $"Activities can be listed only with the filter {ActivityOwnerField} equal to your own user id.");
        }
        throw Denied("list", collection);
    }

    /// <summary>
    /// Checks one write and answers it as it may be stored: for a user's own document the blocked flag is
    /// put back to its stored value. <paramref name="current"/> is the stored state of the written document
    /// (needed for user documents; null otherwise).
    /// </summary>
    public static ClientWrite CheckWrite(Caller caller, ClientWrite write, StoredDocument? current)
    {
        RefuseInternal(write.Path);
        if (caller.IsOperator)
        {
            return write;
        }
        var path = write.Path;
        var s = path.Segments;
        string verb = write.Op.ToString().ToLowerInvariant();
        if (s[0] is Settings or Games or Offers or Surveys && s.Count <= 2)
        {
            throw CloudError.PermissionDenied($"Only the operator writes \"{s[0]}\".");
        }
        RequireSignedIn(caller, verb, path);
        string me = caller.UserId!;
        switch (write.Op)
        {
            case ClientWriteOp.Set or ClientWriteOp.Update when s.Count == 2 && s[0] == Users && s[1] == me:
                return KeepBlocked(EconomyRules.Apply(EconomyRules.UserRecord, caller, write, current), current);
            case ClientWriteOp.Add when IsCashoutCollection(s, me):
                RequireOwner(write, CashoutOwnerField, me);
                return write;
            case ClientWriteOp.Add when s.Count == 1 && s[0] == Activities:
                RequireOwner(write, ActivityOwnerField, me);
                return EconomyRules.Apply(EconomyRules.NewActivity, caller, write, null);
            case ClientWriteOp.Delete when s.Count == 2 && s[0] == Activities:
                // The activity log is the record of what moved points: clients add to it, never take from it.
                throw CloudError.PermissionDenied($"Activities are never deleted by clients; \"{path}\" stays.");
            default:
                throw Denied(verb, path);
        }
    }

    /// <summary>Whether the stored state of this write's document is needed by <see cref="CheckWrite"/>.</summary>
    public static bool NeedsCurrent(Caller caller, ClientWrite write) =>
        !caller.IsOperator && write.Path.IsDocument && write.Path.Segments.Count == 2 && write.Path.Segments[0] == Users
        && (write.Op == ClientWriteOp.Set
            || (write.Op == ClientWriteOp.Update
                && (write.Data!.Keys.All(IsBlockedKey) || EconomyRules.NeedsStored(EconomyRules.UserRecord, caller, write))));

    private static bool IsBlockedKey(string key) => key == BlockedField || key.StartsWith(BlockedField + ".", StringComparison.Ordinal);

    private static bool IsCashoutCollection(IReadOnlyList<string> s, string me) =>
        (s.Count == 1 && s[0] == Cashouts) || (s.Count == 3 && s[0] == Users && s[1] == me && s[2] == Cashouts);

    private static bool IsPublic(DocumentPath path) => path.Segments[0] is Settings or Games or Offers or Surveys && path.Segments.Count <= 2;

    private static ClientWrite KeepBlocked(ClientWrite write, StoredDocument? current)
    {
        object? stored = null;
        bool hasStored = current is { Exists: true } && current.Data!.TryGetValue(BlockedField, out stored) && stored is bool;
        var data = new Dictionary<string, object?>(write.Data!, StringComparer.Ordinal);
        if (write.Op == ClientWriteOp.Set)
        {
            if (hasStored)
            {
                data[BlockedField] = stored;
            }
            else if (data.ContainsKey(BlockedField))
            {
                data[BlockedField] = false;
            }
        }
        else
        {
            // An update leaves fields it does not name as stored, so dropping the flag keeps it.
            foreach (string key in data.Keys.Where(IsBlockedKey).ToList())
            {
                data.Remove(key);
            }
            if (data.Count == 0)
            {
                data[BlockedField] = hasStored ? stored : false;
            }
        }
        return write with { Data = data };
    }

    private static void RequireOwner(ClientWrite write, string field, string me)
    {
        if (write.Data == null || !write.Data.TryGetValue(field, out var value) || value is not string id)
        {
            throw CloudError.PermissionDenied($"A new document in \"{write.Path}\" must carry \"{field}\" with your user id.");
        }
        if (id != me)
        {
            throw CloudError.PermissionDenied($"A new document in \"{write.Path}\" must carry your own user id in \"{field}\".");
        }
    }

    private static void RequireSignedIn(Caller caller, string verb, DocumentPath path)
    {
        if (!caller.IsSignedIn)
        {
            throw CloudError.PermissionDenied($"Sign in to {verb} \"{path}\".");
        }
    }

    private static void RefuseInternal(DocumentPath path)
    {
        if (path.Segments[0].StartsWith('_'))
        {
            throw CloudError.PermissionDenied($"\"{path.Segments[0]}\" is not open to clients.");
        }
    }

    private static CloudError Denied(string verb, DocumentPath path) =>
        CloudError.PermissionDenied($"Missing or insufficient permissions: you may not {verb} \"{path}\".");
}
