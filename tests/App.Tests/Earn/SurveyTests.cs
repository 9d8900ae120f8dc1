/*
 * Drives the survey flow end to end, from the menu button to the stored points. A test usually
 * narrows the offer with OnlySurvey, signs a player in with OnMenu, clicks through the panel with
 * Answer, and then checks log lines, pop-ups, the user document and the activities. Survey
 * documents are written before the sign-in because the kit already looks for a survey at wake-up.
 * The inherited fixture holds the service's data, while the GameRun that OnMenu returns belongs to
 * the test, which disposes it last.
 */
using PairMint.App.Account;
using PairMint.App.Earn;
using PairMint.App.Tests.Play;
using PairMint.App.Tests.Support;
using PairMint.Cloud.Client.Surveys;
using PairMint.Platform;
using PairMint.Platform.Surveys;

namespace PairMint.App.Tests.Earn;

/// <summary>The survey controller and the earnings pop-up on the headless host against the real survey service.</summary>
public sealed class SurveyTests : FixturePerTest
{
    protected override Task<GameFixture> StartFixtureAsync() => EarnRun.StartFixtureAsync();

    /// <summary>Makes <paramref name="reward"/>'s survey the only one offered.</summary>
    private async Task OnlySurvey(long reward)
    {
        // With these three switched off, the survey written below is the only active one, so the
        // button cannot open another whose questions would not fit the choices given to Answer.
        foreach (var id in new[] { "play-habits", "rewards", "devices" })
            await fixture.WriteAsync("update", "surveys/" + id, new Dictionary<string, object?> { ["active"] = false });
        // The cap of 1 is what makes a second request find no survey after a completion. The first
        // question has three choices and the others two, so only the indexes 0 and 1 are valid for
        // all of them.
        await fixture.WriteAsync("set", "surveys/quick", new Dictionary<string, object?>
        {
            ["title"] = "Quick one",
            ["reward"] = reward,
            ["capPerUser"] = 1L,
            ["questions"] = new List<object?>
            {
                new Dictionary<string, object?> { ["text"] = "Cats or dogs?", ["choices"] = new List<object?> { "Cats", "Dogs", "Both" } },
                new Dictionary<string, object?> { ["text"] = "Tea or coffee?", ["choices"] = new List<object?> { "Tea", "Coffee" } },
                new Dictionary<string, object?> { ["text"] = "Sea or hills?", ["choices"] = new List<object?> { "Sea", "Hills" } },
            },
        });
    }

    /// <summary>
    /// Signs a player in and waits until the survey button is there to click. With points at 0 the
    /// balance is left as sign-in made it.
    /// </summary>
    private async Task<(GameRun Run, string UserId)> OnMenu(string email, long points = 0)
    {
        var run = await PlayRun.SignedInOnMenu(fixture, email);
        var userId = run.HeldUser.UserId!;
        if (points > 0)
        {
            // The listener has to be running before the wait below, because it brings the written
            // balance into the held user. The survey's reward is then added to a known starting
            // balance.
            run.InFrame(() => UserManager.instance.ListenUserDocument());
            await fixture.WriteAsync("update", "users/" + userId, new Dictionary<string, object?> { ["TotalPoints"] = points });
            run.RunUntil(() => run.HeldUser.TotalPoints == points, "the starting balance");
        }
        run.RunUntil(() => run.Host.IsActive("SurveyButton"), "the survey button");
        return (run, userId);
    }

    /// <summary>
    /// Opens the panel and picks one zero-based choice per question, in order. With the survey from
    /// OnlySurvey, 0, 1, 0 picks Cats, Coffee and Sea and completes it; a single choice leaves the
    /// panel open with two questions to go.
    /// </summary>
    private static void Answer(GameRun run, params int[] choices)
    {
        run.Host.Click("SurveyButton");
        run.RunUntil(() => run.Host.IsActive(SurveyPanelView.ObjectName), "the survey panel");
        Assert.Contains("Survey Opened", run.LogLines);
        foreach (var choice in choices)
        {
            run.Host.Click("SurveyChoice " + choice);
            // Every question's buttons share the names "SurveyChoice n", so a frame has to pass
            // before the next click, or it could land on the question just answered.
            run.Host.Step();
        }
    }

    /// <summary>
    /// The query selects by user only, and the type is filtered here, so activities of other types
    /// do not disturb the counts.
    /// </summary>
    private async Task<List<Dictionary<string, object?>>> Activities(string userId) =>
        (await fixture.QueryAsync("activities", "UserId", userId)).Where(a => (string?)a["Type"] == "pollfish").ToList();

    [Fact]
    public async Task The_survey_kit_is_initialised_with_the_apps_parameters_and_shows_its_indicator_top_left()
    {
        var (run, _) = await OnMenu("params@example.com");
        var kit = (CloudSurveyClient)PlatformServices.Surveys!;
        var p = kit.Parameters!;
        // Comparing tuples checks the six parameters in one assertion, and a failure prints them
        // side by side.
        Assert.Equal((PollfishManager.apiKey, true, true, true, IndicatorPosition.TOP_LEFT, 10),
            (p.ApiKey, p.ReleaseMode, p.RewardMode, p.OfferwallMode, p.IndicatorPosition, p.IndicatorPadding));
        Assert.Null(p.UserId);
        run.RunUntil(() => run.Host.IsActive(SurveyScreen.IndicatorName), "the indicator");
        var rect = run.Host.Find(SurveyScreen.IndicatorName).ScreenRect;
        // The position equals the padding of 10 passed to the kit, measured from the top and left
        // edges.
        Assert.Equal((10f, 10f), (rect.X, rect.Y));
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_indicator_covers_nothing_of_the_menu()
    {
        var (run, _) = await OnMenu("room@example.com");
        run.RunUntil(() => run.Host.IsActive(SurveyScreen.IndicatorName), "the indicator");
        run.Host.Step();
        var indicator = run.Host.Find(SurveyScreen.IndicatorName).ScreenRect;
        var parts = run.Host.Find("Menu").Children.Where(c => c.ActiveInHierarchy).ToList();
        // Guards the loop below, which would pass without checking anything if the list of active
        // parts were empty.
        Assert.Contains(parts, p => p.Name == "BalanceCard");
        foreach (var part in parts)
        {
            var r = part.ScreenRect;
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so a part that starts exactly at the indicator's right edge does not count as
            // covered.
            bool overlaps = r.X < indicator.Right && indicator.X < r.Right && r.Y < indicator.Bottom && indicator.Y < r.Bottom;
            Assert.False(overlaps, $"{part.Name} at {r} lies under the indicator at {indicator}");
        }
        await run.DisposeAsync();
    }

    [Fact]
    public async Task The_indicator_stays_under_the_menus_pop_ups()
    {
        var (run, _) = await OnMenu("under@example.com");
        run.RunUntil(() => run.Host.IsActive(SurveyScreen.IndicatorName), "the indicator");
        // Clickable before the pop-up opens and again after it closes: this ties the refusal in
        // between to the pop-up and not to the indicator itself.
        Assert.True(run.Host.CanClick(SurveyScreen.IndicatorName));
        run.Host.Click("SingOutBtn");
        run.RunUntil(() => run.Host.IsActive("SignOutPopUp"), "the sign-out question");
        Assert.False(run.Host.CanClick(SurveyScreen.IndicatorName));
        run.Host.Click("SignOutCancelButton");
        run.Host.Step();
        Assert.True(run.Host.CanClick(SurveyScreen.IndicatorName));
        await run.DisposeAsync();
    }

    /// <summary>
    /// 25 on top of 100 must end at 125. A reward of 0 leaves 70 unchanged, yet the pop-up and the
    /// activity are still expected.
    /// </summary>
    [Theory]
    [InlineData(25L, 100L)]
    [InlineData(0L, 70L)]
    public async Task A_completed_survey_shows_its_reward_adds_it_to_the_points_and_logs_the_activity(long reward, long points)
    {
        await OnlySurvey(reward);
        var (run, userId) = await OnMenu($"survey{reward}@example.com", points);
        // The choices must differ, since three equal ones are rejected and earn nothing.
        Answer(run, 0, 1, 0);
        run.RunUntil(() => run.Host.IsActive("SurveyPopUp"), "the earnings pop-up");
        Assert.Equal("Pollfish Survey Earning Points: " + reward, EarnRun.PopUpText);
        Assert.Contains("PollfishDemo: Survey was completed - " + reward, run.LogLines);
        // The credit and the activity may arrive in either order, so the wait needs both. The
        // condition is synchronous, hence the blocking Result.
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.TotalPoints == points + reward && Activities(userId).Result.Count == 1, "the credit and the activity");
        var activity = Assert.Single(await Activities(userId));
        Assert.Equal("Pollfish Reward: " + reward, activity["Description"]);
        // The cloud credited the reward before it answered, so the balance the activity logs is the held one: from before
        // the credit, or after it when the listener brought the credit first. Never the reward twice.
        Assert.Contains(activity["TotalPoints"], new object?[] { points, points + reward });
        // Thirty more frames give a second credit time to show up: 100 and 25 must stay at 125 and
        // not become 150.
        run.Host.Step(30);
        Assert.Equal(points + reward, (await fixture.ReadUserAsync(userId))!.TotalPoints);

        // The pop-up comes over the panel; closing it shows the panel's thanks.
        run.Host.Click("SurveyPopUpCloseButton");
        run.RunUntil(() => run.Host.IsActive("SurveyDoneButton"), "the panel's thanks");
        Assert.True(run.Host.IsShowing($"Thank you! {reward} points are yours."));
        run.Host.Click("SurveyDoneButton");
        run.Host.Step();
        Assert.Contains("Survey Closed", run.LogLines);
        Assert.False(run.Host.IsActive(SurveyPanelView.ObjectName));
        // The survey is taken: asking again finds none.
        run.Host.Click("SurveyButton");
        // The cap of one completion per user is used up, although the survey is still active.
        run.RunUntil(() => run.LogLines.Contains("Survey Not Available"), "no survey left");
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Answers_that_are_all_the_same_are_rejected_and_earn_nothing()
    {
        await OnlySurvey(30);
        var (run, userId) = await OnMenu("same@example.com");
        // Index 1 exists in all three questions, so the answers are valid one by one and are
        // refused only for being equal.
        Answer(run, 1, 1, 1);
        run.RunUntil(() => run.LogLines.Contains("User Rejected Survey"), "the rejection");
        // The checks below look for things that must not happen, so extra frames run first to let
        // a late pop-up or credit appear.
        run.Host.Step(20);
        Assert.False(run.Host.IsActive("SurveyPopUp"));
        Assert.Empty(await Activities(userId));
        Assert.Equal(0, (await fixture.ReadUserAsync(userId))!.TotalPoints);
        await run.DisposeAsync();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_survey_closed_half_way_earns_nothing(bool byEsc)
    {
        await OnlySurvey(30);
        var (run, userId) = await OnMenu($"halfway{byEsc}@example.com");
        // One answer of three, so the survey is begun but not completed when it is closed.
        Answer(run, 1);
        if (byEsc)
            run.Host.Press(PairMint.Engine.Rendering.Key.Escape);
        else
            run.Host.Click("SurveyClose");
        run.Host.Step();
        Assert.Contains("Survey Closed", run.LogLines);
        Assert.False(run.Host.IsActive(SurveyPanelView.ObjectName));
        run.Host.Step(20);
        // The completion message starts with this prefix, so its absence shows that no completion
        // was reported.
        Assert.DoesNotContain(run.LogLines, l => l.StartsWith("PollfishDemo", StringComparison.Ordinal));
        Assert.Equal(0, (await fixture.ReadUserAsync(userId))!.TotalPoints);
        await run.DisposeAsync();
    }

    [Fact]
    public async Task Esc_closes_the_panel_half_way_and_after_the_thanks_and_the_survey_opens_again()
    {
        await OnlySurvey(30);
        var (run, userId) = await OnMenu("esc@example.com");
        Answer(run, 1);
        run.Host.Press(PairMint.Engine.Rendering.Key.Escape);
        run.Host.Step();
        Assert.Contains("Survey Closed", run.LogLines);
        Assert.False(run.Host.IsActive(SurveyPanelView.ObjectName));

        // Closed by Esc, the panel opens again from the first question and runs to its end.
        Answer(run, 0, 1, 0);
        run.RunUntil(() => run.Host.IsActive("SurveyPopUp"), "the earnings pop-up");
        // This first Esc goes to the earnings pop-up, which lies over the panel. The panel stays
        // open with its thanks and needs an Esc of its own.
        run.Host.Press(PairMint.Engine.Rendering.Key.Escape);
        run.RunUntil(() => run.Host.IsActive("SurveyDoneButton"), "the panel's thanks");
        run.Host.Press(PairMint.Engine.Rendering.Key.Escape);
        run.Host.Step();
        // Counted instead of searched for, because the half-way close already left the same line
        // in the log.
        Assert.Equal(2, EarnRun.Count(run, "Survey Closed"));
        Assert.False(run.Host.IsActive(SurveyPanelView.ObjectName));
        // Exactly 30: the abandoned attempt paid nothing and the completed one paid once.
        run.RunUntil(() => fixture.ReadUserAsync(userId).Result!.TotalPoints == 30, "the credit");
        await run.DisposeAsync();
    }

    [Fact]
    public async Task With_no_survey_for_the_player_the_button_reports_not_available_or_not_eligible()
    {
        await OnlySurvey(30);
        // The survey stays active but is limited to a country the player is not in, which gives
        // "not eligible" and not "not available". It is written before the sign-in so that the
        // wake-up look meets it too.
        await fixture.WriteAsync("update", "surveys/quick", new Dictionary<string, object?> { ["countries"] = new List<object?> { "XX" } });
        var (run, _) = await OnMenu("elsewhere@example.com");
        // The kit's own look at wake-up reports it too; the press reports it once more.
        run.RunUntil(() => EarnRun.Count(run, "User Not Eigible Survey") == 1, "not eligible at wake-up");
        run.Host.Click("SurveyButton");
        run.RunUntil(() => EarnRun.Count(run, "User Not Eigible Survey") == 2, "not eligible");
        Assert.False(run.Host.IsActive(SurveyPanelView.ObjectName));
        // Switched off while the run goes on, so the next press has to ask the service again to
        // give the other answer.
        await fixture.WriteAsync("update", "surveys/quick", new Dictionary<string, object?> { ["active"] = false });
        run.Host.Click("SurveyButton");
        run.RunUntil(() => run.LogLines.Contains("Survey Not Available"), "not available");
        await run.DisposeAsync();
    }
}
