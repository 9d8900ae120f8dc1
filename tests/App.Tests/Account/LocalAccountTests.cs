/*
 * Checks the local side of signing in: the rule for well-formed e-mail addresses, the list of
 * accounts used before, and the advertising identifier. The last two are backed by files in a data
 * folder, so a restart is played by building a second object on the same folder. xUnit makes a new
 * instance of the class per test case, which gives each case its own temporary folder, removed
 * again in Dispose.
 */
using PairMint.App.Account;
using PairMint.App.Platform;

namespace PairMint.App.Tests.Account;

public sealed class LocalAccountTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pairmint-accounts-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The second case has blanks around the address and still passes, so the rule tolerates outer
    /// spaces, while a blank inside the name is refused.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("  first.last+tag@mail.example.co.uk ", true)]
    [InlineData("o'neil@example.org", true)]
    [InlineData("", false)]
    [InlineData("plainaddress", false)]
    [InlineData("two@@example.com", false)]
    [InlineData("a@b@example.com", false)]
    [InlineData(".dot@example.com", false)]
    [InlineData("dot.@example.com", false)]
    [InlineData("do..t@example.com", false)]
    [InlineData("name@localhost", false)]
    [InlineData("name@-example.com", false)]
    [InlineData("name@example..com", false)]
    [InlineData("name@example.c0m", false)]
    [InlineData("na me@example.com", false)]
    [InlineData("name@exa_mple.com", false)]
    [InlineData("<script>@example.com", false)]
    public void Malformed_addresses_are_refused_with_a_reason(string address, bool wellFormed)
    {
        Assert.Equal(wellFormed, EmailAddressRule.IsWellFormed(address));
        // Problem must agree with IsWellFormed: null for an accepted address, some reason for a
        // refused one.
        Assert.Equal(wellFormed, EmailAddressRule.Problem(address) is null);
    }

    [Fact]
    public void Known_accounts_survive_a_restart_newest_first_and_sign_out_keeps_the_list()
    {
        var accounts = new KnownAccounts(folder);
        accounts.Remember("a@example.com");
        accounts.Remember("b@example.com");
        // Differs from the first address in case alone, so it replaces that entry and moves to the
        // front: a, then b a, then A b.
        accounts.Remember("A@example.com");
        accounts.SignOut();

        // A fresh object has nothing in memory, so what it lists must come from the folder.
        var again = new KnownAccounts(folder);
        Assert.Equal(["A@example.com", "b@example.com"], again.Addresses);
        Assert.Null(again.SignedIn);
        // Remembering b puts it back in front and signs it in; forgetting it must then drop it
        // from the stored list too, which the third object reads.
        again.Remember("b@example.com");
        again.Forget("b@example.com");
        Assert.Equal(["A@example.com"], new KnownAccounts(folder).Addresses);
    }

    [Fact]
    public void A_damaged_accounts_file_reads_as_empty()
    {
        File.WriteAllText(Path.Combine(folder, KnownAccounts.FileName), "{not json");
        Assert.Empty(new KnownAccounts(folder).Addresses);
    }

    [Fact]
    public void The_advertising_id_is_made_once_per_data_folder()
    {
        var first = new AdvertisingId(folder).Get();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        Assert.Equal(first, new AdvertisingId(folder).Get());
        // Text that is no identifier is replaced by a new one, and the new one is stored, as the
        // last read shows.
        File.WriteAllText(Path.Combine(folder, AdvertisingId.FileName), "garbage");
        var remade = new AdvertisingId(folder).Get();
        Assert.NotEqual(first, remade);
        Assert.Equal(remade, new AdvertisingId(folder).Get());
    }

    [Fact]
    public void An_unusable_data_folder_gives_an_empty_advertising_id()
    {
        var blocked = Path.Combine(folder, "file");
        // A plain file takes the place of the parent directory, so no folder can be created below
        // it.
        File.WriteAllText(blocked, "");
        Assert.Equal("", new AdvertisingId(Path.Combine(blocked, "sub")).Get());
    }
}
