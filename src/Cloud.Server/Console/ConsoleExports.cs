/*
 * Turns the review queue, players, ledgers and activities into rows of text and writes rows out as
 * CSV. It works as a chain of async iterators: Queue, All and Ledger page through the store, the
 * row methods map each item to cells, and Csv pulls from the end of the chain, so a new page is
 * fetched only once the rows before it have been taken. Headers and cells are separate lists
 * joined only by position, so a column must be added to both. Because reading goes on while the
 * body is written, a failure in the store can surface after part of the file has been sent.
 */
using System.Text;
using PairMint.Cloud.Access;
using PairMint.Cloud.Books;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Operator;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;
using static PairMint.Cloud.Server.OperatorConsole.ConsoleHtml;

namespace PairMint.Cloud.Server.OperatorConsole;

/// <summary>
/// The console's CSV exports. Each is written to the response as it is read, a page of the store at a time from
/// the cursor of the page before, so an export of any size needs the memory of one page and is never cut at
/// the store's largest page.
/// </summary>
public static class ConsoleExports
{
    /// <summary>Documents read from the store per page of an export.</summary>
    public const int Chunk = 500;

    /// <summary>
    /// Returns at once; the rows are enumerated later, when the result is executed. The header is
    /// written even when there are no rows. Cancellation has to come through the token already
    /// given to the rows, as none is taken here.
    /// </summary>
    public static IResult Csv(string fileName, IReadOnlyList<string> header, IAsyncEnumerable<IReadOnlyList<string?>> rows) =>
        Results.Stream(async body =>
        {
            // UTF-8 without a byte order mark. Asynchronous disposal flushes the last rows, which
            // matters because ASP.NET Core by default refuses synchronous writes to the response.
            await using var writer = new StreamWriter(body, new UTF8Encoding(false), 16 * 1024);
            await writer.WriteAsync(CsvText.Row(header) + "\r\n");
            int lines = 0;
            await foreach (var row in rows)
            {
                await writer.WriteAsync(CsvText.Row(row) + "\r\n");
                // Pushes rows to the client at least this often, so a long export keeps moving.
                // With 1,200 rows this flushes after 500 and 1,000, and disposal sends the
                // remaining 200.
                if (++lines % Chunk == 0)
                {
                    await writer.FlushAsync();
                }
            }
        }, "text/csv; charset=utf-8", fileName);

    /// <summary>The whole review queue under a filter, in queue order.</summary>
    public static async IAsyncEnumerable<(string Id, Dictionary<string, object?> Review)> Queue(OperatorService ops, BooksService.QueueFilter filter,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        // Null asks for the first page, and null coming back as the next cursor ends the loop. The
        // end depends on the cursor and not on the page size, so a short page with a cursor is
        // still followed by another.
        string? cursor = null;
        do
        {
            var (page, next) = await ops.Books.QueueAsync(filter, cursor, Chunk, cancellationToken);
            foreach (var row in page)
            {
                yield return row;
            }
            cursor = next;
        }
        while (cursor is not null);
    }

    /// <summary>Every document of a query, a page at a time by its order (or by path without one).</summary>
    public static async IAsyncEnumerable<StoredDocument> All(OperatorService ops, DocumentPath collection, string? whereField, object? whereValue,
        string? orderField, bool descending, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        // Place of the last document handed out, null before the first page.
        QueryCursor? after = null;
        while (true)
        {
            // Counted afresh for each page, since the test after the loop compares one page with
            // Chunk.
            int read = 0;
            await foreach (var doc in ops.Documents.QueryStream(Caller.Operator, collection, whereField, whereValue, whereField is not null, orderField, descending,
                               Chunk, after, cancellationToken))
            {
                read++;
                // Remembers the document's path along with its value in the order field, so that
                // documents sharing a value, such as the same date, can be told apart when the
                // next page resumes. Without an order the path alone marks the place.
                after = new QueryCursor(doc.Path, orderField is null ? null : doc.Data!.GetValueOrDefault(orderField));
                yield return doc;
            }
            // A page that is not full is the last one. 1,200 documents come as 500, 500 and 200;
            // exactly 1,000 need a third query that finds nothing.
            if (read < Chunk)
            {
                yield break;
            }
        }
    }

    /// <summary>A player's books, oldest first, read straight from the books a page at a time.</summary>
    public static async IAsyncEnumerable<BookEntry> Ledger(OperatorService ops, string userId,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        // The order field named here has to be the one stored in the cursor below, or the next
        // page would resume at the wrong place.
        var query = DocumentQuery.In(BookPaths.EntriesOf(userId)).OrderBy("time");
        (DocumentPath Path, object? Time)? after = null;
        while (true)
        {
            int read = 0;
            // The first round has no place to resume from and reads from the start; later ones
            // continue after the last entry's path and time.
            var part = after is { } a ? query.StartAfter(a.Path, a.Time) : query;
            await foreach (var doc in ops.Books.Storage.QueryStreamAsync(part.Limit(Chunk), cancellationToken))
            {
                read++;
                after = (doc.Path, doc.Data!.GetValueOrDefault("time"));
                yield return BookEntry.FromDocument(doc.Data!);
            }
            // Same stopping rule as in All: a ledger of exactly 500 entries takes a second, empty
            // read to find its end.
            if (read < Chunk)
            {
                yield break;
            }
        }
    }

    /// <summary>
    /// Titles for the cells built in QueueRowsOf, in the same order.
    /// </summary>
    public static readonly string[] QueueHeader =
        ["request", "status", "filed", "user", "email", "method", "address", "points", "coin", "app", "reconciliation", "flags"];

    public static IAsyncEnumerable<IReadOnlyList<string?>> QueueRows(OperatorService ops, BooksService.QueueFilter filter, CancellationToken cancellationToken) =>
        QueueRowsOf(Queue(ops, filter, cancellationToken));

    /// <summary>
    /// Takes any sequence of reviews, not just the filtered queue, so another selection can be
    /// exported with the same columns. It has no token of its own and stops when its source does.
    /// </summary>
    public static async IAsyncEnumerable<IReadOnlyList<string?>> QueueRowsOf(IAsyncEnumerable<(string Id, Dictionary<string, object?> Review)> reviews)
    {
        await foreach (var (id, r) in reviews)
        {
            // A field missing from the review gives an empty cell, as Text turns null into "". The
            // points column is filled from "amount". The last cell joins with spaces the codes
            // whose "flag_" field holds the boolean true; a text "true" does not count.
            yield return
            [
                id, OperatorService.Short(Text(r.GetValueOrDefault("status"))), Text(r.GetValueOrDefault("filedAt")),
                Text(r.GetValueOrDefault("userId")), Text(r.GetValueOrDefault("email")), Text(r.GetValueOrDefault("method")),
                Text(r.GetValueOrDefault("address")), Text(r.GetValueOrDefault("amount")), Text(r.GetValueOrDefault(CashoutRequestFields.BitcoinAmount)),
                Text(r.GetValueOrDefault("app")), ConsolePages.WordOf(r),
                string.Join(" ", FlagCodes.All.Where(c => r.GetValueOrDefault("flag_" + c) is true)),
            ];
        }
    }

    /// <summary>
    /// Titles for the cells of PlayerRow, in the same order.
    /// </summary>
    public static readonly string[] PlayersHeader = ["user", "email", "points", "blocked", "country", "registered", "last cash-out"];

    /// <summary>
    /// Maps one user document to its cells. An absent field gives an empty cell, so "blocked" is
    /// empty for a player without that field and "false" only where false is stored.
    /// </summary>
    public static IReadOnlyList<string?> PlayerRow(string id, IReadOnlyDictionary<string, object?> data) =>
    [
        id, Text(data.GetValueOrDefault("UserEmail")), Text(data.GetValueOrDefault(UserFields.TotalPoints)), Text(data.GetValueOrDefault(UserFields.IsBlocked)),
        Text(data.GetValueOrDefault("Country")), Text(data.GetValueOrDefault("RegisterDate")), Text(data.GetValueOrDefault(UserFields.LastCashoutTime)),
    ];

    public static async IAsyncEnumerable<IReadOnlyList<string?>> PlayerRows(OperatorService ops,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        // No filter and no order field, so the pages follow the document path.
        await foreach (var doc in All(ops, DocumentPath.Parse(AccessRules.Users), null, null, null, false, cancellationToken))
        {
            yield return PlayerRow(doc.Path.Id, doc.Data!);
        }
    }

    /// <summary>
    /// Titles for the cells of LedgerRows, in the same order; old and new stand on either side of
    /// the entry as OldValue and NewValue.
    /// </summary>
    public static readonly string[] LedgerHeader = ["time", "kind", "amount", "old", "new", "app", "device", "session", "key", "source", "reference", "detail"];

    public static async IAsyncEnumerable<IReadOnlyList<string?>> LedgerRows(OperatorService ops, string userId,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        // Ledger's order is kept, so the file runs from the oldest entry to the newest.
        await foreach (var e in Ledger(ops, userId, cancellationToken))
        {
            // Numbers go through Text and not Number, which gives plain digits: 1500 is written as
            // 1500, without the grouping comma the pages use.
            yield return
            [
                Text(e.Time), e.Kind, Text(e.Amount), Text(e.OldValue), Text(e.NewValue), e.AppId, e.DeviceId, e.SessionId, e.IdempotencyKey, e.Source,
                e.Reference, e.Detail,
            ];
        }
    }

    /// <summary>
    /// Titles for the cells of ActivityRows, in the same order.
    /// </summary>
    public static readonly string[] ActivitiesHeader = ["date", "type", "description", "points", "app"];

    public static async IAsyncEnumerable<IReadOnlyList<string?>> ActivityRows(OperatorService ops, string userId,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        // Limits the activities to those whose owner field equals the user id, newest first, the
        // opposite of the ledger export. The date is also the value All stores in its cursor
        // between pages.
        await foreach (var doc in All(ops, DocumentPath.Parse(AccessRules.Activities), AccessRules.ActivityOwnerField, userId, "date", true, cancellationToken))
        {
            var a = doc.Data!;
            // Points are read from the same field name that holds the total in a user document;
            // here it belongs to the activity.
            yield return [Text(a.GetValueOrDefault("date")), Text(a.GetValueOrDefault("Type")), Text(a.GetValueOrDefault("Description")),
                Text(a.GetValueOrDefault(UserFields.TotalPoints)), AppOf(a)];
        }
    }

    /// <summary>The app that logged an activity: the game writes its bundle id; older entries may carry a game name.</summary>
    public static string AppOf(IReadOnlyDictionary<string, object?> activity) =>
        Text(activity.GetValueOrDefault("BundleId")) is { Length: > 0 } bundle ? bundle : Text(activity.GetValueOrDefault("GameName"));
}
