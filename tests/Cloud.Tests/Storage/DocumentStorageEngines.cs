/*
 * Runs the shared tests of DocumentStorageContract against three engines, with each class
 * overriding OpenAsync to build its engine on the clock it is given. The in-memory engine needs
 * nothing else, the SQLite one keeps its database file in a temporary folder, and the Postgres one
 * uses the connection string of a class fixture. Without that string the Postgres class returns a
 * storage that refuses to work, so the decision to skip falls at the first use and not at opening.
 */
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Support;

namespace PairMint.Cloud.Tests.Storage;

public sealed class InMemoryDocumentStorageTests : DocumentStorageContract
{
    protected override Task<IDocumentStorage> OpenAsync(TimeProvider clock) =>
        Task.FromResult<IDocumentStorage>(new InMemoryDocumentStorage(clock));
}

public sealed class SqliteDocumentStorageTests : DocumentStorageContract, IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// The file name is fixed, so a second open within one test reaches the same database, while
    /// xunit's new instance per test gives each test its own folder.
    /// </summary>
    protected override Task<IDocumentStorage> OpenAsync(TimeProvider clock) =>
        Task.FromResult<IDocumentStorage>(SqliteDocumentStorage.Open(folder.File("cloud.db"), clock));

    public void Dispose() => folder.Dispose();
}

public sealed class PostgresDocumentStorageTests(PostgresTestDatabase database) : DocumentStorageContract, IClassFixture<PostgresTestDatabase>
{
    protected override async Task<IDocumentStorage> OpenAsync(TimeProvider clock) =>
        database.ConnectionString == null ? new Unavailable(database) : await PostgresDocumentStorage.OpenAsync(database.ConnectionString, clock);

    /// <summary>Stands in when no cluster is configured; every use skips or fails the test with the reason.</summary>
    internal sealed class Unavailable(PostgresTestDatabase database) : IDocumentStorage
    {
        public Task<StoredDocument> GetAsync(PairMint.Platform.Documents.DocumentPath path, CancellationToken cancellationToken = default) => Refuse<StoredDocument>();

        public Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
            CancellationToken cancellationToken = default) => Refuse<IReadOnlyList<WriteResult>>();

        public Task<IReadOnlyList<StoredDocument>> QueryAsync(DocumentQuery query, CancellationToken cancellationToken = default) =>
            Refuse<IReadOnlyList<StoredDocument>>();

        public IDocumentSubscription Watch(PairMint.Platform.Documents.DocumentPath path, Func<DocumentChange, ValueTask> onChange,
            bool includeCurrent = true) => Refuse<IDocumentSubscription>().Result;

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;

        private Task<T> Refuse<T>()
        {
            // Require comes first so that its own skip or failure reaches the test runner. Refuse
            // is not async, so the exception leaves the call directly and Watch never waits on
            // Result.
            database.Require();
            throw new InvalidOperationException();
        }
    }
}
