using System.Collections;
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Play;
using PairMint.Engine.Audio;
using PairMint.Engine.Net;
using PairMint.Engine.Routines;
using PairMint.Engine.UI;
using PairMint.Engine;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.App.Cashout;

// The cash-out screen's filing and its pop-ups: following the cloud's answer, the refusal and
// error pop-ups, the rating offer and the ways out of each.
public sealed partial class CashoutSceneManager
{
    /// <summary>
    /// Files the confirmed cash-out. The report of the filed cash-out waits for the cloud's answer:
    /// a refusal is shown with the points kept, and a filing the cloud has not answered after a few
    /// seconds is reported as queued on this computer.
    /// </summary>
    public void CashoutComplete()
    {
        if (following)
            return;
        if (choiceWallet == 1)
            CashoutController.instance.CashoutSuccesfulWallet();
        else if (choiceFaucet == 1)
            CashoutController.instance.CashoutSuccesfulFaucet();
        else
            return;
        SureCashoutPopUp?.Hide();
        StartRoutine(FollowFiling(CashoutController.instance.Filing));
    }

    private IEnumerator FollowFiling(Task? filing)
    {
        if (filing is null)
            yield break;
        following = true;
        if (!filing.IsCompleted)
        {
            SetFilingPopUp("Sending your cash-out request…", waiting: true);
            FilingPopUp?.Show();
            var queuedAt = Engine.Clock.RealTime + QueuedAfterSeconds;
            yield return Wait.Until(() => filing.IsCompleted || Engine.Clock.RealTime >= queuedAt);
            if (!filing.IsCompleted)
            {
                SetFilingPopUp("No answer from the cloud yet. Your request is saved on this computer and is sent once, " +
                               "as soon as the connection is back. Your points stay until it is filed.", waiting: false);
                yield return Wait.Until(() => filing.IsCompleted);
            }
            FilingPopUp?.Hide();
        }
        following = false;
        if (filing.IsCompletedSuccessfully)
        {
            ReadLastFiling();
            CashOutPopUp?.Show();
            Play(1);
        }
        else
        {
            ShowRefusal(CashoutController.RefusalFor(filing.Exception?.InnerException ?? filing.Exception!));
        }
    }

    private void SetFilingPopUp(string text, bool waiting)
    {
        if (FilingText is not null)
            FilingText.Text = text;
        FilingSpinner?.SetActive(waiting);
        FilingCloseButton?.SetActive(!waiting);
    }

    private void ShowRefusal(string text)
    {
        if (CashoutController.Exists)
            CashoutController.instance.RefusalShown = true;
        if (CashoutErrorText is not null)
            CashoutErrorText.Text = text;
        CashoutErrorPopUp?.Show();
    }

    /// <summary>Closes the queued-filing notice; the request stays queued and is followed by the cash-out service.</summary>
    public void FilingPopUpQuit()
    {
        Play(0);
        FilingPopUp?.Hide();
    }

    public void CashoutErrorQuit()
    {
        Play(0);
        CashoutErrorPopUp?.Hide();
    }

    public void CashPopUpQuit()
    {
        Play(0);
        CashOutPopUp?.Hide();
        if (RatingBonus() is not { } bonus)
            return;
        if (UserManager.instance.currentUser?.IsRatedByGame == true)
            return;
        RateUsPopUp?.Show();
        if (RateUsPopUpText is not null)
            RateUsPopUpText.Text = "RATE US! & EARN " + bonus.ToString(CultureInfo.InvariantCulture) + "POINTS!";
    }

    public void RateUsPopUpQuit()
    {
        if (RatingBonus() is null)
            return;
        StartRoutine(OpenURL(StoreLink()));
        // Closing the offer is the whole write: the cloud credits the bonus in its commit, once in the
        // account's life, and the new balance comes back through the document listener.
        var manager = UserManager.instance;
        if (manager.currentUser is { } user)
            user.IsRatedByGame = true;
        manager.UpdateUserDocument(UserFields.IsRatedByGame, true);
        RateUsPopUp?.Hide();
    }

    /// <summary>Closes the rating offer without taking it; it comes again after the next cash-out.</summary>
    public void RateUsNotNow()
    {
        Play(0);
        RateUsPopUp?.Hide();
    }

    public void NotSureCashout()
    {
        Play(0);
        SureCashoutPopUp?.Hide();
    }

    public void NotEnoughPointsQuit()
    {
        Play(0);
        NotEnoughPoints?.Hide();
    }

    public void NotEnoughdateQuit()
    {
        Play(0);
        NotEnoughDatePopUp?.Hide();
    }

    public void ClaimHistoryOpen()
    {
        Play(0);
        Engine.Scenes.Load(CashActivitiesScene.Name);
    }

    public void BackBtn()
    {
        Play(0);
        if (LoadSceneManager.Exists)
            LoadSceneManager.instance.ShowLoadingPanel();
        Engine.Scenes.Load(MainScene.Name);
    }

    /// <summary>The FaucetPay sign-up page, opened at once without a probe.</summary>
    public void OpenWeb() => Engine.Device.OpenUrl(BuildSettings.Current.FaucetPaySignUpUrl);

    /// <summary>Opens <paramref name="url"/> only when a GET of it answers; otherwise the request's error goes to the log.</summary>
    public IEnumerator OpenURL(string url)
    {
        linkProbes++;
        try
        {
            using var request = HttpRequest.Get(url);
            yield return request.Send();
            if (request.Result != HttpOutcome.Success)
            {
                Log.Warning(request.Error ?? "The page could not be fetched.");
                yield break;
            }
            Engine.Device.OpenUrl(url);
        }
        finally
        {
            linkProbes--;
        }
    }

    private static string StoreLink() =>
        BuildSettings.Current.StoreUrlFor(ApplicationIdentifier.applicationIdentifier);

    private void Play(int index)
    {
        if (index < Sesler.Count)
            Sesler[index].Play();
    }
}
