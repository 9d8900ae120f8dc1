using PairMint.Engine;
using PairMint.Engine.UI;

namespace PairMint.App.Account;

/// <summary>
/// The in-window account chooser of the local sign-in: the accounts used on this machine, and
/// "use another account" with an e-mail entry that refuses malformed addresses. Cancellable.
/// </summary>
public sealed class AccountChooserPopUp : Controller, IAccountChooser
{
    public const float Width = 476;
    public const float RowHeight = 56;
    public const float RowSpacing = 10;
    /// <summary>Rows shown before the list scrolls; the half row shows there is more.</summary>
    public const float VisibleRows = 3.5f;
    private const float ListTop = 92;
    private const float Gap = 16;
    private const float NoAccountsHeight = 44;
    private const float UseAnotherHeight = 50;
    private const float EmailHeight = 174;
    private const float CancelHeight = 48;
    private const float CancelBottom = 22;
    private const float CardOffsetY = 20;

    private TaskCompletionSource<string?>? pending;
    private int accountCount;

    /// <summary>The chooser of the loaded login scene, if any.</summary>
    public static AccountChooserPopUp? Current
    {
        get => Shown.Value;
        private set => Shown.Value = value;
    }

    private static readonly EngineLocal<AccountChooserPopUp?> Shown = new(null);

    public SceneObject? Panel { get; set; }
    /// <summary>The chooser's pop-up; closing it (Esc) cancels like the Cancel button.</summary>
    public Popup? PanelPopup { get; set; }
    public SceneObject? AccountsList { get; set; }
    public SceneObject? NoAccountsText { get; set; }
    public SceneObject? EmailPanel { get; set; }
    public SceneObject? UseAnotherButton { get; set; }
    public SceneObject? CancelButton { get; set; }
    public TextInput? EmailInput { get; set; }
    public Label? EmailError { get; set; }

    public bool IsOpen => Panel?.ActiveInHierarchy ?? false;

    protected override void Awake()
    {
        Shown.Set(Engine, this);
        EmailInput?.OnSubmit.AddListener(_ => UseTypedAddress());
        // The message about the last attempt no longer applies once the address is being edited.
        EmailInput?.OnValueChanged.AddListener(_ => ClearError());
        PanelPopup?.Closed.AddListener(Cancel);
    }

    protected override void OnDestroy()
    {
        if (Shown.Of(Engine) == this)
            Shown.Set(Engine, null);
        pending?.TrySetResult(null);
    }

    public Task<string?> ChooseAsync(IReadOnlyList<string> knownAccounts)
    {
        pending?.TrySetResult(null);
        pending = new TaskCompletionSource<string?>();
        FillAccounts(knownAccounts);
        EmailPanel?.SetActive(knownAccounts.Count == 0);
        UseAnotherButton?.SetActive(knownAccounts.Count > 0);
        Arrange();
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
        Arrange();
        EmailInput?.Focus();
    }

    public void UseTypedAddress()
    {
        var address = EmailInput?.Text.Trim() ?? "";
        if (EmailAddressRule.Problem(address) is { } problem)
        {
            if (EmailError is not null)
                EmailError.Text = problem;
            // The press on Continue took the keyboard away; give it back so the player can correct the address.
            EmailInput?.Focus();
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

    /// <summary>
    /// Packs the card to what it shows: the known accounts at the top (a long list scrolls), then
    /// "Use another account" or the e-mail entry right under them, then Cancel.
    /// </summary>
    private void Arrange()
    {
        var inner = Width - 56;
        var y = ListTop;
        if (accountCount == 0)
        {
            if (NoAccountsText is not null)
                NoAccountsText.Layout = Layout.Anchored(Anchor.Top, inner, NoAccountsHeight, 0, y);
            y += NoAccountsHeight;
        }
        else
        {
            var rows = Math.Min(accountCount, VisibleRows);
            var listHeight = rows * RowHeight + (MathF.Ceiling(rows) - 1) * RowSpacing;
            if (AccountsList is not null)
                AccountsList.Layout = Layout.Anchored(Anchor.Top, inner, listHeight, 0, y);
            y += listHeight;
        }
        y += Gap;
        if (EmailPanel?.Active == true)
        {
            EmailPanel.Layout = Layout.Anchored(Anchor.Top, inner, EmailHeight, 0, y);
            y += EmailHeight;
        }
        else if (UseAnotherButton?.Active == true)
        {
            UseAnotherButton.Layout = Layout.Anchored(Anchor.Top, inner, UseAnotherHeight, 0, y);
            y += UseAnotherHeight;
        }
        y += 8;
        if (CancelButton is not null)
            CancelButton.Layout = Layout.Anchored(Anchor.Top, 200, CancelHeight, 0, y);
        y += CancelHeight + CancelBottom;
        if (Panel is not null)
            Panel.Layout = Layout.Centered(Width, y, 0, CardOffsetY);
    }

    private void FillAccounts(IReadOnlyList<string> knownAccounts)
    {
        accountCount = knownAccounts.Count;
        if (AccountsList is null)
            return;
        for (var i = AccountsList.ChildCount - 1; i >= 0; i--)
            AccountsList.GetChild(i).Destroy();
        NoAccountsText?.SetActive(knownAccounts.Count == 0);
        AccountsList.Get<ScrollList>()?.ScrollToTop();
        foreach (var address in knownAccounts)
        {
            var chosen = address;
            var button = new Button { Text = address, Style = ButtonStyle.Secondary, FontSize = 20 };
            button.OnClick.AddListener(() => Finish(chosen));
            AccountsList.Children.Add(new SceneObject("Account " + address)
            {
                Layout = Layout.Row(RowHeight),
                Controllers = { button },
            });
        }
    }
}
