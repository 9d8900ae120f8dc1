using Microsoft.Extensions.Logging.Abstractions;
using PairMint.Cloud.Client.Live;

namespace PairMint.Cloud.Tests.Client;

public sealed class OutboxFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pairmint-outbox-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Entries_survive_a_restart_in_order_until_removed()
    {
        var outbox = new Outbox(folder, NullLogger.Instance);
        outbox.Add(new OutboxEntry("k1", "[{\"op\":\"delete\",\"path\":\"a/1\"}]"));
        outbox.Add(new OutboxEntry("k2", "[{\"op\":\"set\",\"path\":\"a/2\",\"data\":{\"n\":1,\"r\":1.0}}]"));
        outbox.Add(new OutboxEntry("k3", "[]"));
        outbox.Remove("k1");

        var reopened = new Outbox(folder, NullLogger.Instance);
        Assert.Equal([("k2", "[{\"op\":\"set\",\"path\":\"a/2\",\"data\":{\"n\":1,\"r\":1.0}}]"), ("k3", "[]")],
            reopened.Pending.Select(e => (e.Key, e.WritesJson)));
        Assert.False(File.Exists(Path.Combine(folder, Outbox.FileName + ".new")));
    }

    [Theory]
    [InlineData("{\"entries\":[{\"key\":\"k1\",\"writes\":[]}")]
    [InlineData("not json")]
    [InlineData("{\"other\":1}")]
    public void A_damaged_file_is_set_aside_rather_than_replayed(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Outbox.FileName), content);
        var outbox = new Outbox(folder, NullLogger.Instance);
        Assert.Empty(outbox.Pending);
        Assert.Equal(content, File.ReadAllText(Path.Combine(folder, Outbox.FileName + ".damaged")));
        outbox.Add(new OutboxEntry("k", "[]"));
        Assert.Single(new Outbox(folder, NullLogger.Instance).Pending);
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }
}
