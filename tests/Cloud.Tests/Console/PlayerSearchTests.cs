using PairMint.Cloud.Access;
using PairMint.Cloud.Operator;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Books;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.OperatorConsole;

/// <summary>
/// The console's player search finds accounts by the start of their e-mail, id or device in any letter case from
/// entries the account writes keep, on SQLite and PostgreSQL: matches whose records sit past the first pages of
/// players, an e-mail changed by its new value only, and records written before the entries existed.
/// </summary>
public sealed class PlayerSearchTests(PostgresTestDatabase database) : IClassFixture<PostgresTestDatabase>, IDisposable
{
    private const int Players = 1_500;
    private const int Late = 130;

    private readonly TempFolder folder = new();

    // The PostgreSQL database is shared by the cases of this class: each case has accounts of its own.
    private readonly string run = "R" + Guid.NewGuid().ToString("N")[..6];

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Engines() => ["sqlite", "postgres"];

    private BooksWorld World(string engine) => BooksWorld.On(engine, folder, database);

    private static ClientWrite Record(string user, string email, string device) =>
        new(ClientWriteOp.Set, DocumentPath.Parse($"users/{user}"), new Dictionary<string, object?>
        {
            ["UserId"] = user,
            ["UserEmail"] = email,
            ["TotalPoints"] = 0L,
            ["DeviceIds"] = new List<object?> { device },
        });

    private static async Task<List<string>> Find(BooksWorld world, string text) =>
        (await PlayerSearch.FindAsync(world.Storage, text, 100)).Select(f => f.UserId).ToList();

    /// <summary>Many players by id order, the last <see cref="Late"/> of them with e-mails that start "Late.", written as the cloud writes records.</summary>
    private async Task SeedAsync(BooksWorld world)
    {
        await PlayerSearch.EnsureIndexedAsync(world.Storage);
        var writes = Enumerable.Range(0, Players).Select(i => i < Players - Late
            ? Record($"{run}a{i:D5}", $"player{i:D5}.{run}@example.com", $"dev-{run}-{i:D5}")
            : Record($"{run}z{i:D5}", $"Late.{run}.{i:D5}@Example.COM", $"Phone-{run}-{i:D5}")).ToList();
        foreach (var chunk in writes.Chunk(100))
        {
            await world.Documents.CommitAsync(Caller.Operator, chunk, null);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public async Task A_prefix_in_any_case_finds_the_players_past_the_first_pages(string engine)
    {
        await using var world = World(engine);
        await SeedAsync(world);

        var late = await Find(world, $"LATE.{run.ToUpperInvariant()}");
        Assert.Equal(100, late.Count);
        Assert.All(late, id => Assert.StartsWith($"{run}z", id, StringComparison.Ordinal));
        Assert.Equal([$"{run}z{Players - 1:D5}"], await Find(world, $"late.{run.ToLowerInvariant()}.{Players - 1:D5}@example.com"));
        // By the start of the id, in the other case, and of a device.
        Assert.Equal([$"{run}a00042"], await Find(world, $"{run.ToLowerInvariant()}A00042"));
        Assert.Equal(10, (await Find(world, $"{run.ToLowerInvariant()}a0001")).Count);
        Assert.Equal([$"{run}z{Players - 2:D5}"], await Find(world, $"phone-{run.ToLowerInvariant()}-{Players - 2:D5}"));
        Assert.Empty(await Find(world, $"nobody.{run}"));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public async Task A_changed_e_mail_is_found_by_its_new_value_only(string engine)
    {
        await using var world = World(engine);
        string user = run + "mover";
        await world.Documents.CommitAsync(Caller.Operator, [Record(user, $"Old.Name.{run}@example.com", "dev-" + user)], null);
        Assert.Equal([user], await Find(world, $"old.name.{run}"));

        await world.Documents.CommitAsync(Caller.Operator, [new ClientWrite(ClientWriteOp.Update, DocumentPath.Parse($"users/{user}"),
            new Dictionary<string, object?> { ["UserEmail"] = $"new.name.{run}@example.com", ["TotalPoints"] = 5L })], null);

        Assert.Empty(await Find(world, $"old.name.{run}"));
        Assert.Equal([user], await Find(world, $"NEW.NAME.{run}"));
        Assert.False((await world.Storage.GetAsync(PlayerSearch.EntryOf(PlayerSearch.Email, $"Old.Name.{run}@example.com", user))).Exists);

        // An erased record is found by nothing.
        await world.Documents.CommitAsync(Caller.Operator, [new ClientWrite(ClientWriteOp.Delete, DocumentPath.Parse($"users/{user}"), null)], null);
        Assert.Empty(await Find(world, $"new.name.{run}"));
        Assert.Empty(await Find(world, user));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public async Task A_record_made_by_create_without_an_e_mail_is_found_by_its_id(string engine)
    {
        await using var world = World(engine);
        string user = run + "made";
        await world.Documents.CommitAsync(Caller.Operator, [new ClientWrite(ClientWriteOp.Create, DocumentPath.Parse($"users/{user}"),
            new Dictionary<string, object?> { ["UserId"] = user })], null);
        Assert.Equal([user], await Find(world, user.ToUpperInvariant()));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public async Task A_player_erasing_their_data_leaves_no_entry_of_their_e_mail_or_id(string engine)
    {
        await using var world = World(engine);
        string user = run + "gone";
        string email = $"Gone.{run}@example.com";
        await world.Documents.CommitAsync(Caller.Operator, [Record(user, email, "dev-" + user)], null);
        Assert.Equal([user], await Find(world, email));
        var player = new Caller(user, false);

        await world.Documents.EraseUserDataAsync(player);

        Assert.False((await world.Storage.GetAsync(PlayerSearch.EntryOf(PlayerSearch.Email, email, user))).Exists);
        Assert.False((await world.Storage.GetAsync(PlayerSearch.EntryOf(PlayerSearch.Id, user, user))).Exists);
        Assert.False((await world.Storage.GetAsync(DocumentPath.Parse($"users/{user}"))).Exists);
        // Erasing again, or with no record ever written, is done as well.
        await world.Documents.EraseUserDataAsync(player);
        await world.Documents.EraseUserDataAsync(new Caller(run + "never", false));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public async Task Long_values_in_letters_of_several_bytes_are_kept_and_found_by_their_start(string engine)
    {
        await using var world = World(engine);
        // A device id of 256 letters of three bytes: in hex more than a path segment holds, were it kept whole.
        string device = run + new string('設', 256 - run.Length);
        string email = run + new string('郵', 300) + "@example.com";
        string user = run + "wide";
        await world.Documents.CommitAsync(Caller.Operator, [Record(user, email, device)], null);
        Assert.Equal([user], await Find(world, run + "設設設"));
        Assert.Equal([user], await Find(world, device));
        Assert.Equal([user], await Find(world, run + "郵郵"));

        // The same values on a record stored before the search kept entries: indexing the store does not stop at it.
        string old = run + "wideold";
        await world.Storage.CommitAsync([DocumentWrite.Set(DocumentPath.Parse($"users/{old}"), new Dictionary<string, object?>
        {
            ["UserId"] = old, ["UserEmail"] = "x" + email, ["DeviceIds"] = new List<object?> { "x" + device[..^1] },
        })]);
        await world.Storage.DeleteAsync(PlayerSearch.Ready);
        Assert.True(await PlayerSearch.EnsureIndexedAsync(world.Storage) >= 2);
        Assert.Equal([old], await Find(world, "x" + run + "設"));
        Assert.Equal([old], await Find(world, "X" + run + "郵"));
    }

    [SkippableTheory]
    [MemberData(nameof(Engines))]
    public async Task Records_stored_before_the_search_kept_entries_are_found_once_the_store_is_indexed(string engine)
    {
        await using var world = World(engine);
        // Written straight to the store, as a release before the search entries left them.
        await world.Storage.CommitAsync(Enumerable.Range(0, 30).Select(i => DocumentWrite.Set(DocumentPath.Parse($"users/{run}old{i:D2}"),
            new Dictionary<string, object?> { ["UserId"] = $"{run}old{i:D2}", ["UserEmail"] = $"Before.{run}.{i:D2}@example.com", ["DeviceIds"] = new List<object?> { $"OldDev-{run}-{i:D2}" } })).ToList());
        await world.Storage.DeleteAsync(PlayerSearch.Ready);

        Assert.True(await PlayerSearch.EnsureIndexedAsync(world.Storage) >= 30);

        Assert.Equal(30, (await Find(world, $"before.{run}")).Count);
        Assert.Equal([$"{run}old07"], await Find(world, $"olddev-{run}-07"));
        Assert.Equal(0, await PlayerSearch.EnsureIndexedAsync(world.Storage));
    }
}
