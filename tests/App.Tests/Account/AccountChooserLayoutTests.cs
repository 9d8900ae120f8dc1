/*
 * Opens the account chooser with 0, 1, 3 or 8 remembered addresses and measures where its parts
 * land on screen. With no addresses the email panel is there from the start; otherwise a button
 * stands in its place until it is clicked. AssertStacked does the geometry by walking down the
 * parts, so they must be passed in their order from top to bottom.
 */
using PairMint.App.Account;
using PairMint.App.Tests.Support;
using PairMint.Engine.Rendering;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Account;

/// <summary>The account chooser card is as tall as what it shows, with no empty bands between its parts.</summary>
public sealed class AccountChooserLayoutTests : FixturePerTest
{
    private const float MaxGap = 26;
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public async Task The_card_packs_its_rows_the_other_account_choice_and_cancel(int known)
    {
        var run = await fixture.Launch();
        run.WaitForLoginReady();
        run.AcceptConsents();
        var addresses = Enumerable.Range(1, known).Select(i => $"player{i}@example.com").ToList();
        // Kept as a task rather than awaited, because its answer depends on the cancel click made
        // later in this same method; awaiting it here would stall the test.
        var choice = AccountChooserPopUp.Current!.ChooseAsync(addresses);
        run.Host.Step(3);

        var card = Rect("AccountChooser");
        var title = Rect("AccountChooserTitle");
        var top = known == 0 ? Rect("NoAccountsText") : Rect("AccountsList");
        var middle = known == 0 ? Rect("EmailPanel") : Rect("UseAnotherAccountButton");
        var cancel = Rect("ChooserCancelButton");
        AssertStacked(card, title, top, middle, cancel);

        if (known > 0)
        {
            var rows = addresses.Select(a => Rect("Account " + a)).ToList();
            Assert.Equal(top.Y, rows[0].Y, 1);
            var list = run.Host.Get<ScrollList>("AccountsList");
            // Up to three rows the list is exactly as tall as its rows, so the last row ends where
            // the list ends and nothing scrolls.
            if (known <= 3)
            {
                Assert.Equal(rows[^1].Bottom, top.Bottom, 1);
                Assert.Equal(0, list.MaxScroll);
            }
            else
            {
                // A long list keeps the card on the screen and scrolls.
                Assert.True(list.MaxScroll > 0);
                Assert.True(card.Height < 640);
            }

            run.Host.Click("UseAnotherAccountButton");
            run.Host.Step(2);
            Assert.False(run.Host.IsActive("UseAnotherAccountButton"));
            // The click swaps the button for the email panel and may resize the card, so each
            // rectangle is read again instead of reusing those measured above.
            AssertStacked(Rect("AccountChooser"), Rect("AccountChooserTitle"), Rect("AccountsList"), Rect("EmailPanel"), Rect("ChooserCancelButton"));
        }

        run.Host.Click("ChooserCancelButton");
        Assert.Null(run.Host.Await(choice, 10, "the cancelled choice"));
        await run.DisposeAsync();

        Rect Rect(string name) => run.Host.Engine.Find(name)!.ScreenRect;
    }

    /// <summary>Each part lies under the one before it, inside the card, with at most a small gap.</summary>
    private static void AssertStacked(Rect card, params Rect[] parts)
    {
        var edge = card.Y;
        foreach (var part in parts)
        {
            // A negative distance would mean an overlap. The first part is measured from the
            // card's top, later ones from the bottom of the part before: after a part ending at
            // 100, the next must start between 100 and 136.
            Assert.InRange(part.Y - edge, 0, MaxGap + 10);
            Assert.True(part.X >= card.X && part.Right <= card.Right, $"{part} lies inside {card}");
            edge = part.Bottom;
        }
        Assert.InRange(card.Bottom - edge, 0, MaxGap);
    }
}
