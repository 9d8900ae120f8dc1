namespace PairMint.Cloud.Tests.Support;

public static class Waiting
{
    /// <summary>A cap that only a hung test reaches; passing runs never depend on it.</summary>
    public static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);

    /// <summary>Polls the condition; fails naming <paramref name="what"/> if the cap passes first.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Cap;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"Gave up waiting for: {what}");
            }
            await Task.Delay(5);
        }
    }
}
