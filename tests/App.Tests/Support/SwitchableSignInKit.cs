/*
 * Wraps a real sign-in kit so that SignIn can give a chosen outcome, while configuration, silent
 * sign-in, sign-out and disconnect go through to the real one. The choice in Next stays in force
 * until it is changed.
 */
using PairMint.Platform.Auth;

namespace PairMint.App.Tests.Support;

/// <summary>A sign-in kit whose answer a test picks: cancelled, failed, or a given ID token; or the real kit.</summary>
public sealed class SwitchableSignInKit(IGoogleSignInKit real) : IGoogleSignInKit
{
    public enum Answer { Real, Cancel, Fail, Token }

    public Answer Next { get; set; } = Answer.Real;

    public string Token { get; set; } = "not-a-token";

    public int SignIns { get; private set; }

    public SignInConfiguration Configuration
    {
        get => real.Configuration;
        set => real.Configuration = value;
    }

    public Task<SignInAccount> SignIn()
    {
        // Counted before the answer is chosen, so cancelled and failed attempts count too.
        SignIns++;
        // Cancel and Fail return finished tasks, so the caller meets the outcome on awaiting, not
        // as a throw from the call.
        return Next switch
        {
            Answer.Cancel => Task.FromCanceled<SignInAccount>(new CancellationToken(true)),
            Answer.Fail => Task.FromException<SignInAccount>(new SignInException("The kit failed.")),
            Answer.Token => Task.FromResult(new SignInAccount(Token, "someone@example.com", null)),
            _ => real.SignIn(),
        };
    }

    public Task<SignInAccount> SignInSilently() => real.SignInSilently();

    public int SignOuts { get; private set; }

    public void SignOut()
    {
        SignOuts++;
        real.SignOut();
    }

    public void Disconnect() => real.Disconnect();
}
