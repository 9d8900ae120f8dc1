/*
 * Turns an address picked on screen, or the one remembered as signed in, into an ID token. SignIn
 * and SignInSilently both end in IssueAsync, which checks the address, asks the provider for a
 * token and records the account in KnownAccounts; that record is what a later silent sign-in
 * reads.
 */
using PairMint.Platform.Auth;

namespace PairMint.App.Account;

/// <summary>
/// The sign-in kit of the default run: the cloud's local identity provider behind an in-window
/// account chooser. It answers like the Google kit: an ID token for the chosen account.
/// </summary>
public sealed class LocalSignInKit(ILocalIdentityProvider provider, KnownAccounts accounts, Func<IAccountChooser?> chooser) : IGoogleSignInKit
{
    public SignInConfiguration Configuration { get; set; } = new() { RequestEmail = true, RequestIdToken = true };

    public KnownAccounts Accounts => accounts;

    public async Task<SignInAccount> SignIn()
    {
        // Asked for at each sign-in, since the screen may come and go between calls.
        var screen = chooser() ?? throw new SignInException("The account chooser is not on screen.");
        var address = await screen.ChooseAsync(accounts.Addresses)
                      ?? throw new OperationCanceledException("The account chooser was closed.");
        return await IssueAsync(address.Trim());
    }

    public Task<SignInAccount> SignInSilently() =>
        accounts.SignedIn is { } address
            ? IssueAsync(address)
            : Task.FromException<SignInAccount>(new SignInException("No local account is signed in to sign in silently."));

    public void SignOut() => accounts.SignOut();

    /// <summary>
    /// Goes further than SignOut: the address also leaves the remembered list. With nobody signed
    /// in, nothing happens.
    /// </summary>
    public void Disconnect()
    {
        if (accounts.SignedIn is { } address)
            accounts.Forget(address);
    }

    private async Task<SignInAccount> IssueAsync(string address)
    {
        if (EmailAddressRule.Problem(address) is { } problem)
            throw new SignInException(problem);
        string token;
        try
        {
            token = await provider.IssueIdTokenAsync(address);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            throw new SignInException("The local identity provider refused the sign-in.", ex);
        }
        // Comes after the token, so a refused address is neither listed nor marked as signed in.
        accounts.Remember(address);
        return new SignInAccount(Configuration.RequestIdToken ? token : null, Configuration.RequestEmail ? address : null, null);
    }
}
