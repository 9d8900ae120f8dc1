using System.Globalization;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Access;

/// <summary>
/// The cloud's own record of an account's play, in <c>_plays/&lt;user id&gt;</c>: per app the cloud's time of the last game
/// start and of the last give-back of credits, the awards that accepted starts opened and that no game end has taken yet,
/// and the idempotency keys of the writes it judged. It is written in the commit of the write it judges, conditional on
/// the version read, so two servers judging writes of one account at once judge one after the other. Account data
/// erasure leaves it: the times of the last plays stay.
/// </summary>
public sealed class PlayLedger
{
    public const string Collection = "_plays";

    private const int MaxAwardsPerApp = 20;
    private const int MaxKeys = 64;

    private readonly List<AppPlays> apps = [];
    private readonly List<Award> awards = [];
    private readonly List<string> keys = [];

    private PlayLedger(DocumentPath path, long version)
    {
        Path = path;
        Version = version;
    }

    public DocumentPath Path { get; }

    /// <summary>The version read; the ledger's write is conditional on it (0: it never existed).</summary>
    public long Version { get; }

    public bool Changed { get; private set; }

    public static DocumentPath PathOf(string userId) => DocumentPath.Parse(Collection).Child(userId);

    public static async Task<PlayLedger> ReadAsync(IDocumentStorage storage, string userId, CancellationToken cancellationToken)
    {
        var stored = await storage.GetAsync(PathOf(userId), cancellationToken).ConfigureAwait(false);
        var ledger = new PlayLedger(stored.Path, stored.Version);
        if (stored is not { Exists: true, Data: { } data })
        {
            return ledger;
        }
        foreach (var entry in Maps(data.GetValueOrDefault("apps")))
        {
            if (entry.GetValueOrDefault("app") is string app)
            {
                ledger.apps.Add(new AppPlays(app)
                {
                    LastPlayAt = entry.GetValueOrDefault("lastPlayAt") as Timestamp?,
                    LastRegenAt = entry.GetValueOrDefault("lastRegenAt") as Timestamp?,
                    Plays = entry.GetValueOrDefault("plays") is long n ? n : 0,
                });
            }
        }
        foreach (var entry in Maps(data.GetValueOrDefault("awards")))
        {
            if (entry.GetValueOrDefault("app") is string app && entry.GetValueOrDefault("at") is Timestamp at)
            {
                RewardRange? range = entry.GetValueOrDefault("down") is long down && entry.GetValueOrDefault("up") is long up
                    && entry.GetValueOrDefault("multiplier") is long m ? new RewardRange(down, up, m) : null;
                ledger.awards.Add(new Award(app, at, range));
            }
        }
        ledger.keys.AddRange(Texts(data.GetValueOrDefault("keys")));
        return ledger;
    }

    /// <summary>Whether a write under this (scoped) key was judged and committed already.</summary>
    public bool Knows(string? key) => key != null && keys.Contains(key);

    /// <summary>The cloud's time of the last accepted game start of <paramref name="app"/>, if it knows one.</summary>
    public Timestamp? LastPlayOf(string app) => Find(app)?.LastPlayAt;

    /// <summary>The open awards of <paramref name="app"/>, oldest first.</summary>
    public int OpenAwards(string app) => awards.Count(a => a.App == app);

    /// <summary>An accepted game start: stamps the start and opens its award, drawn from <paramref name="range"/> when its game ends.</summary>
    public void Start(string app, Timestamp now, RewardRange? range)
    {
        var plays = FindOrAdd(app);
        plays.LastPlayAt = now;
        plays.Plays++;
        awards.Add(new Award(app, now, range));
        var mine = awards.Where(a => a.App == app).ToList();
        foreach (var old in mine.Take(Math.Max(0, mine.Count - MaxAwardsPerApp)))
        {
            awards.Remove(old);
        }
        Changed = true;
    }

    /// <summary>
    /// A give-back of <paramref name="gain"/> credits to <paramref name="app"/>: at most what the whole hours since the cloud's
    /// last start of it allow (never above a full set), and at least an hour after the last give-back, each with
    /// <paramref name="slack"/> for the game's older clock. <paramref name="everPlayed"/> says whether the record shows a play.
    /// </summary>
    public void Regenerate(string app, int gain, bool everPlayed, Timestamp now, TimeSpan slack)
    {
        var plays = FindOrAdd(app);
        var at = now.ToDateTimeOffset();
        if (plays.LastRegenAt is { } last && at - last.ToDateTimeOffset() + slack < PlayCredits.Hour)
        {
            throw CloudError.FailedPrecondition(
                $"Play credits come back at most once an hour; the last time was {Utc(last)} UTC. Nothing was stored.");
        }
        if (plays.LastPlayAt is { } lastPlay)
        {
            double hours = (at - lastPlay.ToDateTimeOffset() + slack).TotalHours;
            long allowed = (long)Math.Min(Math.Floor(Math.Max(0, hours)), PlayCredits.Full);
            if (gain > allowed)
            {
                throw CloudError.FailedPrecondition(
                    $"The last game started at {Utc(lastPlay)} UTC: the hours since allow {allowed} play credit(s) back, not {gain}. Nothing was stored.");
            }
        }
        else if (!everPlayed)
        {
            throw CloudError.FailedPrecondition("Play credits come back by the hours since the last play, and this app was never played. Nothing was stored.");
        }
        plays.LastRegenAt = now;
        Changed = true;
    }

    /// <summary>
    /// Takes the oldest open award of <paramref name="app"/> that <paramref name="amount"/> fits (a draw of the range at its start)
    /// and whose game could have ended by now; false when none does. Throws when the only fitting award's game is too young.
    /// </summary>
    public bool TakeAward(string app, long amount, Timestamp now, EconomyOptions options)
    {
        var at = now.ToDateTimeOffset();
        var fitting = awards.Where(a => a.App == app && a.Range is { } r && r.Allows(amount)
            && at - a.At.ToDateTimeOffset() <= TimeSpan.FromHours(options.AwardHours)).ToList();
        var ended = fitting.FirstOrDefault(a => at - a.At.ToDateTimeOffset() >= TimeSpan.FromSeconds(options.MinGameSeconds));
        if (ended is null)
        {
            if (fitting.Count > 0)
            {
                throw CloudError.FailedPrecondition(
                    $"The game that started at {Utc(fitting[0].At)} UTC cannot have ended yet; its award is not credited. Nothing was stored.");
            }
            return false;
        }
        awards.Remove(ended);
        Changed = true;
        return true;
    }

    /// <summary>The ledger's write, to be committed with the write it judged, recording <paramref name="key"/>.</summary>
    public DocumentWrite Write(string? key)
    {
        if (key != null && !keys.Contains(key))
        {
            keys.Add(key);
            if (keys.Count > MaxKeys)
            {
                keys.RemoveRange(0, keys.Count - MaxKeys);
            }
        }
        var data = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["apps"] = apps.Select(a => (object?)new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["app"] = a.App,
                ["lastPlayAt"] = a.LastPlayAt,
                ["lastRegenAt"] = a.LastRegenAt,
                ["plays"] = a.Plays,
            }).ToList(),
            ["awards"] = awards.Select(a => (object?)new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["app"] = a.App,
                ["at"] = a.At,
                ["down"] = a.Range?.Down,
                ["up"] = a.Range?.Up,
                ["multiplier"] = a.Range?.Multiplier,
            }).ToList(),
            ["keys"] = keys.Select(k => (object?)k).ToList(),
        };
        return DocumentWrite.Set(Path, data).IfVersion(Version).AsUnwatched();
    }

    /// <summary>What a write sent again commits under its key: harmless should the store have forgotten the key.</summary>
    public DocumentWrite ReplayStandIn(Timestamp now) =>
        DocumentWrite.Update(Path, new Dictionary<string, object?>(StringComparer.Ordinal) { ["lastReplayAt"] = now }).AsUnwatched();

    private AppPlays? Find(string app) => apps.FirstOrDefault(a => a.App == app);

    private AppPlays FindOrAdd(string app)
    {
        if (Find(app) is { } found)
        {
            return found;
        }
        var added = new AppPlays(app);
        apps.Add(added);
        return added;
    }

    private static string Utc(Timestamp t) => t.ToDateTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static IEnumerable<IReadOnlyDictionary<string, object?>> Maps(object? list) =>
        list is IEnumerable<object?> items ? items.OfType<IReadOnlyDictionary<string, object?>>() : [];

    private static IEnumerable<string> Texts(object? list) => list is IEnumerable<object?> items ? items.OfType<string>() : [];

    private sealed class AppPlays(string app)
    {
        public string App { get; } = app;
        public Timestamp? LastPlayAt { get; set; }
        public Timestamp? LastRegenAt { get; set; }
        public long Plays { get; set; }
    }

    private sealed record Award(string App, Timestamp At, RewardRange? Range);
}
