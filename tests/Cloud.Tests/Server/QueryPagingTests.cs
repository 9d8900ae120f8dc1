/*
 * Checks that queries over HTTP return pages linked by a cursor, for a player's collection and for
 * the operator's cash-out list, and that a foreign or malformed cursor is refused. The paging
 * tests start a server of their own, file documents with growing dates, then follow "next" into
 * "after" and compare the pages with the expected order. The memory test instead fills a database
 * file, starts a separate server process on it with a capped heap, and compares that process's
 * peak memory before and after one large query, using Linux's /proc.
 */
using System.Net;
using System.Text.Json;
using PairMint.Cloud.Server.Documents;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Server;

/// <summary>Queries answer a page at a time with a cursor for the next one, and the server's memory does not
/// follow the size of an answer.</summary>
public sealed class QueryPagingTests
{
    /// <summary>
    /// The three cases are no limit, which gives the default page size, a limit within range, which
    /// is used as it is, and a limit above the maximum, which is lowered to the maximum and not
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(null, QueryPages.DefaultPageSize)]
    [InlineData(37, 37)]
    [InlineData(5000, QueryPages.MaxPageSize)]
    public async Task A_query_answers_one_page_and_the_cursor_of_the_next(int? limit, int pageSize)
    {
        await using var cloud = await TestCloud.StartAsync(storage: null);
        var user = await cloud.SignInLocalAsync();
        // Two full pages and a short one: with a limit of 37 that is 81 documents, answered as 37,
        // 37 and 7. The remainder of 7 shows that a partly filled last page comes back without a
        // cursor.
        int total = pageSize * 2 + 7;
        await AddCashoutsAsync(cloud, user.UserId, total);

        var seen = new List<string>();
        string? after = null;
        int pages = 0;
        do
        {
            // The limit and the cursor are left out of the JSON when null, so the first request
            // has no "after". The cursor is put between quotes without escaping, which relies on
            // it holding no character that JSON must escape.
            string body = $$"""{"collection":"users/{{user.UserId}}/cashouts","orderBy":{"field":"date","direction":"desc"}""" +
                (limit == null ? "" : $",\"limit\":{limit}") + (after == null ? "" : $",\"after\":\"{after}\"") + "}";
            var answer = await cloud.PostJsonAsync("v1/query", body, user.IdToken);
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            var documents = answer.Json.GetProperty("documents");
            pages++;
            Assert.Equal(pages < 3 ? pageSize : 7, documents.GetArrayLength());
            seen.AddRange(documents.EnumerateArray().Select(d => d.GetProperty("path").GetString()!));
            // A missing "next" marks the last page and ends the loop. The bound of 10 pages stops
            // the test from running on if the server kept handing out cursors; the count of 3 is
            // asserted afterwards.
            after = answer.Json.TryGetProperty("next", out var next) ? next.GetString() : null;
        }
        while (after != null && pages < 10);

        Assert.Equal(3, pages);
        // Newest first, each once: the cash-outs were filed with growing dates and ids.
        Assert.Equal(Enumerable.Range(0, total).Reverse().Select(i => $"users/{user.UserId}/cashouts/c{i:0000}"), seen);
    }

    [Theory]
    [InlineData("\"not a cursor\"")]
    [InlineData("\"eyJwIjoiZ2FtZXMvb3J2YW5lIiwidiI6bnVsbH0\"")]
    [InlineData("12")]
    public async Task A_cursor_that_is_not_from_the_querys_previous_page_is_refused(string after)
    {
        await using var cloud = await TestCloud.StartAsync();
        var user = await cloud.SignInLocalAsync();

        // The inline value goes into the body as raw JSON, which is why the string cases carry
        // their own quotes and 12 arrives as a number. A wrong type and an unusable string must
        // both end in the same 400, not in a server error or a first page.
        var answer = await cloud.PostJsonAsync("v1/query",
            $$"""{"collection":"users/{{user.UserId}}/cashouts","orderBy":{"field":"date"},"after":{{after}}}""", user.IdToken);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal("invalid-argument", answer.ErrorCode);
    }

    [Fact]
    public async Task The_operators_cash_out_list_pages_the_same_way()
    {
        await using var cloud = await TestCloud.StartAsync(storage: null);
        var writes = Enumerable.Range(0, 130).Select(i =>
        {
            // Serializing the timestamp's text adds the JSON quotes, so the template below inserts
            // it without any. Document i is dated i seconds after the epoch, which makes date
            // order and id order agree.
            string date = JsonSerializer.Serialize(new Timestamp(DateTimeOffset.UnixEpoch.AddSeconds(i)).ToString());
            return $"{{\"op\":\"set\",\"path\":\"cashouts/c{i:0000}\",\"data\":{{\"userId\":\"u\",\"date\":{{\"$timestamp\":{date}}}}}}}";
        });
        Assert.Equal(HttpStatusCode.OK, (await cloud.WriteAsync("[" + string.Join(",", writes) + "]", asOperator: true)).Status);

        var first = await cloud.GetAsync("v1/admin/cashouts", asOperator: true);
        string next = first.Json.GetProperty("next").GetString()!;
        // The cursor is escaped because it travels in the query string here, not in a JSON body.
        // The limit of 100 exceeds the 30 documents left, so this page must be the last and carry
        // no "next".
        var second = await cloud.GetAsync("v1/admin/cashouts?limit=100&after=" + Uri.EscapeDataString(next), asOperator: true);

        Assert.Equal(QueryPages.DefaultPageSize, first.Json.GetProperty("documents").GetArrayLength());
        // 130 documents less a default page of 100 leave 30, so this number has to change together
        // with DefaultPageSize.
        Assert.Equal(30, second.Json.GetProperty("documents").GetArrayLength());
        Assert.False(second.Json.TryGetProperty("next", out _));
        // Newest first, the second page right after the first.
        Assert.Equal("cashouts/c0129", first.Json.GetProperty("documents")[0].GetProperty("path").GetString());
        // The first page runs from c0129 down to c0030, so the second must open with c0029:
        // nothing is skipped or repeated at the seam.
        Assert.Equal("cashouts/c0029", second.Json.GetProperty("documents")[0].GetProperty("path").GetString());
    }

    /// <summary>
    /// 240 activities of half a megabyte each (120 MB of answer, several times that once read into objects and
    /// written out whole) are listed in one page by a server whose heap is capped at 96 MB. It answers them
    /// all, and its peak resident memory during the query stays within 128 MB of where it started.
    /// </summary>
    [Fact]
    public async Task A_large_answer_is_written_as_it_is_read_in_bounded_memory()
    {
        using var folder = new TempFolder();
        string file = folder.File("cloud.db");
        // The storage is disposed at the end of this block, before the server process opens the
        // same file.
        await using (var storage = SqliteDocumentStorage.Open(file))
        {
            string blob = new('x', 512 * 1024);
            for (int i = 0; i < 240; i++)
            {
                // Commits one document at a time, so a single commit carries about half a megabyte
                // and not the whole 120 MB.
                await storage.CommitAsync([DocumentWrite.Set(DocumentPath.Parse($"activities/a{i:0000}"), new Dictionary<string, object?>
                {
                    ["UserId"] = "u1", ["date"] = new Timestamp(DateTimeOffset.UnixEpoch.AddMinutes(i)), ["Blob"] = blob,
                })]);
            }
        }
        const string key = "memory-bound-operator-key-0123456789abcdef";
        // The server runs as its own process so that the heap cap and the memory readings apply to
        // it and not to the test runner. The runtime reads this setting as hexadecimal: 0x6000000
        // is 100,663,296 bytes, or 96 MB.
        using var server = await ServerProcess.StartAsync(folder.Path, "sqlite:" + file, key,
            new Dictionary<string, string> { ["DOTNET_GCHeapHardLimit"] = "0x6000000" });
        using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromMinutes(2) };
        http.DefaultRequestHeaders.Add("X-Operator-Key", key);
        // Warm up the query path (compilation, pools) before the peak is reset.
        using (var warm = await http.PostAsync("v1/query", Json("""{"collection":"activities","orderBy":{"field":"date","direction":"desc"},"limit":2}""")))
        {
            Assert.Equal(HttpStatusCode.OK, warm.StatusCode);
        }
        // Writing 5 to clear_refs makes Linux reset the process's peak resident size (VmHWM) to
        // its current size. Without it, a peak reached during start-up or warm-up could hide the
        // growth caused by the query.
        File.WriteAllText($"/proc/{server.ProcessId}/clear_refs", "5");
        long start = Status(server.ProcessId, "VmHWM:");

        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/query")
        {
            Content = Json("""{"collection":"activities","orderBy":{"field":"date","direction":"desc"},"limit":1000}"""),
        };
        // Returns once the headers are in, so the body is parsed from the network stream while the
        // server is still sending and isn't first buffered by HttpClient.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync());
        // Read after the whole answer has been parsed, so the peak covers the server's work from
        // the first document to the last.
        long peak = Status(server.ProcessId, "VmHWM:");

        Assert.Equal(240, answer.RootElement.GetProperty("documents").GetArrayLength());
        Assert.Equal("activities/a0239", answer.RootElement.GetProperty("documents")[0].GetProperty("path").GetString());
        // The readings are in kB, so 128 * 1024 stands for 128 MB. Resident memory also counts
        // what lies outside the managed heap, such as native buffers, which the heap cap doesn't
        // hold back.
        Assert.True(peak - start < 128 * 1024, $"the server's peak resident memory grew by {(peak - start) / 1024} MB during the query");
    }

    private static StringContent Json(string json) => new(json, System.Text.Encoding.UTF8, "application/json");

    /// <summary>A size in kB from /proc/PID/status.</summary>
    private static long Status(int pid, string field) =>
        long.Parse(File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith(field, StringComparison.Ordinal))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);

    /// <summary>Files <paramref name="count"/> cash-outs for the user (as the operator, in batches), dated in the order of their ids.</summary>
    private static async Task AddCashoutsAsync(TestCloud cloud, string userId, int count)
    {
        // Batches hold at most 500 writes, while i runs on across them, so ids and dates keep
        // growing from one batch to the next. For 81 cash-outs there is a single batch.
        foreach (var chunk in Enumerable.Range(0, count).Chunk(500))
        {
            var writes = chunk.Select(i =>
            {
                string date = JsonSerializer.Serialize(new Timestamp(DateTimeOffset.UnixEpoch.AddSeconds(i)).ToString());
                return $"{{\"op\":\"set\",\"path\":\"users/{userId}/cashouts/c{i:0000}\",\"data\":{{\"userId\":\"{userId}\",\"date\":{{\"$timestamp\":{date}}}}}}}";
            });
            var answer = await cloud.WriteAsync("[" + string.Join(",", writes) + "]", asOperator: true);
            // Puts the server's answer in the failure message, so a refused batch is reported here
            // and not later as a wrong page count.
            Assert.True(answer.Status == HttpStatusCode.OK, answer.Text);
        }
    }
}
