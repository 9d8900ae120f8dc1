/*
 * Seeds a document store with 40 users' activities, cash-outs, sessions, reviews and search
 * entries, then runs named queries against it on SQLite or PostgreSQL. The theory opens the store
 * through OpenAsync, takes the query and its expectations from Case, and checks the engine's plan
 * text before the answer. The expected paths follow from the seeding loops, so a change to ids,
 * dates or keys in OpenAsync must be matched in Case. A SQLite case seeds its own file, while the
 * PostgreSQL cases share the fixture's database and seed it only when a marker document is absent.
 */
using Npgsql;
using PairMint.Cloud.Operator;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Storage;

/// <summary>
/// The game's queries are answered through their indexes on SQLite and PostgreSQL: the store holds many other
/// users' activities and cash-outs, and each query's plan reads its own index (no scan of the table, and no
/// sort where the index gives the order), so its cost follows its answer. The answers are checked too.
/// </summary>
public sealed class QueryIndexTests(PostgresTestDatabase database) : IClassFixture<PostgresTestDatabase>, IDisposable
{
    /// <summary>
    /// One user's activities are 40 of 1,600, few enough for an index to be clearly cheaper than a
    /// scan. Case depends on these sizes: its next page skips 10 of the 40 reversed paths to land
    /// on activity 29, and its search expects users u07 and u08 to exist.
    /// </summary>
    private const int Users = 40;
    private const int ActivitiesEach = 40;

    /// <summary>
    /// xUnit builds a new instance of the class for each theory case, so a SQLite case starts in a
    /// folder of its own with no database in it.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// Each name is listed once per engine and must match an arm of the switch in Case, which
    /// throws on an unknown one.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "sqlite", "own activities newest first" },
        { "sqlite", "own activities, next page" },
        { "sqlite", "own activities by path" },
        { "sqlite", "own activities by points" },
        { "sqlite", "own cash-outs newest first" },
        { "sqlite", "all cash-outs by date" },
        { "sqlite", "games" },
        { "sqlite", "sessions of a user" },
        { "sqlite", "one account's reviews, pending first" },
        { "sqlite", "search entries from a prefix" },
        { "sqlite", "flagged requests newest first" },
        { "sqlite", "the queue riskiest first" },
        { "postgres", "own activities newest first" },
        { "postgres", "own activities, next page" },
        { "postgres", "own activities by path" },
        { "postgres", "own activities by points" },
        { "postgres", "own cash-outs newest first" },
        { "postgres", "all cash-outs by date" },
        { "postgres", "games" },
        { "postgres", "sessions of a user" },
        { "postgres", "one account's reviews, pending first" },
        { "postgres", "search entries from a prefix" },
        { "postgres", "flagged requests newest first" },
        { "postgres", "the queue riskiest first" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task The_games_queries_read_their_index(string engine, string name)
    {
        await using var storage = await OpenAsync(engine);
        var (query, index, sorts, expected) = Case(name);

        // The plan is the engine's own text, so the assertions below look for the wording of both
        // engines.
        string plan = storage switch
        {
            SqliteDocumentStorage sqlite => await sqlite.ExplainAsync(query),
            PostgresDocumentStorage pg => await pg.ExplainAsync(query),
            _ => throw new InvalidOperationException(),
        };
        var answer = await storage.QueryAsync(query);

        // The index that serves plain path order is named differently in PostgreSQL; the other
        // expected names are the same on both engines.
        Assert.Contains(engine == "postgres" && index == "documents_by_parent" ? "documents_by_parent_path" : index, plan);
        // "Seq Scan" is PostgreSQL's wording and "SCAN documents" is SQLite's. SQLite also begins
        // a walk through a whole index with SCAN, so that fails too; a lookup by key reads SEARCH.
        Assert.DoesNotContain("Seq Scan", plan);
        Assert.DoesNotContain("SCAN documents", plan);
        // SQLite reports a sort as a temporary b-tree and PostgreSQL as a Sort node. A case with
        // sorts set may sort but is not required to.
        if (!sorts)
        {
            Assert.DoesNotContain("TEMP B-TREE", plan);
            Assert.DoesNotContain("Sort", plan);
        }
        // The comparison covers order as well as content, so a right set of paths in the wrong
        // order fails.
        Assert.Equal(expected, answer.Select(d => d.Path.ToString()));
    }

    /// <summary>
    /// Gives the query, the index its plan must name, whether a sort is tolerated, and the paths in
    /// the order they must come back.
    /// </summary>
    private static (DocumentQuery Query, string Index, bool Sorts, string[] Expected) Case(string name)
    {
        // User u07's paths run from u07a000 to u07a039. The three-digit padding makes path order
        // equal number order, so this array serves as the path-ordered answer and its reverse as
        // the newest-first one.
        var mine = Enumerable.Range(0, ActivitiesEach).Select(a => $"activities/u07a{a:000}").ToArray();
        // A limit above the number of matches, such as 101 against 40 activities, returns them
        // all. Newest first with a limit of 11 gives activities 39 to 29; the next page starts
        // after activity 30 and its date and gives 29 to 19. The search starts after a bare prefix
        // key rather than an entry, so u07 comes first, and u08 follows because a starting point
        // does not filter.
        return name switch
        {
            "own activities newest first" => (DocumentQuery.In(Path("activities")).WhereEqualTo("UserId", "u07").OrderBy("date", descending: true).Limit(11),
                "documents_q_activities_by_user", false, mine.Reverse().Take(11).ToArray()),
            "own activities, next page" => (DocumentQuery.In(Path("activities")).WhereEqualTo("UserId", "u07").OrderBy("date", descending: true)
                    .StartAfter(Path("activities/u07a030"), At(30)).Limit(11),
                "documents_q_activities_by_user", false, mine.Reverse().Skip(10).Take(11).ToArray()),
            "own activities by path" => (DocumentQuery.In(Path("activities")).WhereEqualTo("UserId", "u07").Limit(101),
                "documents_q_activities_by_user", true, mine),
            "own activities by points" => (DocumentQuery.In(Path("activities")).WhereEqualTo("UserId", "u07").OrderBy("TotalPoints", descending: true).Limit(101),
                "documents_q_activities_by_user", true, mine.Reverse().ToArray()),
            "own cash-outs newest first" => (DocumentQuery.In(Path("users/u07/cashouts")).OrderBy("date", descending: true).Limit(101),
                "documents_q_user_cashouts_by_date", false, ["users/u07/cashouts/c2", "users/u07/cashouts/c1", "users/u07/cashouts/c0"]),
            "all cash-outs by date" => (DocumentQuery.In(Path("cashouts")).OrderBy("date").Limit(3),
                "documents_q_cashouts_by_date", false, ["cashouts/u00c0", "cashouts/u01c0", "cashouts/u02c0"]),
            "games" => (DocumentQuery.In(Path("games")).Limit(101), "documents_by_parent", false, ["games/orvane", "games/pellix", "games/tamsel"]),
            "sessions of a user" => (DocumentQuery.In(Path("_sessions")).WhereEqualTo("userId", "u07"), "documents_q_sessions_by_user", true, ["_sessions/u07"]),
            "one account's reviews, pending first" => (DocumentQuery.In(Path("_reviews")).WhereEqualTo("userId", "u07").OrderBy("queueKey").Limit(50),
                "documents_q_reviews_by_user", false, ["_reviews/u07r0", "_reviews/u07r1", "_reviews/u07r2"]),
            "flagged requests newest first" => (DocumentQuery.In(Path("_reviews")).WhereEqualTo("flagged", true).OrderBy("queueKey").Limit(3),
                "documents_q_reviews_by_flagged", false, ["_reviews/u00r0", "_reviews/u01r0", "_reviews/u02r0"]),
            "the queue riskiest first" => (DocumentQuery.In(Path("_reviews")).OrderBy("riskKey").Limit(3),
                "documents_q_reviews_by_risk", false, ["_reviews/u00r0", "_reviews/u01r0", "_reviews/u02r0"]),
            "search entries from a prefix" => (DocumentQuery.In(Path("_search")).StartAfter(Path("_search/" + PlayerSearch.KeyOf(PlayerSearch.Email, "U07")), null).Limit(2),
                "documents_by_parent", false, [.. new[] { "u07", "u08" }.Select(u => PlayerSearch.EntryOf(PlayerSearch.Email, u + "@example.com", u).ToString())]),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    private static DocumentPath Path(string path) => DocumentPath.Parse(path);

    /// <summary>
    /// Counts minutes from a fixed UTC midnight, so dates sort as their numbers do and stay the
    /// same on every run: At(30) is half past midnight.
    /// </summary>
    private static Timestamp At(int minutes) => new(new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero).AddMinutes(minutes));

    private async Task<IDocumentStorage> OpenAsync(string engine)
    {
        IDocumentStorage storage;
        if (engine == "sqlite")
        {
            storage = SqliteDocumentStorage.Open(folder.File("cloud.db"));
        }
        else
        {
            storage = await PostgresDocumentStorage.OpenAsync(database.Require());
        }
        // The games come last in the list of writes, so finding this one means an earlier case has
        // already seeded the shared PostgreSQL database. A SQLite file is new for each case and
        // goes on to be filled.
        if ((await storage.GetAsync(Path("games/orvane"))).Exists)
        {
            return storage;
        }
        var writes = new List<DocumentWrite>();
        for (int u = 0; u < Users; u++)
        {
            string user = $"u{u:00}";
            for (int a = 0; a < ActivitiesEach; a++)
            {
                // Date and points both rise with the activity number, so newest first and most
                // points first expect the same order. The users share the same dates, so only the
                // UserId condition keeps their activities apart.
                writes.Add(DocumentWrite.Set(Path($"activities/{user}a{a:000}"), new Dictionary<string, object?>
                {
                    ["UserId"] = user, ["Type"] = "game", ["date"] = At(a), ["TotalPoints"] = (long)a,
                }));
            }
            for (int c = 0; c < 3; c++)
            {
                // For u07 the dates are minutes 107, 117 and 127, so c2 is the newest. Over all
                // users the earliest are 100, 101 and 102, the first cash-outs of u00, u01 and
                // u02. The same fields go under the user and into the common collection.
                var cashout = new Dictionary<string, object?> { ["userId"] = user, ["date"] = At(100 + c * 10 + u) };
                writes.Add(DocumentWrite.Set(Path($"users/{user}/cashouts/c{c}"), cashout));
                writes.Add(DocumentWrite.Set(Path($"cashouts/{user}c{c}"), cashout));
            }
            writes.Add(DocumentWrite.Set(Path($"users/{user}"), new Dictionary<string, object?> { ["UserId"] = user, ["TotalPoints"] = 0L }));
            writes.Add(DocumentWrite.Set(Path($"_sessions/{user}"), new Dictionary<string, object?> { ["userId"] = user, ["expires"] = (long)u }));
            for (int r = 0; r < 3; r++)
            {
                // Both keys sort as text, hence the padded user number. A user's reviews run r0,
                // r1, r2 by queueKey. Only r0 is flagged and has a riskKey starting with 0, so
                // over all users the r0 reviews of u00, u01 and u02 lead both lists.
                writes.Add(DocumentWrite.Set(Path($"_reviews/{user}r{r}"), new Dictionary<string, object?>
                {
                    ["userId"] = user, ["status"] = "pending", ["queueKey"] = $"0-{r}-{u:00}", ["flagged"] = r == 0, ["riskKey"] = $"{(r == 0 ? 0 : 1)}-{r}-{u:00}",
                }));
            }
            writes.Add(DocumentWrite.Set(PlayerSearch.EntryOf(PlayerSearch.Email, user + "@example.com", user), new Dictionary<string, object?> { ["userId"] = user }));
        }
        foreach (string game in new[] { "orvane", "pellix", "tamsel" })
        {
            writes.Add(DocumentWrite.Set(Path($"games/{game}"), new Dictionary<string, object?> { ["name"] = game }));
        }
        // The list holds 52 writes for each of 40 users and 3 games, 2,083 in all, and is
        // committed in order in batches of at most WritePlan.MaxWrites.
        foreach (var chunk in writes.Chunk(WritePlan.MaxWrites))
        {
            await storage.CommitAsync(chunk);
        }
        // ANALYZE gathers the table statistics that both planners use to weigh an index against a
        // scan, so it has to run after the rows are in.
        if (engine == "sqlite")
        {
            await using var sql = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + folder.File("cloud.db"));
            await sql.OpenAsync();
            await using var analyze = sql.CreateCommand();
            analyze.CommandText = "ANALYZE";
            await analyze.ExecuteNonQueryAsync();
        }
        else
        {
            await using var sql = new NpgsqlConnection(database.ConnectionString);
            await sql.OpenAsync();
            await using var analyze = new NpgsqlCommand("ANALYZE documents", sql);
            await analyze.ExecuteNonQueryAsync();
        }
        return storage;
    }

    /// <summary>
    /// xUnit calls this after each case, when the test's own await using has already disposed the
    /// storage that used the folder.
    /// </summary>
    public void Dispose() => folder.Dispose();
}
