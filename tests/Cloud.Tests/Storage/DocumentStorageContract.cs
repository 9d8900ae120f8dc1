/*
 * States, as tests, what a storage engine must do: reads and writes, field updates, queries with
 * cursors, atomic batches, idempotency keys, version checks and watching. A subclass supplies
 * OpenAsync; xUnit makes a new instance for each test, calls InitializeAsync to open the storage
 * with the test's own Clock, and DisposeAsync afterwards. Tests build paths with P, which puts
 * them under the instance's random run id, and documents with Doc. Watch tests gather deliveries
 * in concurrent queues and wait on a condition, because changes arrive on other threads at a time
 * the test does not control.
 */
using System.Collections.Concurrent;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Storage;

/// <summary>
/// The behaviour every storage engine shares. Each test works under its own root document
/// ("runs/&lt;random id&gt;/…"), so engines that share a database between tests never see each other's data.
/// </summary>
public abstract class DocumentStorageContract : IAsyncLifetime
{
    // Set on the test's thread around Watch: a delivery made inside that call would see it.
    [ThreadStatic]
    private static bool insideWatch;

    /// <summary>
    /// Null until InitializeAsync has finished, and still null if OpenAsync threw; the Storage
    /// property turns that into a clear error and DisposeAsync passes over it.
    /// </summary>
    private IDocumentStorage? storage;

    /// <summary>
    /// Tests compare commit times with this clock for equality and move it themselves with Advance,
    /// so an engine has to take its time from here and not from the system.
    /// </summary>
    protected ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// New for each test, as xUnit creates an instance per test; this lets tests reuse names such
    /// as users/u1 in a shared database.
    /// </summary>
    private readonly string run = DocumentIds.NewId();

    protected IDocumentStorage Storage => storage ?? throw new InvalidOperationException("No storage was opened.");

    /// <summary>
    /// The engine must use the given clock for server timestamps and for the age of idempotency
    /// keys; tests of both depend on it.
    /// </summary>
    protected abstract Task<IDocumentStorage> OpenAsync(TimeProvider clock);

    public async Task InitializeAsync() => storage = await OpenAsync(Clock);

    public async Task DisposeAsync()
    {
        if (storage != null)
        {
            await storage.DisposeAsync();
        }
    }

    /// <summary>
    /// The prefix is two segments long, so it leaves the kind of a path as it was: P("users") has
    /// three segments and names a collection, P("users/u1") has four and names a document.
    /// </summary>
    protected DocumentPath P(string path) => DocumentPath.Parse($"runs/{run}/{path}");

    private static Dictionary<string, object?> Doc(params (string Key, object? Value)[] fields)
    {
        // Filled in argument order, which the test of the field order relies on when it compares
        // Keys. A name given twice keeps its last value.
        var doc = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in fields)
        {
            doc[key] = value;
        }
        return doc;
    }

    [SkippableFact]
    public async Task Missing_document_reads_as_not_existing()
    {
        var snapshot = await Storage.GetAsync(P("users/nobody"));

        Assert.False(snapshot.Exists);
        Assert.Null(snapshot.Data);
        // Zero stands for a document that was never written. A deleted one reads as not existing
        // too, but keeps the version of its deletion, as a later test shows.
        Assert.Equal(0, snapshot.Version);
    }

    [SkippableFact]
    public async Task Set_then_get_keeps_every_type_and_the_field_order()
    {
        // 1234560 ticks of 100 nanoseconds are 0.123456 seconds, a whole number of microseconds,
        // so an engine that keeps microseconds returns the value unchanged.
        var when = new Timestamp(new DateTimeOffset(2026, 12, 23, 8, 30, 15, TimeSpan.Zero).AddTicks(1234560));
        // The values sit at edges: the largest and the smallest positive double, both ends of
        // long, a double without a fraction, text outside ASCII, and an ordinary field whose name
        // looks like a type tag.
        var data = Doc(
            ("Points", 150),
            ("Balance", 1500.5),
            ("Whole", 1500.0),
            ("Big", 1e20),
            ("Huge", 1.7976931348623157e308),
            ("Tiny", 5e-324),
            ("Max", long.MaxValue),
            ("Min", long.MinValue),
            ("Name", "Ayşe 🎴"),
            ("Nothing", null),
            ("Blocked", false),
            ("When", when),
            ("$timestamp", "not a tag"),
            ("Entries", new List<object?> { 1, 2.5, "x", new Dictionary<string, object?> { ["Date"] = when } }),
            ("Nested", Doc(("Inner", Doc(("Deep", 7L))))));

        var written = await Storage.SetAsync(P("users/u1"), data);
        var read = await Storage.GetAsync(P("users/u1"));

        Assert.True(read.Exists);
        Assert.Equal(written.Version, read.Version);
        // Compares the names as a sequence, so a store that sorts or shuffles the fields fails
        // here.
        Assert.Equal(data.Keys, read.Data!.Keys);
        // Written as an int and read as a long: integers come back in one type whatever type they
        // were given in.
        Assert.IsType<long>(read.Data["Points"]);
        Assert.Equal(150L, read.Data["Points"]);
        Assert.IsType<double>(read.Data["Balance"]);
        Assert.Equal(1500.5, read.Data["Balance"]);
        // The case most easily lost: written as plain 1500 in text, the value would come back as a
        // long.
        Assert.IsType<double>(read.Data["Whole"]);
        Assert.Equal(1500.0, read.Data["Whole"]);
        Assert.Equal(1e20, Assert.IsType<double>(read.Data["Big"]));
        Assert.Equal(1.7976931348623157e308, read.Data["Huge"]);
        Assert.Equal(5e-324, read.Data["Tiny"]);
        Assert.Equal(long.MaxValue, read.Data["Max"]);
        Assert.Equal(long.MinValue, read.Data["Min"]);
        Assert.Equal("Ayşe 🎴", read.Data["Name"]);
        Assert.Null(read.Data["Nothing"]);
        Assert.Equal(false, read.Data["Blocked"]);
        Assert.Equal(when, read.Data["When"]);
        Assert.Equal("not a tag", read.Data["$timestamp"]);
        var entries = Assert.IsType<List<object?>>(read.Data["Entries"]);
        // Only the first three entries can be compared as plain values; the fourth is a map and is
        // looked into separately.
        Assert.Equal(new object?[] { 1L, 2.5, "x" }, entries.Take(3));
        Assert.Equal(when, Assert.IsType<Dictionary<string, object?>>(entries[3])["Date"]);
        var inner = (Dictionary<string, object?>)((Dictionary<string, object?>)read.Data["Nested"]!)["Inner"]!;
        Assert.Equal(7L, inner["Deep"]);
    }

    [SkippableFact]
    public async Task Set_replaces_the_whole_document_and_versions_grow()
    {
        var first = await Storage.SetAsync(P("users/u1"), Doc(("A", 1), ("B", 2)));
        var second = await Storage.SetAsync(P("users/u1"), Doc(("C", 3)));

        var read = await Storage.GetAsync(P("users/u1"));
        // A set is no merge: A and B are gone after the second write.
        Assert.Equal(["C"], read.Data!.Keys);
        Assert.True(second.Version > first.Version);
        Assert.Equal(second.Version, read.Version);
    }

    [SkippableFact]
    public async Task Update_changes_the_given_fields_and_keeps_the_others()
    {
        await Storage.SetAsync(P("users/u1"), Doc(("Name", "a"), ("Points", 5), ("Stats", Doc(("Wins", 1), ("Losses", 2)))));

        // A dot in a field name leads into a nested map: Stats.Wins becomes 2 while its neighbour
        // Losses keeps its own 2 from the first write.
        await Storage.UpdateAsync(P("users/u1"), Doc(("Points", 6), ("Stats.Wins", 2), ("Added", true)));
        await Storage.UpdateFieldAsync(P("users/u1"), "Name", "b");

        var data = (await Storage.GetAsync(P("users/u1"))).Data!;
        Assert.Equal("b", data["Name"]);
        Assert.Equal(6L, data["Points"]);
        Assert.Equal(true, data["Added"]);
        var stats = (Dictionary<string, object?>)data["Stats"]!;
        Assert.Equal(2L, stats["Wins"]);
        Assert.Equal(2L, stats["Losses"]);
    }

    [SkippableFact]
    public async Task Update_of_a_missing_document_fails_and_stores_nothing()
    {
        await Assert.ThrowsAsync<StorageNotFoundException>(() => Storage.UpdateAsync(P("users/ghost"), Doc(("Points", 1))));
        await Assert.ThrowsAsync<StorageNotFoundException>(() => Storage.UpdateFieldAsync(P("users/ghost"), "Points", 1));

        // An update must not create its target, by either method; a store that updates by
        // inserting or replacing would leave a document here.
        Assert.False((await Storage.GetAsync(P("users/ghost"))).Exists);
    }

    [SkippableFact]
    public async Task Add_creates_a_document_under_a_new_twenty_character_id()
    {
        var collection = P("users/u1/cashouts");

        var first = await Storage.AddAsync(collection, Doc(("Amount", 5)));
        var second = await Storage.AddAsync(collection, Doc(("Amount", 6)));

        // AddAsync takes the collection and makes the id itself, so the path in the result is the
        // only way for the caller to find the document.
        Assert.Equal(collection, first.Path.Parent);
        Assert.Matches("^[A-Za-z0-9]{20}$", first.Path.Id);
        Assert.NotEqual(first.Path, second.Path);
        Assert.Equal(5L, (await Storage.GetAsync(first.Path)).Data!["Amount"]);
        Assert.Equal(2, (await Storage.QueryAsync(DocumentQuery.In(collection))).Count);
    }

    [SkippableFact]
    public async Task Server_timestamp_is_the_commit_time_also_in_nested_maps_and_updates()
    {
        var at = new Timestamp(Clock.GetUtcNow());
        var result = await Storage.SetAsync(P("activities/a1"), Doc(("Date", FieldValue.ServerTimestamp),
            ("Meta", Doc(("Seen", FieldValue.ServerTimestamp)))));
        // Moving the clock between the writes separates the two moments: Date and Seen must keep
        // the first time, and only Later takes the new one, so the value is fixed at commit and
        // not worked out on reading.
        Clock.Advance(TimeSpan.FromMinutes(5));
        await Storage.UpdateAsync(P("activities/a1"), Doc(("Later", FieldValue.ServerTimestamp)));

        var data = (await Storage.GetAsync(P("activities/a1"))).Data!;
        Assert.Equal(at, result.UpdateTime);
        Assert.Equal(at, data["Date"]);
        Assert.Equal(at, ((Dictionary<string, object?>)data["Meta"]!)["Seen"]);
        Assert.Equal(new Timestamp(Clock.GetUtcNow()), data["Later"]);
    }

    [SkippableFact]
    public async Task Increments_are_atomic_and_keep_integers_integral()
    {
        var path = P("users/u1");
        await Storage.SetAsync(path, Doc(("Points", 10), ("Ratio", 0.5)));

        // Forty parallel increments on a start of 10 must give 50; an engine that reads and writes
        // in separate steps would lose some and end lower.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => Storage.UpdateFieldAsync(path, "Points", FieldValue.Increment(1)))));
        // Covers the number types: 0.5 plus the integer 1 is the double 1.5, a missing field
        // counts from zero and becomes the long 3, and 0.25 on a missing field stays a double.
        await Storage.UpdateAsync(path, Doc(("Ratio", FieldValue.Increment(1)), ("Fresh", FieldValue.Increment(3)), ("Mixed", FieldValue.Increment(0.25))));

        var data = (await Storage.GetAsync(path)).Data!;
        Assert.Equal(50L, data["Points"]);
        Assert.Equal(1.5, Assert.IsType<double>(data["Ratio"]));
        Assert.Equal(3L, Assert.IsType<long>(data["Fresh"]));
        Assert.Equal(0.25, data["Mixed"]);
    }

    [SkippableFact]
    public async Task Equality_filter_returns_the_direct_children_that_match()
    {
        await Storage.SetAsync(P("cashouts/c1"), Doc(("UserId", "u1"), ("Amount", 150)));
        // The same amount as c1 but stored as a double; the filter on the integer 150 must find
        // both, since numbers compare by value and not by type.
        await Storage.SetAsync(P("cashouts/c2"), Doc(("UserId", "u2"), ("Amount", 150.0)));
        await Storage.SetAsync(P("cashouts/c3"), Doc(("UserId", "u1"), ("Amount", 3), ("Paid", true)));
        // Carries the matching UserId one level deeper, to show that a query on cashouts does not
        // descend into the collections below its documents.
        await Storage.SetAsync(P("cashouts/c3/notes/n1"), Doc(("UserId", "u1")));
        await Storage.SetAsync(P("other/c4"), Doc(("UserId", "u1")));
        await Storage.SetAsync(P("cashouts/c5"), Doc(("UserId", "u1")));
        // A deleted document keeps a version in the store, so the query has to leave it out
        // explicitly if its record remains.
        await Storage.DeleteAsync(P("cashouts/c5"));

        var byUser = await Storage.QueryAsync(DocumentQuery.In(P("cashouts")).WhereEqualTo("UserId", "u1"));
        var byAmount = await Storage.QueryAsync(DocumentQuery.In(P("cashouts")).WhereEqualTo("Amount", 150));
        var byFlag = await Storage.QueryAsync(DocumentQuery.In(P("cashouts")).WhereEqualTo("Paid", true));
        // A mere prefix of the stored ids; equality must not turn into a prefix or pattern match.
        var byText = await Storage.QueryAsync(DocumentQuery.In(P("cashouts")).WhereEqualTo("UserId", "u"));

        Assert.Equal(["c1", "c3"], byUser.Select(d => d.Path.Id));
        Assert.Equal(["c1", "c2"], byAmount.Select(d => d.Path.Id));
        Assert.Equal(["c3"], byFlag.Select(d => d.Path.Id));
        Assert.Empty(byText);
        Assert.All(byUser, d => Assert.Equal("u1", d.Data!["UserId"]));
    }

    [SkippableFact]
    public async Task Filter_by_a_time_stamp_and_by_null()
    {
        var t = new Timestamp(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        await Storage.SetAsync(P("games/g1"), Doc(("At", t), ("Note", null)));
        // Given as a DateTime one second later than g1, so the filter has to tell the two times
        // apart.
        await Storage.SetAsync(P("games/g2"), Doc(("At", t.ToDateTime().AddSeconds(1)), ("Note", "x")));

        var byTime = await Storage.QueryAsync(DocumentQuery.In(P("games")).WhereEqualTo("At", t));
        var byNull = await Storage.QueryAsync(DocumentQuery.In(P("games")).WhereEqualTo("Note", null));

        Assert.Equal(["g1"], byTime.Select(d => d.Path.Id));
        Assert.Equal(["g1"], byNull.Select(d => d.Path.Id));
    }

    [SkippableFact]
    public async Task Order_ascending_and_descending_with_a_limit_leaves_out_documents_without_the_field()
    {
        await Storage.SetAsync(P("scores/a"), Doc(("Score", 10)));
        await Storage.SetAsync(P("scores/b"), Doc(("Score", 2.5)));
        await Storage.SetAsync(P("scores/c"), Doc(("Score", 3)));
        await Storage.SetAsync(P("scores/d"), Doc(("Other", 1)));
        await Storage.SetAsync(P("scores/e"), Doc(("Score", -7)));
        await Storage.SetAsync(P("scores/f"), Doc(("Score", 3)));

        var ascending = await Storage.QueryAsync(DocumentQuery.In(P("scores")).OrderBy("Score"));
        var topTwo = await Storage.QueryAsync(DocumentQuery.In(P("scores")).OrderBy("Score", descending: true).Limit(2));
        var limited = await Storage.QueryAsync(DocumentQuery.In(P("scores")).Limit(3));

        // Values are -7, 2.5, 3, 3 and 10 across integers and doubles; c and f tie at 3 and fall
        // back to their ids. Document d has no Score and is absent.
        Assert.Equal(["e", "b", "c", "f", "a"], ascending.Select(d => d.Path.Id));
        // Descending turns the tie round as well: after a with 10 comes f, not c. The limit cuts
        // after sorting.
        Assert.Equal(["a", "f"], topTwo.Select(d => d.Path.Id));
        // Without an order the answer goes by id.
        Assert.Equal(["a", "b", "c"], limited.Select(d => d.Path.Id));
    }

    [SkippableFact]
    public async Task Order_by_text_uses_code_point_order_and_time_stamps_sort_by_time()
    {
        await Storage.SetAsync(P("names/1"), Doc(("Name", "b"), ("At", new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc))));
        await Storage.SetAsync(P("names/2"), Doc(("Name", "B"), ("At", new DateTime(2025, 6, 1, 0, 0, 0, DateTimeKind.Utc))));
        await Storage.SetAsync(P("names/3"), Doc(("Name", "ä"), ("At", new DateTime(2026, 1, 1, 0, 0, 0, 1, DateTimeKind.Utc))));
        await Storage.SetAsync(P("names/4"), Doc(("Name", "a"), ("At", new DateTime(1999, 1, 1, 0, 0, 0, DateTimeKind.Utc))));

        var byName = await Storage.QueryAsync(DocumentQuery.In(P("names")).OrderBy("Name"));
        var byTime = await Storage.QueryAsync(DocumentQuery.In(P("names")).OrderBy("At", descending: true));

        // By code point B is 66, a is 97, b is 98 and ä is 228, giving 2, 4, 1, 3; a
        // language-aware collation would put the letters in another order.
        Assert.Equal(["2", "4", "1", "3"], byName.Select(d => d.Path.Id));
        // Documents 3 and 1 lie one millisecond apart, so the sort has to keep fractions of a
        // second.
        Assert.Equal(["3", "1", "2", "4"], byTime.Select(d => d.Path.Id));
    }

    [SkippableFact]
    public async Task Filter_and_order_together()
    {
        await Storage.SetAsync(P("activities/a"), Doc(("UserId", "u1"), ("Points", 5)));
        await Storage.SetAsync(P("activities/b"), Doc(("UserId", "u2"), ("Points", 9)));
        await Storage.SetAsync(P("activities/c"), Doc(("UserId", "u1"), ("Points", 7)));

        var result = await Storage.QueryAsync(DocumentQuery.In(P("activities")).WhereEqualTo("UserId", "u1").OrderBy("Points", descending: true));

        Assert.Equal(["c", "a"], result.Select(d => d.Path.Id));
    }

    [SkippableTheory]
    [InlineData(null, false, false)]
    [InlineData("Score", false, false)]
    [InlineData("Score", true, false)]
    [InlineData("Score", true, true)]
    [InlineData(null, false, true)]
    public async Task Pages_read_with_cursors_give_the_whole_answer_once_in_order(string? order, bool descending, bool filter)
    {
        // Ties, every kind of value and documents without the field: a cursor must resume exactly after the last one.
        object?[] scores = [3L, 3L, 2.5, -1L, "b", "a", "b", null, true, false, new Timestamp(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero)),
            new Timestamp(new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero)), new List<object?> { 1L }, 3.0, 7L, 0L];
        var writes = new List<DocumentWrite>();
        // Twice round the 16 scores makes 32 documents, so most values occur twice. Group is x at
        // each third index (11 documents) and y for the other 21.
        for (int i = 0; i < scores.Length * 2; i++)
        {
            var doc = Doc(("Group", i % 3 == 0 ? "x" : "y"));
            // Leaves Score out at indexes 6, 13, 20 and 27, so an ordered query has documents to
            // skip on the way.
            if (i % 7 != 6)
            {
                doc["Score"] = scores[i % scores.Length];
            }
            // Two digits keep the ids in the order of the numbers: d02 sorts before d10, which d2
            // would not.
            writes.Add(DocumentWrite.Set(P($"pages/d{i:00}"), doc));
        }
        await Storage.CommitAsync(writes);
        var query = DocumentQuery.In(P("pages"));
        if (filter)
        {
            query = query.WhereEqualTo("Group", "y");
        }
        if (order != null)
        {
            query = query.OrderBy(order, descending);
        }

        var whole = await Storage.QueryAsync(query);
        var paged = new List<StoredDocument>();
        // The limit on pages stops a cursor that never moves on; the comparison at the end then
        // fails, where an endless loop would hang the test run.
        for (int pages = 0; pages < 100; pages++)
        {
            var next = query.Limit(4);
            if (paged.Count > 0)
            {
                var last = paged[^1];
                object? value = null;
                if (order != null)
                {
                    // The cursor needs the last document's value in the ordered field as well as
                    // its path: several documents share a value, and the path says which of them
                    // came last. Without an order the value stays null.
                    FieldPath.Parse(order).TryGet(last.Data!, out value);
                }
                next = next.StartAfter(last.Path, value);
            }
            var page = new List<StoredDocument>();
            await foreach (var doc in Storage.QueryStreamAsync(next))
            {
                page.Add(doc);
            }
            paged.AddRange(page);
            // A page that is not full is the last one. For all 32 documents the eighth page is
            // still full, so a ninth, empty one ends the loop.
            if (page.Count < 4)
            {
                break;
            }
        }

        // Two empty answers would be equal too, so the test first makes sure that there is enough
        // to spread over several pages.
        Assert.True(whole.Count >= 10);
        Assert.Equal(whole.Select(d => d.Path.Id), paged.Select(d => d.Path.Id));
    }

    [SkippableFact]
    public async Task A_cursor_of_another_collection_is_refused()
    {
        // The query is refused while it is being built, before the storage is asked.
        Assert.Throws<DocumentValidationException>(() => DocumentQuery.In(P("pages")).StartAfter(P("other/d1"), null));
        await Task.CompletedTask;
    }

    [SkippableFact]
    public async Task A_batch_commits_all_its_writes_together()
    {
        await Storage.SetAsync(P("users/u1"), Doc(("Points", 1)));
        await Storage.SetAsync(P("users/u2"), Doc(("Points", 2)));

        var results = await Storage.CommitAsync([
            DocumentWrite.Update(P("users/u1"), Doc(("Points", FieldValue.Increment(10)))),
            DocumentWrite.Delete(P("users/u2")),
            DocumentWrite.Set(P("users/u3"), Doc(("Points", 3))),
        ]);

        // One result per write, in the order of the batch, so index 1 below is the delete.
        Assert.Equal(3, results.Count);
        Assert.Equal(11L, (await Storage.GetAsync(P("users/u1"))).Data!["Points"]);
        Assert.False((await Storage.GetAsync(P("users/u2"))).Exists);
        Assert.False(results[1].Exists);
        Assert.Equal(3L, (await Storage.GetAsync(P("users/u3"))).Data!["Points"]);
    }

    [SkippableFact]
    public async Task A_batch_with_a_failing_write_stores_nothing()
    {
        await Storage.SetAsync(P("users/u1"), Doc(("Points", 1)));
        var before = await Storage.GetAsync(P("users/u1"));

        // The failing update stands last, behind two writes that could succeed by themselves, so
        // an engine that applies writes one by one without undoing them is caught.
        await Assert.ThrowsAsync<StorageNotFoundException>(() => Storage.CommitAsync([
            DocumentWrite.Set(P("users/u1"), Doc(("Points", 99))),
            DocumentWrite.Delete(P("users/u2")),
            DocumentWrite.Update(P("users/ghost"), Doc(("Points", 1))),
        ]));

        var after = await Storage.GetAsync(P("users/u1"));
        // The version is compared as well as the value, so that a write that was applied and then
        // put back would show.
        Assert.Equal(before.Version, after.Version);
        Assert.Equal(1L, after.Data!["Points"]);
        Assert.False((await Storage.GetAsync(P("users/u2"))).Exists);
    }

    [SkippableFact]
    public async Task Batched_deletes_remove_every_document()
    {
        var ids = Enumerable.Range(0, 12).Select(i => $"n{i}").ToList();
        foreach (var id in ids)
        {
            await Storage.SetAsync(P($"notes/{id}"), Doc(("I", 1)));
        }

        await Storage.CommitAsync(ids.Select(id => DocumentWrite.Delete(P($"notes/{id}"))).ToList());

        Assert.Empty(await Storage.QueryAsync(DocumentQuery.In(P("notes"))));
    }

    [SkippableFact]
    public async Task Delete_keeps_versions_growing_across_re_creation()
    {
        var set = await Storage.SetAsync(P("users/u1"), Doc(("A", 1)));
        var deleted = await Storage.DeleteAsync(P("users/u1"));
        var missing = await Storage.GetAsync(P("users/u1"));
        var again = await Storage.SetAsync(P("users/u1"), Doc(("A", 2)));

        Assert.False(missing.Exists);
        Assert.True(deleted.Version > set.Version);
        // A deletion is a versioned change: the missing document reports the delete's version and
        // not zero. That keeps versions growing when it is created again, which watchers and
        // version-bound writes build on.
        Assert.Equal(deleted.Version, missing.Version);
        Assert.True(again.Version > deleted.Version);
    }

    [SkippableFact]
    public async Task Add_creates_only_new_documents()
    {
        var path = P("users/u1");
        await Storage.SetAsync(path, Doc(("A", 1)));

        // Create differs from Set in that it fails on an existing document and leaves it as it
        // was.
        await Assert.ThrowsAsync<StorageAlreadyExistsException>(() => Storage.CommitAsync([DocumentWrite.Create(path, Doc(("A", 2)))]));

        Assert.Equal(1L, (await Storage.GetAsync(path)).Data!["A"]);
    }

    [SkippableFact]
    public async Task A_write_repeated_with_its_idempotency_key_is_applied_once()
    {
        var path = P("users/u1");
        await Storage.SetAsync(path, Doc(("Points", 0)));
        var options = new WriteOptions { IdempotencyKey = "req-" + DocumentIds.NewId() };

        var first = await Storage.UpdateFieldAsync(path, "Points", FieldValue.Increment(5), options);
        var repeat = await Storage.UpdateFieldAsync(path, "Points", FieldValue.Increment(5), options);
        await Storage.UpdateFieldAsync(path, "Points", FieldValue.Increment(1), new WriteOptions { IdempotencyKey = "req-" + DocumentIds.NewId() });

        // The repeat has to return the first result, version included, and not merely leave the
        // document alone.
        Assert.Equal(first, repeat);
        // 0 + 5 from the first call, nothing from the repeat, and 1 under a fresh key make 6; 11
        // would mean that the repeat was applied.
        Assert.Equal(6L, (await Storage.GetAsync(path)).Data!["Points"]);
    }

    [SkippableFact]
    public async Task Long_idempotency_keys_work_and_bad_ones_are_refused()
    {
        var path = P("users/u1");
        await Storage.SetAsync(path, Doc(("Points", 0)));
        // The keys are 1502 characters long and differ only in the last, so a store that shortened
        // them would take b for a repeat of a and end at 1 instead of 11.
        string scope = new('u', 1500);
        var a = new WriteOptions { IdempotencyKey = scope + ":a" };
        var b = new WriteOptions { IdempotencyKey = scope + ":b" };

        await Storage.UpdateFieldAsync(path, "Points", FieldValue.Increment(1), a);
        await Storage.UpdateFieldAsync(path, "Points", FieldValue.Increment(1), a);
        await Storage.UpdateFieldAsync(path, "Points", FieldValue.Increment(10), b);

        Assert.Equal(11L, (await Storage.GetAsync(path)).Data!["Points"]);
        await Assert.ThrowsAsync<DocumentValidationException>(() => Storage.SetAsync(path, Doc(), new WriteOptions { IdempotencyKey = "has space" }));
        await Assert.ThrowsAsync<DocumentValidationException>(() => Storage.SetAsync(path, Doc(), new WriteOptions { IdempotencyKey = "" }));
    }

    [SkippableFact]
    public async Task A_repeated_add_returns_the_first_document_and_adds_no_second()
    {
        var collection = P("users/u1/cashouts");
        var options = new WriteOptions { IdempotencyKey = "add-" + DocumentIds.NewId() };

        var first = await Storage.AddAsync(collection, Doc(("Amount", 5)), options);
        var repeat = await Storage.AddAsync(collection, Doc(("Amount", 5)), options);

        // A second AddAsync on its own would make a new id; the repeat has to give back the path
        // stored with the key.
        Assert.Equal(first.Path, repeat.Path);
        Assert.Single(await Storage.QueryAsync(DocumentQuery.In(collection)));
    }

    [SkippableFact]
    public async Task Concurrent_repeats_of_one_key_apply_once()
    {
        var path = P("users/u1");
        await Storage.SetAsync(path, Doc(("Points", 0)));
        var options = new WriteOptions { IdempotencyKey = "race-" + DocumentIds.NewId() };

        // Most of these calls may arrive before the first has committed, so looking the key up
        // beforehand is not enough: recording the key has to be atomic with the write.
        var results = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ =>
            Task.Run(() => Storage.CommitAsync([DocumentWrite.Update(path, Doc(("Points", FieldValue.Increment(1))))], options))));

        Assert.Equal(1L, (await Storage.GetAsync(path)).Data!["Points"]);
        // Callers that lost the race must get the winner's result, not an error.
        Assert.All(results, r => Assert.Equal(results[0][0], r[0]));
    }

    [SkippableFact]
    public async Task An_idempotency_key_is_forgotten_after_its_window()
    {
        var path = P("users/u1");
        await Storage.SetAsync(path, Doc(("Points", 0)));
        var options = new WriteOptions { IdempotencyKey = "old-" + DocumentIds.NewId() };

        await Storage.UpdateFieldAsync(path, "Points", FieldValue.Increment(1), options);
        Clock.Advance(WriteOptions.IdempotencyWindow - TimeSpan.FromMinutes(1));
        await Storage.UpdateFieldAsync(path, "Points", FieldValue.Increment(1), options);
        // The clock now stands one minute past the window counted from the first use, yet two
        // minutes after the repeat. The increment must apply again, so a repeat does not prolong
        // the life of its key.
        Clock.Advance(TimeSpan.FromMinutes(2));
        await Storage.UpdateFieldAsync(path, "Points", FieldValue.Increment(1), options);

        Assert.Equal(2L, (await Storage.GetAsync(path)).Data!["Points"]);
    }

    [SkippableFact]
    public async Task Concurrent_commits_succeed_or_fail_each_on_its_own()
    {
        // Even numbers write, odd ones update a missing document. An engine that handles several
        // commits together must not let one failure take down its neighbours, nor report success
        // for it.
        var tasks = Enumerable.Range(0, 32).Select(i => Task.Run(async () =>
        {
            try
            {
                if (i % 2 == 0)
                {
                    await Storage.SetAsync(P($"users/ok{i}"), Doc(("I", i)));
                }
                else
                {
                    await Storage.UpdateAsync(P($"users/ghost{i}"), Doc(("I", i)));
                }
                return "ok";
            }
            catch (StorageNotFoundException)
            {
                return "missing";
            }
        })).ToList();

        var outcomes = await Task.WhenAll(tasks);

        // Task.WhenAll returns results in the order of the tasks, whatever order they finished in,
        // so each outcome can be matched to its number.
        Assert.Equal(Enumerable.Range(0, 32).Select(i => i % 2 == 0 ? "ok" : "missing"), outcomes);
        var stored = await Storage.QueryAsync(DocumentQuery.In(P("users")));
        Assert.Equal(16, stored.Count);
        Assert.All(stored, d => Assert.StartsWith("ok", d.Path.Id));
    }

    [SkippableTheory]
    [InlineData("Name') OR 1=1 --")]
    [InlineData("a\"b")]
    [InlineData("$.x")]
    [InlineData("a..b")]
    [InlineData("a[0]")]
    public async Task Query_fields_outside_letters_digits_and_underscores_are_refused(string field)
    {
        await Storage.SetAsync(P("users/u1"), Doc(("Name", "x")));

        // Both calls throw while the query is being built, so such a field name never reaches an
        // engine's query language.
        Assert.Throws<DocumentValidationException>(() => DocumentQuery.In(P("users")).WhereEqualTo(field, "x"));
        Assert.Throws<DocumentValidationException>(() => DocumentQuery.In(P("users")).OrderBy(field));
    }

    [SkippableFact]
    public async Task Long_paths_are_stored_and_watched()
    {
        // Five ids of 1500 characters make a path of more than 7500, beyond what some database
        // indexes and notification channels accept, so the test covers storing, watching and
        // querying.
        var path = P($"users/{new string('a', 1500)}/cashouts/{new string('b', 1500)}/notes/{new string('c', 1500)}/x/{new string('d', 1500)}/y/{new string('e', 1500)}");
        var seen = new ConcurrentQueue<DocumentChange>();
        using var subscription = Storage.Watch(path, seen.Enqueue);
        // Waits for the initial state, so that the later wait can only be satisfied by the write.
        await Waiting.UntilAsync(() => !seen.IsEmpty, "the first delivery");

        await Storage.SetAsync(path, Doc(("A", 1)));
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Exists == true, "the write to a long path");

        Assert.Equal(1L, (await Storage.GetAsync(path)).Data!["A"]);
        Assert.Single(await Storage.QueryAsync(DocumentQuery.In(path.Parent!)));
    }

    [SkippableFact]
    public async Task A_write_bound_to_a_version_fails_once_someone_else_wrote()
    {
        var path = P("users/u1");
        var missing = await Storage.GetAsync(path);
        // The document was never written, so the bound version is zero and the write goes through
        // only as long as nobody has created it.
        await Storage.CommitAsync([DocumentWrite.Set(path, Doc(("IsBlocked", false))).IfVersion(missing.Version)]);
        var read = await Storage.GetAsync(path);
        // Plays the other writer: the version held in read is now out of date, and the next commit
        // would lift the block again if it were accepted.
        await Storage.UpdateFieldAsync(path, "IsBlocked", true);

        await Assert.ThrowsAsync<StorageConflictException>(() =>
            Storage.CommitAsync([DocumentWrite.Set(path, Doc(("IsBlocked", false), ("Name", "x"))).IfVersion(read.Version)]));
        // The way out of a conflict is to read again and bind to the new version; the update then
        // keeps IsBlocked.
        var fresh = await Storage.GetAsync(path);
        await Storage.CommitAsync([DocumentWrite.Update(path, Doc(("Name", "x"))).IfVersion(fresh.Version)]);

        var data = (await Storage.GetAsync(path)).Data!;
        Assert.Equal(true, data["IsBlocked"]);
        Assert.Equal("x", data["Name"]);
    }

    [SkippableFact]
    public async Task Version_bound_writes_racing_on_one_document_apply_one_at_a_time()
    {
        var path = P("users/counter");
        await Storage.SetAsync(path, Doc(("N", 0)));

        async Task IncrementByReadingAsync()
        {
            // Reads, adds one and commits on the version it read; on a conflict it starts over
            // with a fresh read. Committing the old number again would lose another task's
            // increment.
            while (true)
            {
                var current = await Storage.GetAsync(path);
                long n = (long)current.Data!["N"]!;
                try
                {
                    await Storage.CommitAsync([DocumentWrite.Set(path, Doc(("N", n + 1))).IfVersion(current.Version)]);
                    return;
                }
                catch (StorageConflictException)
                {
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(IncrementByReadingAsync)));

        // Sixteen tasks adding one each reach 16 only if each commit on a stale version was
        // refused; one accepted by mistake overwrites an increment.
        Assert.Equal(16L, (await Storage.GetAsync(path)).Data!["N"]);
    }

    /// <summary>
    /// A request may carry <see cref="WritePlan.MaxWrites"/> writes and the cloud commits its own lines (books, audit)
    /// with them: a commit of that size is stored whole; one write more than the store's limit is refused and stores nothing.
    /// </summary>
    [SkippableFact]
    public async Task A_full_request_with_the_clouds_own_lines_is_stored_and_one_write_over_the_limit_is_refused()
    {
        // The ids run from d0000 and N holds the index, so the last document of a batch proves
        // that it was stored to its end.
        List<DocumentWrite> Batch(string collection, int count) =>
            [.. Enumerable.Range(0, count).Select(i => DocumentWrite.Set(P($"{collection}/d{i:0000}"), Doc(("N", i))))];

        await Storage.CommitAsync(Batch("full", WritePlan.MaxWrites + 2));
        await Assert.ThrowsAsync<DocumentValidationException>(() => Storage.CommitAsync(Batch("over", WritePlan.MaxCommitWrites + 1)));

        // MaxWrites + 2 documents counted from zero end at index MaxWrites + 1, which is the one
        // read here.
        Assert.Equal(WritePlan.MaxWrites + 1L, (await Storage.GetAsync(P($"full/d{WritePlan.MaxWrites + 1:0000}"))).Data!["N"]);
        // The first write of the refused batch is absent, so none of it was stored before the
        // count was checked.
        Assert.False((await Storage.GetAsync(P("over/d0000"))).Exists);
    }

    [SkippableFact]
    public async Task Refused_documents_are_not_stored()
    {
        // The text alone fills the whole allowance; field name and JSON punctuation push the
        // document over it.
        var tooBig = Doc(("Blob", new string('x', DocumentJson.MaxDocumentBytes)));
        object? deep = 1L;
        // Wraps the number in MaxDepth maps; the Doc call in the assertion below adds the one too
        // many.
        for (int i = 0; i < DocumentValues.MaxDepth; i++)
        {
            deep = Doc(("m", deep));
        }

        var size = await Assert.ThrowsAsync<DocumentValidationException>(() => Storage.SetAsync(P("users/big"), tooBig));
        // The depth is refused when the write is built, hence the synchronous assertion, whereas
        // the size is refused by SetAsync.
        var depth = Assert.Throws<DocumentValidationException>(() => DocumentWrite.Set(P("users/deep"), Doc(("m", deep))));
        Assert.Contains("1 MiB", size.Message);
        Assert.Contains("20", depth.Message);
        Assert.False((await Storage.GetAsync(P("users/big"))).Exists);
    }

    [SkippableFact]
    public async Task A_watcher_gets_the_current_state_then_every_change_in_order_once()
    {
        var path = P("users/u1");
        await Storage.SetAsync(path, Doc(("N", 0)));
        var seen = new ConcurrentQueue<DocumentChange>();
        bool deliveredInsideWatch = false;

        insideWatch = true;
        using var subscription = Storage.Watch(path, change =>
        {
            // The flag is per thread, so it reads true only if the listener runs on the test's own
            // thread during the Watch call. A caller holding a lock around Watch could then
            // deadlock on its own listener.
            deliveredInsideWatch |= insideWatch;
            seen.Enqueue(change);
        });
        // Cleared before the first await, since the test may continue on another thread after it
        // and the flag would stay set on this one.
        insideWatch = false;
        // The first delivery must be in before the writes start, otherwise the initial state could
        // already be a later N than 0.
        await Waiting.UntilAsync(() => !seen.IsEmpty, "the first delivery");
        for (int n = 1; n <= 20; n++)
        {
            await Storage.SetAsync(path, Doc(("N", n)));
        }
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Data?["N"] is 20L, "the last write");
        var deleted = await Storage.DeleteAsync(path);
        // Waits by version, because the delivery of a deletion has no data to recognise it by.
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Version == deleted.Version, "the delete to arrive");

        var changes = seen.ToList();
        Assert.False(deliveredInsideWatch);
        Assert.True(changes[0].IsInitial);
        Assert.Equal(0L, changes[0].Data!["N"]);
        Assert.All(changes.Skip(1), c => Assert.False(c.IsInitial));
        // Equal to its own sorted, distinct form means strictly rising: no version twice and none
        // out of order.
        Assert.Equal(changes.Select(c => c.Version).Distinct().Order(), changes.Select(c => c.Version));
        Assert.False(changes[^1].Exists);
        var values = changes.Where(c => c.Exists).Select(c => (long)c.Data!["N"]!).ToList();
        Assert.Equal(values.Order(), values);
        // All 21 values from 0 to 20 are there, so an engine may not merge quick successive
        // changes into the latest one. The delete has been filtered out.
        Assert.Equal(Enumerable.Range(0, 21).Select(i => (long)i), values);
    }

    [SkippableFact]
    public async Task A_watcher_of_a_missing_document_sees_it_appear_and_nothing_after_it_stops()
    {
        var path = P("users/late");
        var seen = new ConcurrentQueue<DocumentChange>();
        // Not a using declaration, because the subscription is ended in the middle of the test.
        var subscription = Storage.Watch(path, seen.Enqueue);
        await Waiting.UntilAsync(() => !seen.IsEmpty, "the first delivery");

        await Storage.SetAsync(path, Doc(("A", 1)));
        await Waiting.UntilAsync(() => seen.Count == 2, "the created document");
        subscription.Dispose();
        await Storage.SetAsync(path, Doc(("A", 2)));
        await Storage.SetAsync(P("users/marker"), Doc(("A", 1)));
        // That nothing arrives cannot be waited for directly. Seeing a later write through a
        // second watcher gives a wrong delivery time to turn up before the count is checked.
        var marker = new ConcurrentQueue<DocumentChange>();
        using (Storage.Watch(P("users/marker"), marker.Enqueue))
        {
            await Waiting.UntilAsync(() => !marker.IsEmpty, "the marker");
        }

        Assert.False(seen.First().Exists);
        Assert.Equal(1L, seen.ElementAt(1).Data!["A"]);
        Assert.Equal(2, seen.Count);
    }

    [SkippableFact]
    public async Task A_watcher_sees_changes_made_while_it_registers()
    {
        var path = P("users/busy");
        await Storage.SetAsync(path, Doc(("N", 0)));
        var seen = new ConcurrentQueue<DocumentChange>();
        // Started before Watch, so the registration falls among the thirty writes and the initial
        // state may be any of them. The number of deliveries is therefore left open, and only
        // order, uniqueness and the arrival of the last write are checked.
        var writer = Task.Run(async () =>
        {
            for (int n = 1; n <= 30; n++)
            {
                await Storage.SetAsync(path, Doc(("N", n)));
            }
        });

        using var subscription = Storage.Watch(path, seen.Enqueue);
        await writer;
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Data?["N"] is 30L, "the last write");

        var versions = seen.Select(c => c.Version).ToList();
        Assert.Equal(versions.Distinct().Order(), versions);
    }

    [SkippableFact]
    public async Task A_watcher_without_the_current_state_gets_only_later_changes()
    {
        var path = P("topics/news");
        for (int n = 1; n <= 5; n++)
        {
            await Storage.SetAsync(path, Doc(("N", n)));
        }
        var seen = new ConcurrentQueue<DocumentChange>();
        using var subscription = Storage.Watch(path, seen.Enqueue, includeCurrent: false);
        // There is no initial delivery to wait for here, so Ready tells when the watch is in
        // place; a write made sooner might go unseen.
        await subscription.Ready.WaitAsync(Waiting.Cap);

        await Storage.SetAsync(path, Doc(("N", 6)));
        await Storage.SetAsync(path, Doc(("N", 7)));
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Data?["N"] is 7L, "the second change");

        // None of the five earlier writes shows up, and the first change is not marked as initial.
        Assert.Equal([6L, 7L], seen.Select(c => (long)c.Data!["N"]!));
        Assert.All(seen, c => Assert.False(c.IsInitial));
    }

    [SkippableFact]
    public async Task Concurrent_writers_to_one_document_are_all_seen_in_version_order()
    {
        var path = P("users/hot");
        await Storage.SetAsync(path, Doc(("N", 0)));
        var seen = new ConcurrentQueue<DocumentChange>();
        using var subscription = Storage.Watch(path, seen.Enqueue);
        await Waiting.UntilAsync(() => !seen.IsEmpty, "the first delivery");

        var results = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ =>
            Task.Run(() => Storage.UpdateFieldAsync(path, "N", FieldValue.Increment(1)))));
        // The calls may finish in any order, so the highest version, not that of the last task,
        // marks the end.
        long lastVersion = results.Max(r => r.Version);
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Version == lastVersion, "the last increment");

        var versions = seen.Select(c => c.Version).ToList();
        // One initial state and 24 increments make 25 deliveries with consecutive versions: a
        // document's version rises by exactly one per write, and a gap would mean a lost change.
        Assert.Equal(Enumerable.Range((int)versions[0], 25).Select(v => (long)v), versions);
        Assert.Equal(Enumerable.Range(0, 25).Select(n => (long)n), seen.Select(c => (long)c.Data!["N"]!));
    }

    [SkippableFact]
    public async Task A_failing_listener_keeps_getting_later_changes()
    {
        var path = P("users/u1");
        var seen = new ConcurrentQueue<long>();
        using var subscription = Storage.Watch(path, change =>
        {
            seen.Enqueue(change.Version);
            // Enqueued before the throw, so the test can see that the first delivery took place;
            // only that one fails.
            if (seen.Count == 1)
            {
                throw new InvalidOperationException("listener fault");
            }
        });
        await Waiting.UntilAsync(() => !seen.IsEmpty, "the first delivery");

        var written = await Storage.SetAsync(path, Doc(("A", 1)));

        // The subscription has to outlive the exception: the version of the later write still
        // reaches the same listener.
        await Waiting.UntilAsync(() => seen.Contains(written.Version), "the delivery after the failing one");
    }

    [SkippableFact]
    public async Task An_increment_past_the_integer_range_is_refused_and_stores_nothing()
    {
        var path = P("users/u1");
        // One below the largest long, so adding 2 goes over by one; unchecked arithmetic would
        // wrap to a negative number.
        await Storage.SetAsync(path, Doc(("Points", long.MaxValue - 1)));

        var error = await Assert.ThrowsAsync<DocumentValidationException>(() => Storage.UpdateFieldAsync(path, "Points", FieldValue.Increment(2)));

        Assert.Contains("overflows", error.Message);
        // Still the old value, so the field was neither wrapped nor held at the maximum, nor
        // turned into a double.
        Assert.Equal(long.MaxValue - 1, (await Storage.GetAsync(path)).Data!["Points"]);
    }

    [SkippableFact]
    public async Task Paths_that_name_collections_are_refused()
    {
        // With the run prefix this path has three segments, and documents need an even number. The
        // query below is the opposite case, four segments where a collection is wanted.
        Assert.Throws<DocumentValidationException>(() => DocumentWrite.Set(P("users"), Doc(("A", 1))));
        Assert.Throws<DocumentValidationException>(() => DocumentQuery.In(P("users/u1")));
        // Reading is refused by the storage itself, since a bare path passes through no write or
        // query that would check it first.
        await Assert.ThrowsAsync<DocumentValidationException>(() => Storage.GetAsync(P("users")));
    }
}
