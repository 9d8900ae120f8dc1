/*
 * Tests the claim button of the cash-out screen, from balance, payout method and last cash-out to
 * the pop-up that opens. InitializeAsync starts the fixture and a time server whose Date comes
 * from the trusted field at the moment of each request, so a test that moves the clock must set
 * that field before it opens the screen. CashoutRun's OnCashoutScreen then gives a run with the
 * wanted points and user fields. The tests click a method and ClaimButton and compare OpenPopUps
 * with the expected names. Tests dispose their runs, and DisposeAsync releases what they shared.
 */
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Cashout;
using PairMint.App.Tests.Support;
using PairMint.Platform.Documents;
using static PairMint.App.Tests.Cashout.CashoutRun;

namespace PairMint.App.Tests.Cashout;

/// <summary>The claim rules of the cash-out screen, in order: minimum, seven days, an address on file.</summary>
public sealed class CashoutClaimTests : IAsyncLifetime
{
    /// <summary>The trusted time of these tests: a time server answering one fixed "Date".</summary>
    private static readonly DateTime Trusted = new(2026, 3, 20, 10, 0, 0, DateTimeKind.Utc);

    private readonly TinyHttpServer timeServer = new();
    /// <summary>
    /// Starts from the fixed date and may be moved by a test. xUnit creates a new instance of the
    /// class for each test, so the change does not carry over.
    /// </summary>
    private DateTime trusted = Trusted;
    private GameFixture fixture = null!;

    public async Task InitializeAsync()
    {
        fixture = await GameFixture.StartAsync();
        // The "R" format with the invariant culture gives the form an HTTP Date header needs, even
        // when a test runs under another culture.
        timeServer.Respond = _ => new TinyHttpServer.Answer(200, [("Date", trusted.ToString("R", CultureInfo.InvariantCulture))], "");
        fixture.Settings.TimeServerUrl = timeServer.Url + "time";
        // With UTC as the app's zone, its local time equals the server's time and the tests need
        // no offset.
        fixture.Zone = TimeZoneInfo.Utc;
    }

    public async Task DisposeAsync()
    {
        // The app side stops first, so nothing is left asking for the time when the server goes.
        await fixture.DisposeAsync();
        timeServer.Dispose();
    }

    /// <summary>
    /// 999 and 4999 lie one point below the two minimums, 1000 and 5000 exactly on them. The wallet
    /// row with 1000 shows that reaching the other method's minimum does not help. A passing claim
    /// stops at the address pop-up because the new account has no address yet.
    /// </summary>
    [Theory]
    [InlineData("FaucetChoiceBtn", 999, "NotEnoughPoints", "Minimum cash out amount: 1000 Points!")]
    [InlineData("FaucetChoiceBtn", 1000, "MailPopUp", null)]
    [InlineData("WalletChoiceBtn", 4999, "NotEnoughPoints", "Minimum cash out amount: 5000 Points!")]
    [InlineData("WalletChoiceBtn", 1000, "NotEnoughPoints", "Minimum cash out amount: 5000 Points!")]
    [InlineData("WalletChoiceBtn", 5000, "usersWalletPopUp", null)]
    public async Task The_method_s_minimum_decides_and_a_balance_equal_to_it_passes(string method, int points, string popUp, string? message)
    {
        var run = await OnCashoutScreen(fixture, $"min{method}{points}@example.com", points);
        Assert.True(run.Host.IsShowing(points.ToString(CultureInfo.InvariantCulture)));

        run.Host.Click(method);
        run.Host.Click("ClaimButton");

        Assert.Equal([popUp], OpenPopUps(run));
        // Rows that pass the minimum have a null message, as the text of a pop-up that is not open
        // says nothing.
        if (message is not null)
            Assert.Equal(message, Manager(run).NotEnoughPopupText!.Text);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_chosen_payout_method_is_shown_as_selected_and_only_it()
    {
        var run = await OnCashoutScreen(fixture, "chosen@example.com", 100);
        (bool Faucet, bool Wallet) Marked() => (run.Host.IsActive("FaucetChoiceMark"), run.Host.IsActive("WalletChoiceMark"));
        // Nothing is chosen on opening, so a mark seen later must come from a click.
        Assert.Equal((false, false), Marked());

        run.Host.Click("FaucetChoiceBtn");
        // One frame runs between the click and the check; the marks are expected by then, not
        // within the click itself.
        run.Host.Step();
        Assert.Equal((true, false), Marked());
        Assert.Equal(PairMint.Engine.UI.ButtonStyle.Primary, Manager(run).FaucetChoiceButton!.Style);
        Assert.Equal(PairMint.Engine.UI.ButtonStyle.Secondary, Manager(run).WalletChoiceButton!.Style);

        run.Host.Click("WalletChoiceBtn");
        run.Host.Step();
        Assert.Equal((false, true), Marked());
        Assert.Equal(PairMint.Engine.UI.ButtonStyle.Primary, Manager(run).WalletChoiceButton!.Style);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Without_a_method_the_choice_pop_up_shows_and_hides_itself_after_one_second()
    {
        // Both the 100 points and the "garbage" date would stop a claim later on. The choice
        // pop-up and the missing date log line show that the method is checked before either.
        var run = await OnCashoutScreen(fixture, "nochoice@example.com", 100, new Dictionary<string, object?> { ["LastCashoutTime"] = "garbage" });

        run.Host.Click("ClaimButton");
        Assert.Equal(["WalletChoicePopup"], OpenPopUps(run));
        Assert.DoesNotContain(run.LogLines, l => l.StartsWith("lastCashoutTimeString", StringComparison.Ordinal));
        // 0.95 seconds is just short of the limit, and another 0.1 makes 1.05, just past it, so
        // the two checks enclose the one second.
        run.Host.AdvanceGameSeconds(0.95);
        Assert.True(run.Host.IsActive("WalletChoicePopup"));
        run.Host.AdvanceGameSeconds(0.1);
        Assert.Empty(OpenPopUps(run));
        await run.DisposeAsync();
    }

    /// <summary>
    /// A wait one hour short of seven days is refused and exactly seven days passes. A null culture
    /// means the text is written in the current one; the de-DE and tr-TR rows must give the same
    /// results from text in another date format.
    /// </summary>
    public static TheoryData<string, string?, string?> WaitingTimes() => new()
    {
        // How long before the trusted time the last cash-out was, the culture that wrote it, the pop-up.
        { "never", null, "SureCashoutPopUp" },
        { "6d23h", null, "NotEnoughDatePopUp" },
        { "7d", null, "SureCashoutPopUp" },
        { "6d23h", "de-DE", "NotEnoughDatePopUp" },
        { "7d", "tr-TR", "SureCashoutPopUp" },
    };

    [Theory]
    [MemberData(nameof(WaitingTimes))]
    public async Task The_last_cash_out_must_be_seven_days_before_the_trusted_time(string before, string? writtenIn, string? popUp)
    {
        var run = await OnCashoutScreen(fixture, $"wait{before}{writtenIn}@example.com", 2000,
            new Dictionary<string, object?> { ["FaucetPayEmail"] = "payee@example.com" });
        // Set before any date text is made, so rows without a culture of their own are written in
        // en-US on any machine.
        using var culture = new CultureScope("en-US");
        var now = TimeManager.instance.time;
        // The offsets below count from the app's clock, so it must first be shown to hold the
        // trusted time. SpecifyKind changes only the label, not the value.
        Assert.Equal(Trusted, DateTime.SpecifyKind(now, DateTimeKind.Utc));
        // From 20 March 10:00, "6d23h" gives 13 March 11:00 and the last arm, for "7d", gives 13
        // March 10:00. "never" stays an empty text, which counts as no earlier cash-out.
        var last = before switch
        {
            "never" => "",
            "6d23h" => DateText.From(now - TimeSpan.FromDays(6) - TimeSpan.FromHours(23), writtenIn is null ? null : CultureInfo.GetCultureInfo(writtenIn)),
            _ => DateText.From(now - TimeSpan.FromDays(7), writtenIn is null ? null : CultureInfo.GetCultureInfo(writtenIn)),
        };
        // Set on the held record after the start, because the value depends on the clock of the
        // running app.
        run.HeldUser.LastCashoutTime = last;

        run.Host.Click("FaucetChoiceBtn");
        run.Host.Click("ClaimButton");

        Assert.Equal(popUp is null ? [] : [popUp], OpenPopUps(run));
        if (last != "")
        {
            Assert.Contains("lastCashoutTimeString: " + last, run.LogLines);
            Assert.Contains(run.LogLines, l => l.StartsWith("TryParseExact Result ", StringComparison.Ordinal));
        }
        if (popUp == "NotEnoughDatePopUp")
        {
            Assert.Contains("DATE TiME NOW: " + DateText.From(now), run.LogLines);
            Assert.StartsWith("Your next cash-out opens on ", Manager(run).NextCashoutText!.Text);
        }
        await run.DisposeAsync();
    }

    /// <summary>
    /// The dates are chosen to be misread. 12 January 2026 written day first is 12/01/2026, which
    /// month first is 1 December 2026. 1 December 2025 written month first would, read day first,
    /// be 12 January 2025, long enough ago to let the claim through. The ar-SA and fa-IR rows add
    /// cultures whose default calendar is not the Gregorian one.
    /// </summary>
    public static TheoryData<string, string, string, int, bool, string> CulturesOfTheFamily() => new()
    {
        // The day of the last filing, the culture that wrote "LastCashoutTime", the culture of this app,
        // the days since, whether the cloud's request of that filing is there to read, the pop-up.
        { "2026-01-12", "en-GB", "en-US", 3, true, "NotEnoughDatePopUp" },
        { "2026-01-12", "en-GB", "en-US", 3, false, "NotEnoughDatePopUp" },
        { "2025-12-01", "en-US", "en-GB", 4, true, "NotEnoughDatePopUp" },
        { "2026-01-12", "de-DE", "en-US", 8, true, "SureCashoutPopUp" },
        { "2026-01-12", "ar-SA", "en-US", 3, true, "NotEnoughDatePopUp" },
        { "2026-01-12", "en-US", "fa-IR", 13, true, "SureCashoutPopUp" },
        { "2026-01-05", "tr-TR", "ar-SA", 3, true, "NotEnoughDatePopUp" },
        { "2026-02-03", "fa-IR", "en-GB", 7, true, "SureCashoutPopUp" },
    };

    [Theory]
    [MemberData(nameof(CulturesOfTheFamily))]
    public async Task The_seven_days_count_from_the_same_day_in_every_culture_of_the_family(
        string day, string writtenIn, string readIn, int daysSince, bool recorded, string popUp)
    {
        var last = DateTime.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddHours(10);
        // Must come before the screen opens, since the app fetches its time on the way there. For
        // 12 January and 3 days the clock says 15 January 10:00.
        trusted = DateTime.SpecifyKind(last.AddDays(daysSince), DateTimeKind.Utc);
        // The app runs in the reading culture from its launch, while the text below is written
        // explicitly in the other one.
        using var culture = new CultureScope(readIn);
        var lastText = DateText.From(last, CultureInfo.GetCultureInfo(writtenIn));
        // When recorded is true, a cash-out document with a real timestamp is stored before the
        // screen opens. When it is false only the text is there, and the claim must still be
        // refused after 3 days.
        var run = await OnCashoutScreen(fixture, $"family{writtenIn}{readIn}{daysSince}{recorded}@example.com", 2000,
            new Dictionary<string, object?> { ["FaucetPayEmail"] = "payee@example.com", ["LastCashoutTime"] = lastText },
            beforeOpen: recorded
                ? userId => fixture.WriteAsync("set", $"users/{userId}/cashouts/earlier", new Dictionary<string, object?>
                {
                    ["userId"] = userId, ["date"] = new Timestamp(DateTime.SpecifyKind(last, DateTimeKind.Utc)), ["bitcoinAmount"] = "0.00000100000",
                })
                : null);
        // Claiming before the filing has been read and the held record has the text would test the
        // screen without the data of this case.
        run.RunUntil(() => Manager(run).LastFilingRead && run.HeldUser.LastCashoutTime == lastText, "the last filing on the screen");
        Assert.Equal(trusted, DateTime.SpecifyKind(TimeManager.instance.time, DateTimeKind.Utc));

        run.Host.Click("FaucetChoiceBtn");
        run.Host.Click("ClaimButton");

        Assert.Equal([popUp], OpenPopUps(run));
        if (popUp == "NotEnoughDatePopUp")
        {
            // The next date is the filing day plus seven, so 19 January for 12 January. The check
            // after it asks for the month's name in the reading culture and its calendar.
            Assert.Equal(CashoutSceneManager.NextCashoutWords(last.AddDays(7)), Manager(run).NextCashoutText!.Text);
            Assert.Contains(last.AddDays(7).ToString("MMMM", CultureInfo.CurrentCulture), Manager(run).NextCashoutText!.Text);
        }
        else
        {
            // The cloud, which keeps no record of the earlier filing here, files it as the screen said.
            run.Host.Click("CashoutCompleteButton");
            // Waits for either pop-up, so a refusal by the cloud fails on the comparison below and
            // not as a timeout.
            run.RunUntil(() => run.Host.IsActive("CashOutPopUp") || run.Host.IsActive("CashoutErrorPopUp"), "the cloud's answer to the filing");
            Assert.Equal(["CashOutPopUp"], OpenPopUps(run));
        }
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Date_text_no_culture_of_the_family_reads_ends_the_claim_without_a_pop_up()
    {
        var run = await OnCashoutScreen(fixture, "unreadable@example.com", 2000, new Dictionary<string, object?> { ["FaucetPayEmail"] = "payee@example.com" });
        // Text that cannot be read counts neither as "never cashed out" nor as "too early": the
        // claim just ends, and the log line is the only trace.
        run.HeldUser.LastCashoutTime = "someday soon";

        run.Host.Click("FaucetChoiceBtn");
        run.Host.Click("ClaimButton");

        Assert.Empty(OpenPopUps(run));
        Assert.Contains(run.LogLines, l => l.StartsWith("TryParseExact Is Invalid ", StringComparison.Ordinal));
        await run.DisposeAsync();
    }

    /// <summary>
    /// A mail address needs an "@" with something before it, and a single character is enough. The
    /// wallet rows enclose the length rule: 20 characters are refused and 21 accepted.
    /// </summary>
    [Theory]
    [InlineData("MailPopUp", "FaucetMail", "MailSaveButton", "", false)]
    [InlineData("MailPopUp", "FaucetMail", "MailSaveButton", "payee.example.com", false)]
    [InlineData("MailPopUp", "FaucetMail", "MailSaveButton", "@example.com", false)]
    [InlineData("MailPopUp", "FaucetMail", "MailSaveButton", "p@example.com", true)]
    [InlineData("usersWalletPopUp", "WalletAddress", "WalletSaveButton", "LTC4567890123456789X", false)]
    [InlineData("usersWalletPopUp", "WalletAddress", "WalletSaveButton", "LTC4567890123456789XY", true)]
    public async Task A_payout_address_is_checked_then_saved_shown_and_written_with_the_record(
        string popUp, string input, string save, string typed, bool saved)
    {
        var wallet = popUp == "usersWalletPopUp";
        // 6000 points clear both minimums, so the claim reaches the address pop-up with either
        // method.
        var run = await OnCashoutScreen(fixture, $"addr{save}{typed.Length}{saved}@example.com", 6000);
        run.Host.Click(wallet ? "WalletChoiceBtn" : "FaucetChoiceBtn");
        run.Host.Click("ClaimButton");
        Assert.Equal([popUp], OpenPopUps(run));

        if (typed != "")
            run.Host.TypeInto(input, typed);
        run.Host.Click(save);

        // A refused address leaves its pop-up open for another try and logs the same line for mail
        // and wallet. Nothing was saved, so the test ends here.
        if (!saved)
        {
            Assert.Equal([popUp], OpenPopUps(run));
            Assert.Contains("hatalı mail", run.LogLines);
            await run.DisposeAsync();
            return;
        }
        Assert.Empty(OpenPopUps(run));
        Assert.True(run.Host.IsShowing(typed));
        Assert.Equal(typed, wallet ? run.HeldUser.UsersWalletAddress : run.HeldUser.FaucetPayEmail);
        var userId = UserId(run);
        // The held record has the address as soon as the button is clicked, but the stored one
        // follows after some frames and has to be polled. The pattern lets a missing record count
        // as not yet there.
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result is { } u && (wallet ? u.UsersWalletAddress : u.FaucetPayEmail) == typed,
            "the address in the stored record");
        // The claim does not go on by itself; pressing it again asks for confirmation.
        run.Host.Click("ClaimButton");
        Assert.Equal(["SureCashoutPopUp"], OpenPopUps(run));
        await run.DisposeAsync();
    }
}
