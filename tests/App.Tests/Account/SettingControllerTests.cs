/*
 * Checks the typed getters that SettingController offers over the settings document delivered
 * last. Deliver wraps a dictionary in a snapshot and hands it to OnSettingsDelivered, after which
 * the getters read from that map. The map is static state tied to the engine, so each test has its
 * own host and resets the settings at the end.
 */
using PairMint.App.Config;
using PairMint.App.Tests.Support;
using PairMint.Engine.Testing;
using PairMint.Platform.Database;

namespace PairMint.App.Tests.Account;

public sealed class SettingControllerTests : IDisposable
{
    // The settings are kept per game: this test's own engine holds the ones it delivers, apart
    // from the games other tests run meanwhile.
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // Reset comes before the host is disposed, because the settings to clear are the ones held
        // for this host's engine.
        SettingController.Reset();
        host.Dispose();
    }

    private static void Deliver(Dictionary<string, object?>? data) =>
        SettingController.OnSettingsDelivered(new DocumentSnapshot("settings/x", data));

    [Fact]
    public void Getters_fail_until_a_document_arrives()
    {
        Assert.ThrowsAny<Exception>(() => SettingController.GamePointsUp);
        Assert.ThrowsAny<Exception>(() => SettingController.TjActive);
        // A snapshot without data does not count as a delivery: the getters go on failing as they
        // did before it.
        Deliver(null);
        Assert.ThrowsAny<Exception>(() => SettingController.GamePointsUp);
        Deliver(new() { ["gamePointsUp"] = 150L });
        Assert.Equal("150", SettingController.GamePointsUp);
    }

    [Fact]
    public void A_delivery_replaces_the_map_so_a_removed_key_fails()
    {
        Deliver(new() { ["tapjoyActive"] = true, ["surveyActive"] = false });
        Assert.True(SettingController.TjActive);
        // The second map lacks "tapjoyActive". If deliveries were merged, the getter would still
        // return true instead of throwing.
        Deliver(new() { ["surveyActive"] = false });
        Assert.Throws<KeyNotFoundException>(() => SettingController.TjActive);
        Assert.False(SettingController.PfishActive);
        // Null data leaves the previous map in place, so the value delivered before it can still
        // be read.
        Deliver(null);
        Assert.False(SettingController.PfishActive);
    }

    [Theory]
    [InlineData("en-US", 1500.5, "1500.5")]
    [InlineData("de-DE", 1500.5, "1500,5")]
    [InlineData("tr-TR", 0.25, "0,25")]
    public void Reals_read_in_the_current_culture_and_parse_back(string culture, double stored, string expected)
    {
        using var scope = new CultureScope(culture);
        Deliver(new() { ["minCashAmount"] = stored, ["cashCurrency"] = "12", ["version"] = "1.2.0" });
        Assert.Equal(expected, SettingController.MinCashAmount);
        // Parse uses the current culture, as the getter does, so "1500,5" gives 1500.5 again under
        // de-DE. Three decimals are compared because the value passes through a float.
        Assert.Equal(stored, float.Parse(SettingController.MinCashAmount), 3);
        Assert.Equal("12", SettingController.CashCurrency);
        Assert.Equal("1.2.0", SettingController.VersionNumber);
    }

    [Fact]
    public void Booleans_must_be_stored_as_booleans()
    {
        // Nothing is converted to a boolean, so the text "true" fails on the cast. The other way
        // round works: a text getter turns true into "True". A key that is present with a null
        // value fails as well.
        Deliver(new() { ["versionControl"] = "true", ["isActive"] = true, ["gamePointsDown"] = true, ["gamePointsCurrency"] = null });
        Assert.Throws<InvalidCastException>(() => SettingController.VersionControl);
        Assert.True(SettingController.IsActive);
        Assert.Equal("True", SettingController.GamePointsDown);
        Assert.ThrowsAny<Exception>(() => SettingController.PointCurrency);
    }
}
