using PairMint.App.Account;
using PairMint.App.Tests.Support;

namespace PairMint.App.Tests.Account;

/// <summary>
/// The account chooser in a real window with none, one and several accounts used before; each
/// state is saved as a screenshot (into PAIRMINT_SCREENSHOTS when set) and checked for a drawn screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AccountChooserWindowTests
{
    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_chooser_is_drawn_packed_in_a_real_window(int known)
    {
        using var w = new WindowedGame("chooser", prepare: data =>
        {
            var accounts = new KnownAccounts(data);
            for (var i = known; i >= 1; i--)
                accounts.Remember($"player{i}@example.com");
            accounts.SignOut();
        });
        var engine = w.Engine;

        w.Until(() => !LoadSceneManager.instance.IsShown, "the service check");
        w.Click("PrivacyAcceptButton");
        w.Click("OtherPermAcceptButton");
        w.Frames(5);
        w.Click("SignInButton");
        w.Until(() => engine.Find("AccountChooser")!.ActiveInHierarchy, "the account chooser");
        w.Frames(20);
        w.Shot($"chooser-{known}-known");
        Assert.Equal(known, engine.Find("AccountsList")!.ChildCount);
        if (known > 0)
        {
            w.Click("UseAnotherAccountButton");
            w.Frames(20);
            w.Shot($"chooser-{known}-known-other");
        }
        w.Click("ChooserCancelButton");
        w.Frames(5);
        Assert.False(engine.Find("AccountChooser")!.ActiveInHierarchy);
    }
}
