using PairMint.Cloud.Access;
using PairMint.Cloud.Books;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Network;
using PairMint.Cloud.Offerwall;
using PairMint.Cloud.Operator;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Cashout;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Books;

/// <summary>
/// A cloud's document service with its books on an in-memory store and a manual clock, and the writes the game
/// makes: a new account, a game start, a game award, a partner credit and a cash-out filing.
/// </summary>
internal sealed class BooksWorld : IAsyncDisposable
{
    public const string App = "com.pairmint.game";
    public const string Sibling = "com.pairmint.orvane";
    private static readonly DocumentPath SettingsPath = DocumentPath.Parse("settings/Kq7RzP2mXv9TbL4nWc8J");

    /// <param name="open">the store on the world's clock; an in-memory one without it</param>
    public BooksWorld(Func<TimeProvider, IDocumentStorage>? open = null)
    {
        Clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 9, 0, 0, TimeSpan.Zero));
        Storage = open?.Invoke(Clock) ?? new InMemoryDocumentStorage(Clock);
        var geo = new GeoTable(new GeoOptions
        {
            Ranges = [new GeoRange { Cidr = "198.51.100.0/24", Country = "Germany" }, new GeoRange { Cidr = "203.0.113.0/24", Country = "Brazil" }],
        });
        Books = new BooksService(Storage, SettingsPath, new BooksOptions(), geo, Clock);
        Documents = new DocumentService(Storage, null, Books, Clock);
        Offerwall = new OfferwallService(new OfferwallOptions { Partners = [new OfferwallPartner { Id = Partner, Secret = PartnerSecret }] }, Storage, Clock);
        // As the server wires them: a partner's credit or reversal brings the account's pending requests up to date.
        Offerwall.Ledger.Committed = Books.RefreshAfter;
        Postbacks = new OfferwallPostbacks(Offerwall, Clock, Books);
        Storage.SetAsync(SettingsPath, new Dictionary<string, object?>
        {
            ["gamePointsUp"] = 150L,
            ["gamePointsDown"] = 50L,
            ["gamePointsCurrency"] = 2L,
            ["minCashAmount"] = 100.0,
            ["minCashAmountWallet"] = 100.0,
            ["cashCurrency"] = 50.0,
        }).GetAwaiter().GetResult();
    }

    /// <summary>The most one game pays with the settings above: (150 − 1) × 2.</summary>
    public const long MaxAward = 298;

    /// <summary>A world in memory ("memory"), on SQLite (a new file in <paramref name="folder"/>) or on PostgreSQL (the
    /// test database, skipped without one).</summary>
    public static BooksWorld On(string engine, TempFolder folder, PostgresTestDatabase database)
    {
        if (engine == "memory")
        {
            return new BooksWorld();
        }
        string? pg = engine == "postgres" ? database.Require() : null;
        return new BooksWorld(clock => pg is null
            ? SqliteDocumentStorage.Open(folder.File(Guid.NewGuid().ToString("N") + ".db"), clock)
            : PostgresDocumentStorage.Open(pg, clock));
    }

    public ManualClock Clock { get; }

    /// <summary>The operators' service over this world's documents and books, as the console reaches them.</summary>
    public OperatorService Operators() =>
        new(Documents, Books, null!, SettingsPath, new OperatorAccounts(Storage, new byte[32], Clock));

    public IDocumentStorage Storage { get; }

    public const string Partner = "acme";
    private const string PartnerSecret = "acme-postback-secret";

    public OfferwallService Offerwall { get; }

    public OfferwallPostbacks Postbacks { get; }

    /// <summary>A signed postback of the partner, as it arrives over HTTP: a credit, or the reversal of <paramref name="reverses"/>.</summary>
    public Task<PostbackOutcome> Postback(string user, string transaction, long amount, string? reverses = null)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(reverses is null
            ? new Dictionary<string, object?> { ["transactionId"] = transaction, ["userId"] = user, ["appId"] = App, ["amount"] = amount }
            : new Dictionary<string, object?> { ["type"] = "reversal", ["transactionId"] = transaction, ["userId"] = user, ["appId"] = App, ["reverses"] = reverses }));
        string time = Clock.GetUtcNow().ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Postbacks.HandleAsync(Partner, time, OfferwallPostbacks.Sign(PartnerSecret, Partner, time, body), body);
    }

    public BooksService Books { get; }

    public DocumentService Documents { get; }

    /// <summary>
    /// The session id is derived from the device, so two calls with one device share a session. The
    /// default address lies in the range listed as Germany, which matches the country in the new
    /// account; pass one from the Brazil range to make them differ.
    /// </summary>
    public static WriteOrigin From(string device, string app = App, string address = "198.51.100.7") => new(app, "s-" + device, device, address);

    /// <summary>Writes as the player's session of <paramref name="origin"/>'s app.</summary>
    public Task Write(string user, WriteOrigin origin, params ClientWrite[] writes) =>
        Documents.CommitAsync(Caller.User(user) with { AppId = origin.AppId }, writes, null, CancellationToken.None, origin);

    public static ClientWrite Update(string user, Dictionary<string, object?> fields) =>
        new(ClientWriteOp.Update, DocumentPath.Parse($"users/{user}"), fields);

    public async Task NewAccount(string user, string device, string app = App)
    {
        // The sign-in's own record of the account, with the time it was made.
        await Storage.SetAsync(Accounts.AccountService.AccountOf(user), new Dictionary<string, object?> { ["created"] = new Timestamp(Clock.GetUtcNow()) });
        await Write(user, From(device, app), new ClientWrite(ClientWriteOp.Set, DocumentPath.Parse($"users/{user}"), new Dictionary<string, object?>
        {
            ["UserId"] = user,
            ["UserEmail"] = user + "@example.com",
            ["TotalPoints"] = 0L,
            ["LastLogin"] = new List<object?> { Entry(app, "LoginDate", "") },
            ["CountPlays"] = new List<object?> { Entry(app, "CountPlay", 0L) },
            ["UserAdlenght"] = new List<object?> { new Dictionary<string, object?> { ["GameName"] = app, ["AdLenght"] = 20L, ["LastUpdate"] = "" } },
            ["lastPlayTime"] = new List<object?> { Entry(app, "LastPlay", null) },
            ["DeviceIds"] = new List<object?> { device },
            ["AdvertiseIds"] = new List<object?>(),
            ["Country"] = "Germany",
            ["IsRatedByGame"] = false,
        }));
    }

    /// <summary>
    /// Plays so far, keyed by user and app, so one user's counts in two apps grow separately. An
    /// absent pair counts as zero.
    /// </summary>
    private readonly Dictionary<(string, string), long> plays = [];

    private readonly Dictionary<(string, string), (long Credits, DateTimeOffset? LastPlay, DateTimeOffset? LastBack)> credits = [];

    /// <summary>
    /// One game as the game writes it: the credits that came back since the last play (once an hour), the start (one
    /// credit less, one play more, the play stamped), and a minute later the award as an increment.
    /// </summary>
    public async Task Play(string user, string device, long award, string app = App)
    {
        await StartGame(user, device, app);
        Clock.Advance(TimeSpan.FromMinutes(1));
        await Write(user, From(device, app), Update(user, new() { ["TotalPoints"] = FieldValue.Increment(award) }));
        Clock.Advance(TimeSpan.FromMinutes(1));
    }

    /// <summary>A game start as the game writes it, after the credits that came back since the last play (once an hour).</summary>
    public async Task StartGame(string user, string device, string app = App)
    {
        var (left, lastPlay, lastBack) = credits.GetValueOrDefault((user, app), (20L, null, null));
        var now = Clock.GetUtcNow();
        if (left < 20 && lastPlay is { } played && now - played > TimeSpan.FromHours(1) && (lastBack is null || now - lastBack >= TimeSpan.FromHours(1)))
        {
            left = Math.Min(20, left + (long)Math.Min(20, Math.Floor((now - played).TotalHours)));
            lastBack = now;
            await Write(user, From(device, app), Update(user, await ListsWith(user, app, left, plays.GetValueOrDefault((user, app)), Stamp(lastPlay))));
        }
        long count = plays[(user, app)] = plays.GetValueOrDefault((user, app)) + 1;
        credits[(user, app)] = (left - 1, now, lastBack);
        await Write(user, From(device, app), Update(user, await ListsWith(user, app, left - 1, count, Stamp(now))));
    }

    private static string? Stamp(DateTimeOffset? time) => time?.ToString("u", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The three play lists of the stored record with this app's entries set, the other apps' as stored.</summary>
    private async Task<Dictionary<string, object?>> ListsWith(string user, string app, long adLenght, long countPlay, string? lastPlay)
    {
        var stored = (await Storage.GetAsync(DocumentPath.Parse($"users/{user}"))).Data!;
        List<object?> With(string list, Dictionary<string, object?> entry)
        {
            var entries = (stored.GetValueOrDefault(list) as IEnumerable<object?> ?? []).ToList();
            int at = entries.FindIndex(e => e is IReadOnlyDictionary<string, object?> m && m.GetValueOrDefault("GameName") as string == app);
            if (at >= 0)
                entries[at] = entry;
            else
                entries.Add(entry);
            return entries;
        }
        return new()
        {
            ["UserAdlenght"] = With("UserAdlenght", new Dictionary<string, object?> { ["GameName"] = app, ["AdLenght"] = adLenght, ["LastUpdate"] = "" }),
            ["CountPlays"] = With("CountPlays", Entry(app, "CountPlay", countPlay)),
            ["lastPlayTime"] = With("lastPlayTime", Entry(app, "LastPlay", lastPlay)),
        };
    }

    /// <summary>A partner credit as the partner services book it, committed with nothing else.</summary>
    public Task PartnerCredit(string user, long amount, string transaction) =>
        Storage.CommitAsync([BooksRecorder.PartnerLine(user, amount, "offerwall", transaction, App)]);

    /// <summary>A partner credit and its collection into the balance, both the cloud's own commits (the client only asks).</summary>
    public async Task CollectedPartnerCredit(string user, long amount, string transaction)
    {
        await PartnerCredit(user, amount, transaction);
        await Storage.CommitAsync(
        [
            DocumentWrite.Update(DocumentPath.Parse($"users/{user}"), new Dictionary<string, object?> { ["TotalPoints"] = FieldValue.Increment(amount) }),
            BooksRecorder.ServiceLine(user, amount, "offerwall", "spend-" + transaction, App),
        ]);
    }

    /// <summary>
    /// The account must exist and hold its points as a long: a missing document or another number
    /// type makes this throw.
    /// </summary>
    public async Task<long> Balance(string user) =>
        (long)(await Storage.GetAsync(DocumentPath.Parse($"users/{user}"))).Data!["TotalPoints"]!;

    /// <summary>Files a cash-out of the whole balance as one batch; returns the id of the top-level request.</summary>
    public async Task<string> CashOut(string user, string device, string address = "198.51.100.7", string app = App)
    {
        // Read before the filing, because the same figure is used twice: for the coin amount in
        // the request and for the points taken off.
        long amount = await Balance(user);
        var request = new Dictionary<string, object?>
        {
            ["totalPoints"] = 0L,
            ["faucetpayEmail"] = user + "@example.com",
            ["CashoutType"] = "FaucetPay",
            ["email"] = user + "@example.com",
            ["bitcoinAmount"] = CoinAmount.RequestText(CoinAmount.Of(amount, 50f), System.Globalization.CultureInfo.InvariantCulture),
            ["status"] = "CashOutResult.pending",
            ["fullname"] = "",
            ["gameName"] = app,
            ["willPay"] = true,
            ["userId"] = user,
            ["date"] = new Timestamp(Clock.GetUtcNow()),
            ["advertiseId"] = new List<object?>(),
        };
        // Both requests and the deduction go in one commit. Taking off exactly the balance read
        // above leaves zero, in line with the zero in the request's totalPoints.
        var results = await Documents.CommitAsync(Caller.User(user),
        [
            new ClientWrite(ClientWriteOp.Add, DocumentPath.Parse($"users/{user}/cashouts"), request),
            new ClientWrite(ClientWriteOp.Add, DocumentPath.Parse("cashouts"), request),
            Update(user, new() { ["TotalPoints"] = FieldValue.Increment(-amount), ["LastCashoutTime"] = "12/1/2026 9:00:00 AM" }),
        ], null, CancellationToken.None, From(device, app, address));
        Clock.Advance(TimeSpan.FromMinutes(1));
        // Results follow the order of the writes, so index 1 is the request in the top-level
        // collection; index 0 is the copy under the user.
        string id = results[1].Path.Id;
        await Books.ReviewAsync(id);
        return id;
    }

    public static Dictionary<string, object?> Entry(string app, string field, object? value) => new() { ["GameName"] = app, [field] = value };

    /// <summary>
    /// The id must be that of a top-level request, as the cash-out helper returns it; the
    /// reconciliation is taken to be present.
    /// </summary>
    public async Task<(Reconciliation Reconciliation, IReadOnlyList<FraudFlag> Flags)> Review(string requestId)
    {
        var (reconciliation, flags) = await Books.ReviewAsync(requestId);
        return (reconciliation!, flags);
    }

    public async ValueTask DisposeAsync()
    {
        // The books run on the storage, so they are stopped before it is disposed.
        await Books.StopAsync();
        await Storage.DisposeAsync();
    }
}
