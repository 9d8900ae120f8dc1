using PairMint.Engine;
using PairMint.Engine.UI;

namespace PairMint.App.Account;

/// <summary>
/// The in-window account chooser of the local sign-in: the accounts used on this machine, and
/// "use another account" with an e-mail entry that refuses malformed addresses. Cancellable.
/// </summary>
public sealed class AccountChooserPopUp : Controller, IAccountChooser
{
    private TaskCompletionSource<string?>? pending;

    /// <summary>The chooser of the loaded login scene, if any.</summary>
    public static AccountChooserPopUp? Current { get; private set; }

    public SceneObject? Panel { get; set; }
    /// <summary>The chooser's pop-up; closing it (Esc) cancels like the Cancel button.</summary>
    public Popup? PanelPopup { get; set; }
    public SceneObject? AccountsList { get; set; }
    public SceneObject? NoAccountsText { get; set; }
    public SceneObject? EmailPanel { get; set; }
    public SceneObject? UseAnotherButton { get; set; }
    public TextInput? EmailInput { get; set; }
    public Label? EmailError { get; set; }

    public bool IsOpen => Panel?.ActiveInHierarchy ?? false;

    protected override void Awake()
    {
        Current = this;
        EmailInput?.OnSubmit.AddListener(_ => UseTypedAddress());
        // The message about the last attempt no longer applies once the address is being edited.
        EmailInput?.OnValueChanged.AddListener(_ => ClearError());
        PanelPopup?.Closed.AddListener(Cancel);
    }

    protected override void OnDestroy()
    {
        if (Current == this)
            Current = null;
        pending?.TrySetResult(null);
    }

    public Task<string?> ChooseAsync(IReadOnlyList<string> knownAccounts)
    {
        pending?.TrySetResult(null);
        pending = new TaskCompletionSource<string?>();
        FillAccounts(knownAccounts);
        EmailPanel?.SetActive(knownAccounts.Count == 0);
        UseAnotherButton?.SetActive(knownAccounts.Count > 0);
        if (EmailInput is not null)
            EmailInput.Text = "";
        ClearError();
        Panel?.Show();
        if (knownAccounts.Count == 0)
            EmailInput?.Focus();
        return pending.Task;
    }

    public void UseAnotherAccount()
    {
        UseAnotherButton?.Hide();
        EmailPanel?.Show();
        EmailInput?.Focus();
    }

    public void UseTypedAddress()
    {
        var address = EmailInput?.Text.Trim() ?? "";
        if (EmailAddressRule.Problem(address) is { } problem)
        {
            if (EmailError is not null)
                EmailError.Text = problem;
            return;
        }
        Finish(address);
    }

    public void Cancel() => Finish(null);

    private void ClearError()
    {
        if (EmailError is not null)
            EmailError.Text = "";
    }

    private void Finish(string? address)
    {
        EmailInput?.Blur();
        Panel?.Hide();
        var done = pending;
        pending = null;
        done?.TrySetResult(address);
    }

    private void FillAccounts(IReadOnlyList<string> knownAccounts)
    {
        if (AccountsList is null)
            return;
        for (var i = AccountsList.ChildCount - 1; i >= 0; i--)
            AccountsList.GetChild(i).Destroy();
        NoAccountsText?.SetActive(knownAccounts.Count == 0);
        foreach (var address in knownAccounts)
        {
            var chosen = address;
            var button = new Button { Text = address, Style = ButtonStyle.Secondary, FontSize = 20 };
            button.OnClick.AddListener(() => Finish(chosen));
            AccountsList.Children.Add(new SceneObject("Account " + address)
            {
                Layout = Layout.Row(56),
                Controllers = { button },
            });
        }
    }
}
