/*
 * Pins down how a User converts to and from its stored dictionary, without a game or a database.
 * Records come from User.CreateNew or User.FromDocument and go back through ToDictionary, while
 * FindEntry picks one app's entry from a per-app list. StoredForm passes a record through
 * DocumentValues.Normalize first, so the read-back test sees the value types that a database read
 * gives.
 */
using PairMint.App.Account;
using PairMint.Platform.Documents;

namespace PairMint.App.Tests.Account;

public class UserRecordTests
{
    /// <summary>
    /// The names are compared as a sequence, so moving, renaming or dropping a field in
    /// ToDictionary fails the test. The lower-case start of lastPlayTime is part of the stored key.
    /// </summary>
    private static readonly string[] FieldOrder =
    [
        "UserId", "UserEmail", "CoinbaseEmail", "FaucetPayEmail", "UsersWalletAddress", "TotalPoints", "LastCashoutTime",
        "LastLogin", "CountPlays", "GameVersions", "lastPlayTime", "UserAdlenght", "AdvertiseIds", "RegisterDate",
        "IsBlocked", "IsRatedByGame", "Ip", "Country", "DeviceIds",
    ];

    [Fact]
    public void ToDictionary_has_all_nineteen_fields_in_order_with_nulls()
    {
        var map = User.CreateNew("u1", "a@b.co", "com.pairmint.game", "1.0.0", "19/12/2023 13:15:30").ToDictionary();
        Assert.Equal(FieldOrder, map.Keys);
        // Checked apart from the value: an unset Country must be written as a key with null, not
        // left out.
        Assert.True(map.ContainsKey("Country"));
        Assert.Null(map["Country"]);
        Assert.Equal(0L, map["TotalPoints"]);
        var adLenght = Assert.IsType<Dictionary<string, object?>>(Assert.Single((List<object?>)map["UserAdlenght"]!));
        Assert.Equal(["GameName", "AdLenght", "LastUpdate"], adLenght.Keys);
    }

    [Fact]
    public void A_new_record_read_back_from_its_stored_form_keeps_the_defaults()
    {
        // The last argument, "when", serves as both the registration date and the LastUpdate of
        // the first credits entry, and is kept as plain text without being parsed.
        var back = User.FromDocument(StoredForm(User.CreateNew("u1", "a@b.co", "app.a", "2.1", "when")));
        Assert.Equal(("u1", "a@b.co", 0), (back.UserId, back.UserEmail, back.TotalPoints));
        Assert.All(new[] { back.CoinbaseEmail, back.FaucetPayEmail, back.UsersWalletAddress, back.LastCashoutTime, back.Ip }, v => Assert.Equal("", v));
        Assert.Null(back.Country);
        Assert.Empty(back.AdvertiseIds!);
        Assert.Empty(back.DeviceIds!);
        Assert.False(back.IsBlocked);
        Assert.Equal("when", back.RegisterDate);
        Assert.Equal("", back.LastLogin.FindEntry("app.a")!.LoginDate);
        Assert.Equal(0, back.CountPlays.FindEntry("app.a")!.CountPlay);
        Assert.Equal("2.1", back.GameVersions.FindEntry("app.a")!.GameVersion);
        Assert.Null(back.lastPlayTime.FindEntry("app.a")!.LastPlay);
        var credits = back.UserAdlenght.FindEntry("app.a")!;
        Assert.Equal((20, "when"), (credits.AdLenght, credits.LastUpdate));
    }

    /// <summary>
    /// FindEntry compares names exactly, case included, and takes the first match. For "app.a" it
    /// skips "App.A" with 1 and returns the entry with 5, never reaching the later duplicate with
    /// 9.
    /// </summary>
    [Fact]
    public void The_first_exact_entry_serves_and_others_are_written_back_as_read()
    {
        var doc = new Dictionary<string, object?>
        {
            ["UserAdlenght"] = new List<object?>
            {
                Entry("App.A", 1),
                Entry("app.a", 5),
                Entry("app.b", 7),
                Entry("app.a", 9),
            },
            ["SomethingElse"] = "kept by the database, not the record",
        };
        var user = User.FromDocument(doc);
        Assert.Equal(5, user.UserAdlenght.FindEntry("app.a")!.AdLenght);
        Assert.Null(user.UserAdlenght.FindEntry("app.c"));
        // FindEntry returns the list's own entry and not a copy, so the change to 4 reaches the
        // written form.
        user.UserAdlenght.FindEntry("app.a")!.AdLenght = 4;
        var written = (List<object?>)user.ToDictionary()["UserAdlenght"]!;
        // All four entries come back in the order read, duplicate included, and only the second
        // differs. Convert.ToInt64 accepts the credits as either an int or a long.
        Assert.Equal(
            [("App.A", 1L), ("app.a", 4L), ("app.b", 7L), ("app.a", 9L)],
            written.Cast<Dictionary<string, object?>>().Select(e => ((string)e["GameName"]!, Convert.ToInt64(e["AdLenght"]))));
        // A key the record does not know is dropped on reading, so writing this dictionary as a
        // full replacement would erase it from the document.
        Assert.False(user.ToDictionary().ContainsKey("SomethingElse"));
    }

    /// <summary>
    /// Absent strings and lists become null, unlike the empty ones of a new record, so code that
    /// reads a partial document has to allow for both.
    /// </summary>
    [Fact]
    public void Missing_fields_read_as_empty_values()
    {
        var user = User.FromDocument(new Dictionary<string, object?> { ["UserId"] = "u", ["TotalPoints"] = 12L });
        Assert.Equal(12, user.TotalPoints);
        Assert.Null(user.LastLogin);
        Assert.Null(user.UserEmail);
        Assert.Null(user.DeviceIds);
        // FindEntry accepts a null list and returns null, so callers need no check of their own.
        Assert.Null(user.LastLogin.FindEntry("app"));
    }

    [Fact]
    public void Copy_shares_no_lists()
    {
        var user = User.CreateNew("u", "e", "app", "1", "t");
        var copy = user.Copy();
        // One change goes to a list and one to an object inside a list. The second would show in
        // the original if Copy duplicated the lists but shared their entries.
        copy.DeviceIds!.Add("d");
        copy.UserAdlenght![0].AdLenght = 3;
        Assert.Empty(user.DeviceIds!);
        Assert.Equal(20, user.UserAdlenght![0].AdLenght);
    }

    private static Dictionary<string, object?> Entry(string gameName, long credits) =>
        new() { ["GameName"] = gameName, ["AdLenght"] = credits, ["LastUpdate"] = "t" };

    /// <summary>What the database hands back: the canonical value types of documents.</summary>
    private static Dictionary<string, object?> StoredForm(User user) => DocumentValues.Normalize(user.ToDictionary());
}
