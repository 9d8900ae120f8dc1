using PairMint.Cloud.Api;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Access;

/// <summary>
/// What one top-level field of a client-written document may hold. A rule sees the written data (which it may
/// change: a field the client may not choose is put to the value the cloud holds) and the stored data, and refuses
/// a value that would break the field's meaning. New rules are rows of the tables in <see cref="EconomyRules"/>.
/// </summary>
public abstract class FieldRule(string field)
{
    public string Field { get; } = field;

    /// <summary>Whether the rule needs the stored document to judge this write.</summary>
    public virtual bool NeedsStored(ClientWrite write, Caller caller) => write.Data != null && write.Data.ContainsKey(Field);

    /// <summary>Checks (and may change) <paramref name="data"/>; <paramref name="stored"/> is null for a new document.</summary>
    public abstract void Apply(Caller caller, ClientWrite write, Dictionary<string, object?> data, IReadOnlyDictionary<string, object?>? stored);

    /// <summary>A whole number from 0 to 2^31-1 (the record's 32-bit counters); an increment is whole and keeps the result in range.</summary>
    public static FieldRule Count(string field) => new CountRule(field);

    /// <summary>A list of per-app entries whose <paramref name="counter"/> is a count as <see cref="Count"/> says.</summary>
    public static FieldRule EntryCounts(string field, string counter) => new EntryCountsRule(field, counter);

    /// <summary>Always the account's own value (from the session); whatever the client writes is replaced, like the blocked flag.</summary>
    public static FieldRule Account(string field, Func<Caller, string?> value) => new AccountRule(field, value);

    /// <summary>A flag that only goes from false to true: a false written over a stored true keeps true.</summary>
    public static FieldRule OnlyTurnsOn(string field) => new OnlyTurnsOnRule(field);

    /// <summary>Always the server's time of the write, whatever the client sends.</summary>
    public static FieldRule ServerTime(string field) => new ServerTimeRule(field);

    internal const long MaxCount = int.MaxValue;

    private protected static CloudError Refuse(ClientWrite write, string field, string what) =>
        CloudError.PermissionDenied($"\"{field}\" in \"{write.Path}\" must be {what}.");

    private protected static bool IsWhole(object? value, out long n)
    {
        n = value is long l ? l : 0;
        return value is long;
    }

    private sealed class CountRule(string field) : FieldRule(field)
    {
        public override bool NeedsStored(ClientWrite write, Caller caller) =>
            write.Data != null && write.Data.TryGetValue(Field, out var v) && v is IncrementValue;

        public override void Apply(Caller caller, ClientWrite write, Dictionary<string, object?> data, IReadOnlyDictionary<string, object?>? stored)
        {
            if (!data.TryGetValue(Field, out var value))
            {
                return;
            }
            if (value is IncrementValue increment)
            {
                if (!IsWhole(increment.By, out long by))
                {
                    throw Refuse(write, Field, "incremented by a whole number");
                }
                // The store starts an increment of a missing or non-numeric field from 0.
                long from = stored != null && stored.TryGetValue(Field, out var s) && s is long sl ? sl
                    : stored != null && stored.TryGetValue(Field, out var sd) && sd is double d && double.IsFinite(d) ? (long)d
                    : 0;
                long result = from + by;
                if (result < 0)
                {
                    throw Refuse(write, Field, $"at least 0: it holds {from}, so it can go down by at most {Math.Max(0, from)}");
                }
                if (result > MaxCount)
                {
                    throw Refuse(write, Field, $"at most {MaxCount}");
                }
                return;
            }
            if (!IsWhole(value, out long n) || n < 0 || n > MaxCount)
            {
                throw Refuse(write, Field, $"a whole number from 0 to {MaxCount}");
            }
        }
    }

    private sealed class EntryCountsRule(string field, string counter) : FieldRule(field)
    {
        public override bool NeedsStored(ClientWrite write, Caller caller) => false;

        public override void Apply(Caller caller, ClientWrite write, Dictionary<string, object?> data, IReadOnlyDictionary<string, object?>? stored)
        {
            if (!data.TryGetValue(Field, out var value) || value is null)
            {
                return;
            }
            if (value is not IList<object?> entries)
            {
                throw Refuse(write, Field, "a list of entries");
            }
            foreach (var entry in entries)
            {
                if (entry is not IDictionary<string, object?> map)
                {
                    throw Refuse(write, Field, "a list of entries (maps)");
                }
                if (map.TryGetValue(counter, out var n) && (!IsWhole(n, out long count) || count < 0 || count > MaxCount))
                {
                    throw Refuse(write, $"{Field}[].{counter}", $"a whole number from 0 to {MaxCount}");
                }
            }
        }
    }

    private sealed class AccountRule(string field, Func<Caller, string?> own) : FieldRule(field)
    {
        public override bool NeedsStored(ClientWrite write, Caller caller) =>
            own(caller) == null && (write.Op == ClientWriteOp.Set || base.NeedsStored(write, caller));

        public override void Apply(Caller caller, ClientWrite write, Dictionary<string, object?> data, IReadOnlyDictionary<string, object?>? stored)
        {
            object? kept = null;
            bool hasStored = stored != null && stored.TryGetValue(Field, out kept) && kept is string;
            bool written = data.ContainsKey(Field);
            if (!written && (write.Op != ClientWriteOp.Set || !hasStored))
            {
                // An update that does not name the field leaves it as stored.
                return;
            }
            if (own(caller) is { } value)
            {
                data[Field] = value;
            }
            else if (hasStored)
            {
                data[Field] = kept;
            }
            else if (data[Field] is not (string or null))
            {
                throw Refuse(write, Field, "text");
            }
        }
    }

    private sealed class OnlyTurnsOnRule(string field) : FieldRule(field)
    {
        public override bool NeedsStored(ClientWrite write, Caller caller) => write.Op == ClientWriteOp.Set || base.NeedsStored(write, caller);

        public override void Apply(Caller caller, ClientWrite write, Dictionary<string, object?> data, IReadOnlyDictionary<string, object?>? stored)
        {
            bool on = stored != null && stored.TryGetValue(Field, out var s) && s is true;
            if (data.TryGetValue(Field, out var value))
            {
                if (value is not bool)
                {
                    throw Refuse(write, Field, "true or false");
                }
                if (on)
                {
                    data[Field] = true;
                }
            }
            else if (on && write.Op == ClientWriteOp.Set)
            {
                data[Field] = true;
            }
        }
    }

    private sealed class ServerTimeRule(string field) : FieldRule(field)
    {
        public override bool NeedsStored(ClientWrite write, Caller caller) => false;

        public override void Apply(Caller caller, ClientWrite write, Dictionary<string, object?> data, IReadOnlyDictionary<string, object?>? stored) =>
            data[Field] = FieldValue.ServerTimestamp;
    }
}
