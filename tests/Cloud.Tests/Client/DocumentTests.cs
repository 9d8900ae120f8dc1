/*
 * Runs document reads, writes, batches and queries through a real client against a cloud that the
 * base class starts afresh for each test. A test makes a client, signs a user in and then works on
 * paths built from that user's id, so the cloud's access rules apply to what it does. State those
 * rules would refuse is put in place or read back with the operator key. Awaits on the cloud go
 * through Within, which turns a hang into a timeout. No test here lists an expected error, so an
 * error line logged by a client, even for a refused write, fails the test at teardown.
 */
using PairMint.Cloud.Client;
using PairMint.Platform.Database;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Client;

public sealed class DocumentTests : CloudClientTestBase
{
    [Fact]
    public async Task Set_get_and_update_keep_integers_reals_and_the_other_types()
    {
        var client = NewClient();
        var user = await SignInAsync(client, "ada@example.com");
        var document = client.Database.Document("users/" + user.UserId);
        var when = new Timestamp(new DateTimeOffset(2026, 12, 23, 8, 0, 0, TimeSpan.Zero));
        // 5L and 5.0 are equal as numbers, so only their types show whether the round trip kept
        // integers and reals apart. The key "$b" starts with the same sign as the "$timestamp"
        // marker in the raw JSON of the paging test, and must come back as ordinary data.
        await Within(document.SetAsync(new Dictionary<string, object?>
        {
            ["Int"] = 5L,
            ["Real"] = 5.0,
            ["Text"] = "x",
            ["Flag"] = true,
            ["Nothing"] = null,
            ["When"] = when,
            ["List"] = new List<object?> { 1L, 2.5, "three" },
            ["Map"] = new Dictionary<string, object?> { ["a"] = 1L, ["$b"] = 2.0 },
        }));

        var read = await Within(document.GetAsync());
        Assert.True(read.Exists);
        Assert.Equal(user.UserId, read.Id);
        Assert.IsType<long>(read.GetValue("Int"));
        Assert.Equal(5L, read.GetValue("Int"));
        Assert.IsType<double>(read.GetValue("Real"));
        Assert.Equal(5.0, read.GetValue("Real"));
        Assert.Equal("x", read.GetValue("Text"));
        Assert.Equal(true, read.GetValue("Flag"));
        // The key is checked apart from its value, so that a stored null is told from a field
        // dropped on the way.
        Assert.True(read.Data!.ContainsKey("Nothing"));
        Assert.Null(read.GetValue("Nothing"));
        Assert.Equal(when, read.GetValue("When"));
        Assert.Equal(new List<object?> { 1L, 2.5, "three" }, Assert.IsAssignableFrom<IList<object?>>(read.GetValue("List")));
        var map = Assert.IsAssignableFrom<IDictionary<string, object?>>(read.GetValue("Map"));
        Assert.Equal(1L, map["a"]);
        Assert.Equal(2.0, map["$b"]);

        // An update merges: fields it does not name, such as Text, keep their values. Count does
        // not exist yet, so the increment starts from zero: 0 + 2 here and + 3 in the next update
        // give the 5 asserted below, still a long.
        await Within(document.UpdateAsync(new Dictionary<string, object?>
        {
            ["Int"] = 6L,
            ["Stamp"] = FieldValue.ServerTimestamp,
            ["Count"] = FieldValue.Increment(2),
        }));
        await Within(document.UpdateAsync("Count", FieldValue.Increment(3)));
        read = await Within(document.GetAsync());
        Assert.Equal(6L, read.GetValue("Int"));
        Assert.IsType<Timestamp>(read.GetValue("Stamp"));
        Assert.Equal(5L, read.GetValue("Count"));
        Assert.Equal("x", read.GetValue("Text"));

        var record = read.ConvertTo<Numbers>()!;
        Assert.Equal(6L, record.Int);
        Assert.Equal(5.0, record.Real);
    }

    /// <summary>
    /// Target for ConvertTo, which fills the properties from the fields of the same name. The
    /// document also holds fields with no property here, such as Text and Map, and the conversion
    /// has to tolerate them.
    /// </summary>
    public sealed class Numbers
    {
        public long Int { get; set; }

        public double Real { get; set; }
    }

    [Fact]
    public async Task Updating_a_missing_document_faults_and_creates_nothing()
    {
        var client = NewClient();
        var user = await SignInAsync(client, "bob@example.com");
        var document = client.Database.Document("users/" + user.UserId);

        // Unlike SetAsync, which creates the document further down, an update needs one that
        // exists.
        var missing = await Assert.ThrowsAsync<DocumentNotFoundException>(() => Within(document.UpdateAsync("Level", 5L)));
        Assert.Equal(CloudErrorCodes.NotFound, missing.Code);
        // Reading a missing document is no error: it yields a snapshot with Exists false and null
        // Data.
        var read = await Within(document.GetAsync());
        Assert.False(read.Exists);
        Assert.Null(read.Data);

        // The refusal did not stall the ordered path.
        await Within(document.SetAsync(new Dictionary<string, object?> { ["Level"] = 1L }));
        Assert.Equal(1L, (await Within(document.GetAsync())).GetValue("Level"));
    }

    [Fact]
    public async Task Add_query_and_a_refused_batch_delete_round_trip()
    {
        var client = NewClient();
        var user = await SignInAsync(client, "cy@example.com");
        var activities = client.Database.Collection("activities");
        var added = new List<IDocumentReference>();
        // An activity's "date" is always the server's time, so the order is tried on a field of the client's own.
        foreach (var (step, amount) in new[] { (1L, 1.5), (3L, 3.5), (2L, 2.5) })
        {
            // The steps go in as 1, 3, 2, so neither insertion order (1, 3) nor its reverse (2, 3)
            // can pass for the descending 3, 2 expected from the query.
            added.Add(await Within(activities.AddAsync(new Dictionary<string, object?> { ["UserId"] = user.UserId, ["step"] = step, ["amount"] = amount })));
        }
        Assert.All(added, a => Assert.Equal(DocumentIds.Length, a.Id.Length));
        Assert.All(added, a => Assert.Equal("activities/" + a.Id, a.Path));

        var newest = await Within(activities.WhereEqualTo("UserId", user.UserId).OrderByDescending("step").Limit(2).GetAsync());
        Assert.Equal([3L, 2L], newest.Documents.Select(d => d.GetValue("step")));
        Assert.Equal([3.5, 2.5], newest.Documents.Select(d => d.GetValue("amount")));
        Assert.All(newest.Documents, d => Assert.True(d.Exists));

        var all = await Within(activities.WhereEqualTo("UserId", user.UserId).GetAsync());
        Assert.Equal(3, all.Count);
        var batch = client.Database.StartBatch();
        foreach (var document in all.Documents)
        {
            batch.Delete(client.Database.Document(document.Path));
        }
        // The activity log is never shortened by a client: the batch is refused as a whole.
        var refused = await Assert.ThrowsAsync<DatabaseException>(() => Within(batch.CommitAsync()));
        Assert.Equal(CloudErrorCodes.PermissionDenied, refused.Code);
        // Counting again shows that no delete of the refused batch was applied on its own.
        Assert.Equal(3, (await Within(activities.WhereEqualTo("UserId", user.UserId).GetAsync())).Count);
    }

    [Fact]
    public async Task A_batch_adds_documents_with_automatic_ids_together_with_its_other_writes()
    {
        var client = NewClient();
        var user = await SignInAsync(client, "cy@example.com");

        // A cash-out request is added only as part of a whole filing (both requests and the balance taken, one batch).
        var cashouts = client.Database.Document("users/" + user.UserId).Collection("cashouts");
        // The user's own id is in the request, so the refusal comes from its being a lone write,
        // not from a foreign owner.
        var alone = await Assert.ThrowsAsync<DatabaseException>(() => Within(cashouts.AddAsync(new Dictionary<string, object?> { ["userId"] = user.UserId })));
        Assert.Equal(CloudErrorCodes.PermissionDenied, alone.Code);
        // The balance comes from the cloud's credits: the operator puts it there.
        Assert.Equal(200, (await PostWriteAsync($$$"""{"writes":[{"op":"set","path":"users/{{{user.UserId}}}","data":{"UserId":"{{{user.UserId}}}","TotalPoints":200000}}]}""", asOperator: true)).Status);
        var filedAt = new Timestamp(DateTimeOffset.UtcNow);
        // Builds a new dictionary on each call, while both copies share the one filedAt and so
        // carry equal values.
        Dictionary<string, object?> Request() => new()
        {
            ["totalPoints"] = 0L, ["faucetpayEmail"] = "cy@example.com", ["CashoutType"] = "FaucetPay", ["email"] = "cy@example.com",
            ["bitcoinAmount"] = "0.00005000000", ["status"] = "CashOutResult.pending", ["fullname"] = "", ["gameName"] = "g", ["willPay"] = true,
            ["userId"] = user.UserId, ["date"] = filedAt, ["advertiseId"] = null,
        };
        // Three writes commit together: the user's own copy, the copy in the top-level collection,
        // and the balance, which goes from 200,000 to 100,000.
        await Within(client.Database.StartBatch()
            .Add(cashouts, Request())
            .Add(client.Database.Collection("cashouts"), Request())
            .Update(client.Database.Document("users/" + user.UserId), new Dictionary<string, object?> { ["TotalPoints"] = FieldValue.Increment(-100_000L) })
            .CommitAsync());
        // A single result also shows that the query stays within the user's subcollection and does
        // not pick up the top-level one of the same name.
        var filed = Assert.Single((await Within(cashouts.GetAsync())).Documents);
        Assert.StartsWith($"users/{user.UserId}/cashouts/", filed.Path);
        Assert.Equal(DocumentIds.Length, filed.Id.Length);
        Assert.Equal(100_000L, (await Within(client.Database.Document("users/" + user.UserId).GetAsync())).GetValue("TotalPoints"));
    }

    /// <summary>
    /// Without a limit all 230 documents are expected; 150 and 5 check that reading stops at
    /// exactly the limit.
    /// </summary>
    [Theory]
    [InlineData(null, 230)]
    [InlineData(150, 150)]
    [InlineData(5, 5)]
    public async Task The_cash_out_list_reads_every_page_newest_first_up_to_its_limit(int? limit, int expected)
    {
        var client = NewClient();
        var user = await SignInAsync(client, "pages@example.com");
        // Dates rise by one minute per index, so c000 is the oldest and c229 the newest. With a
        // limit of 5 the query must give c229 down to c225.
        var writes = Enumerable.Range(0, 230).Select(i =>
        {
            // Serializing the text adds the JSON quotes, which is why the template below inserts
            // it without any.
            string date = System.Text.Json.JsonSerializer.Serialize(new Timestamp(DateTimeOffset.UnixEpoch.AddMinutes(i)).ToString());
            return $"{{\"op\":\"set\",\"path\":\"users/{user.UserId}/cashouts/c{i:000}\",\"data\":{{\"userId\":\"{user.UserId}\",\"date\":{{\"$timestamp\":{date}}}}}}}";
        });
        // Sent with the operator key because a client may not add cash-out requests on their own.
        var (status, body) = await PostWriteAsync($"{{\"idempotencyKey\":\"pages\",\"writes\":[{string.Join(",", writes)}]}}", asOperator: true);
        Assert.True(status == 200, body);

        // The game's query (its cash-out list), more than one page of the cloud's answers.
        var query = client.Database.Document("users/" + user.UserId).Collection("cashouts").OrderByDescending("date");
        var list = await Within((limit == null ? query : query.Limit(limit.Value)).GetAsync());

        // Paths are compared as a sequence, so a document skipped, repeated or misplaced where two
        // pages meet fails the test.
        Assert.Equal(Enumerable.Range(0, 230).Reverse().Take(expected).Select(i => $"users/{user.UserId}/cashouts/c{i:000}"), list.Documents.Select(d => d.Path));
    }

    [Fact]
    public async Task Reads_and_queries_see_the_writes_issued_before_them()
    {
        var client = NewClient();
        var user = await SignInAsync(client, "dee@example.com");
        var document = client.Database.Document("users/" + user.UserId);
        // Neither write is awaited, so both may still be under way when the read is issued.
        // Reading 2 rather than 1 proves that both were applied first, in the order issued.
        _ = document.SetAsync(new Dictionary<string, object?> { ["v"] = 1L });
        _ = document.UpdateAsync("v", 2L);
        Assert.Equal(2L, (await Within(document.GetAsync())).GetValue("v"));

        var activities = client.Database.Collection("activities");
        // The same holds for a query: it must count a document whose add was not awaited.
        _ = activities.AddAsync(new Dictionary<string, object?> { ["UserId"] = user.UserId, ["date"] = 1L });
        Assert.Equal(1, (await Within(activities.WhereEqualTo("UserId", user.UserId).GetAsync())).Count);
    }

    [Fact]
    public async Task A_refused_write_faults_its_task_and_stores_nothing()
    {
        // Different names give the two clients separate data folders, and so separate sessions and
        // outboxes.
        var owner = NewClient("owner");
        var ada = await SignInAsync(owner, "ada@example.com");
        var other = NewClient("other");
        var bob = await SignInAsync(other, "bob@example.com");

        var foreign = other.Database.Document("users/" + ada.UserId);
        var refused = await Assert.ThrowsAsync<DatabaseException>(() => Within(foreign.SetAsync(new Dictionary<string, object?> { ["Level"] = 1000000L })));
        Assert.Equal(CloudErrorCodes.PermissionDenied, refused.Code);
        // Read as the operator, so the access rules cannot hide the answer. Ada has written no
        // document herself, so one found here could only come from the refused write.
        Assert.False((await OperatorGetAsync("users/" + ada.UserId)).GetProperty("exists").GetBoolean());
        // A refused write must also leave the queue on disk. The whole text is compared, so a
        // change to the outbox format has to be made here too.
        Assert.Equal("{\"entries\":[]}", File.ReadAllText(Path.Combine(Root, "other", "outbox.json")));

        // In this shared collection the path names no owner; the refusal rests on the UserId field
        // in the data.
        var foreignActivity = await Assert.ThrowsAsync<DatabaseException>(() => Within(other.Database.Collection("activities").AddAsync(new Dictionary<string, object?> { ["UserId"] = ada.UserId })));
        Assert.Equal(CloudErrorCodes.PermissionDenied, foreignActivity.Code);

        // Own writes still go through afterwards.
        await Within(other.Database.Document("users/" + bob.UserId).SetAsync(new Dictionary<string, object?> { ["Level"] = 1L }));
    }

    [Fact]
    public async Task Data_the_documents_cannot_hold_is_refused_before_anything_is_queued()
    {
        var client = NewClient();
        var user = await SignInAsync(client, "eve@example.com");
        var document = client.Database.Document("users/" + user.UserId);

        // A plain object has no document form. The code is InvalidArgument, not the
        // PermissionDenied that the cloud's access rules give.
        var refused = await Assert.ThrowsAsync<DatabaseException>(() => document.SetAsync(new Dictionary<string, object?> { ["Bad"] = new object() }));
        Assert.Equal(CloudErrorCodes.InvalidArgument, refused.Code);
        // The outbox may not exist at all, so either a missing file or one without the field
        // passes.
        Assert.False(File.Exists(Path.Combine(Root, "player", "outbox.json")) && File.ReadAllText(Path.Combine(Root, "player", "outbox.json")).Contains("Bad", StringComparison.Ordinal));
        // A malformed path throws at once from Document itself, with no task to await: the first
        // has a ".." segment, the second names only a collection.
        Assert.Throws<DocumentValidationException>(() => client.Database.Document("users/../x"));
        Assert.Throws<DocumentValidationException>(() => client.Database.Document("users"));
    }
}
