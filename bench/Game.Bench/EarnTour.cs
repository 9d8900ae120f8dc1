/*
 * Plays a scripted earnings story through real game windows and saves a screenshot at each stage.
 * Run keeps one cloud server and one temporary folder for the whole tour and goes through three
 * phases in a fixed order: take the offer, sign in from a second process, collect the reward and
 * answer a survey. Each phase passes an iterator script to RunTour through Phase; the scripts
 * yield clicks, shots and frames to wait. The first and last phase share a data folder, which is
 * how the player carries over between them.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using PairMint.App;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Earn;
using PairMint.Engine;
using PairMint.Engine.Raylib;
using PairMint.Engine.UI;
using PairMint.Testing;
using static PairMint.Bench.Game.ScreenshotTour;

namespace PairMint.Bench.Game;

/// <summary>
/// Partner earnings in real windows on one `pairmint-cloud serve` (run it under xvfb-run): a new player opens the
/// offerwall and takes the Orvane offer; a second game process, Orvane, signs the same account in; the first app
/// starts again, collects the offer (the earnings pop-up and the new balance) and a survey is answered to the end.
/// Saves a screenshot of each step. Nothing of it ships with the game.
/// </summary>
public static class EarnTour
{
    public const string Command = "screenshots-earn";
    /// <summary>
    /// Run puts this first on the child's command line, followed by the cloud URL, data folder and
    /// output folder in the order of RunSibling's parameters.
    /// </summary>
    public const string SiblingCommand = "screenshots-earn-sibling";
    /// <summary>
    /// TakeOffer and SignInToOrvane both use this address; the offer can only be credited to the
    /// player if the two apps sign in to the same account.
    /// </summary>
    private const string Email = "earn.tour@example.com";
    private const string Orvane = "com.pairmint.orvane";

    public static int Run(string outputFolder)
    {
        Directory.CreateDirectory(outputFolder);
        var root = Directory.CreateTempSubdirectory("pairmint-earn-tour-").FullName;
        try
        {
            // Declared inside the try, so the server is stopped before the finally block deletes
            // the folder with its database.
            using var cloud = StartCloud(Path.Combine(root, "cloud"));
            var home = Path.Combine(root, "game");
            Phase(cloud.Url, home, "com.pairmint.game", outputFolder, TakeOffer);

            // Orvane is another game process on the same cloud.
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            // ArgumentList passes each item as one argument, so paths with spaces need no quoting.
            foreach (var arg in new[] { typeof(EarnTour).Assembly.Location, SiblingCommand, cloud.Url.AbsoluteUri, Path.Combine(root, "orvane"), outputFolder })
                start.ArgumentList.Add(arg);
            using (var sibling = Process.Start(start)!)
            {
                // The last phase waits for a reward that depends on this sign-in, so the child
                // must have finished, and with exit code 0, before it starts.
                sibling.WaitForExit();
                if (sibling.ExitCode != 0)
                    throw new InvalidOperationException("The Orvane process failed with exit code " + sibling.ExitCode);
            }

            Phase(cloud.Url, home, "com.pairmint.game", outputFolder, CollectAndSurvey);
            return 0;
        }
        finally
        {
            // A file still in use must not fail a finished tour or hide the exception that ended
            // it, so an IOException here only leaves the folder behind.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The Orvane process: the same account signs in there and reaches the menu.</summary>
    public static int RunSibling(string cloudUrl, string dataFolder, string outputFolder)
    {
        Phase(new Uri(cloudUrl), dataFolder, Orvane, outputFolder, SignInToOrvane);
        return 0;
    }

    /// <summary>
    /// Starts the app afresh for one script. Only what is in the data folder and on the cloud
    /// survives from one phase to the next.
    /// </summary>
    private static void Phase(Uri cloudUrl, string data, string appId, string outputFolder, Func<EngineHost, IEnumerable> script)
    {
        RunTour("PairMint earnings tour", new AppOptions { DataDir = data, CloudUrl = cloudUrl, AppId = appId, AppVersion = "1.0.0" }, outputFolder,
            (engine, _) => script(engine), frameCap: 60_000);
    }

    /// <summary>
    /// Gives "" while the object or its label is missing, so Until can poll it before the screen
    /// has been built.
    /// </summary>
    private static string Text(EngineHost engine, string name) => engine.Find(name)?.Get<Label>()?.Text ?? "";

    private static IEnumerable TakeOffer(EngineHost engine)
    {
        foreach (var f in SignUp(engine, Email)) yield return f;
        // Exists is tested before instance is used, and the property pattern is false for a null
        // offerWall, so polling can begin before the offerwall is there.
        foreach (var f in Until(() => IsActive(engine, "TapjoyButton") && OfferwallController.Exists
                                      && OfferwallController.instance.offerWall is { IsContentReady: true })) yield return f;
        foreach (var f in Frames(90)) yield return f;
        yield return new Shot("earn-1-menu.png");
        yield return Click.On("TapjoyButton");
        foreach (var f in Frames(30)) yield return f;
        yield return new Shot("earn-2-offerwall.png");
        yield return Click.On("OfferButton orvane-menu");
        foreach (var f in Until(() => Text(engine, "OfferStatus orvane-menu").StartsWith("Started", StringComparison.Ordinal))) yield return f;
        foreach (var f in Frames(20)) yield return f;
        yield return new Shot("earn-3-offer-started.png");
        yield return Click.On("OfferwallClose");
        foreach (var f in Frames(30)) yield return f;
    }

    private static IEnumerable SignInToOrvane(EngineHost engine)
    {
        foreach (var f in SignUp(engine, Email)) yield return f;
        foreach (var f in Frames(120)) yield return f;
        yield return new Shot("earn-4-orvane-menu.png");
    }

    /// <summary>
    /// Has no SignUp step: it relies on the session TakeOffer left in the shared data folder to
    /// reach MainScene. The server must also have credited the offer by then, or the pop-up wait
    /// doesn't end by itself.
    /// </summary>
    private static IEnumerable CollectAndSurvey(EngineHost engine)
    {
        foreach (var f in Until(() => engine.Scenes.CurrentName == "MainScene")) yield return f;
        foreach (var f in Until(() => SurveyPopUpManager.Exists && SurveyPopUpManager.instance.SurveyPopUp!.ActiveInHierarchy && !LoadingShown())) yield return f;
        // The text must match exactly, so a change to the pop-up's wording or to the offer's 300
        // points has to be made here too.
        if (SurveyPopUpManager.instance.PopUpText!.Text != "Tapjoy Offerwall Earning Points: 300")
            throw new InvalidOperationException("The pop-up reads " + SurveyPopUpManager.instance.PopUpText.Text);
        foreach (var f in Frames(40)) yield return f;
        yield return new Shot("earn-5-offer-earned.png");
        yield return Click.On("SurveyPopUpCloseButton");
        // The balance label can lag behind the closed pop-up, so the shot waits for the new
        // figure.
        foreach (var f in Until(() => Text(engine, "userPointText") == "300")) yield return f;
        foreach (var f in Frames(30)) yield return f;
        yield return new Shot("earn-6-new-balance.png");

        foreach (var f in Until(() => IsActive(engine, "SurveyButton"))) yield return f;
        yield return Click.On("SurveyButton");
        foreach (var f in Until(() => IsActive(engine, SurveyPanelView.ObjectName))) yield return f;
        foreach (var f in Frames(30)) yield return f;
        yield return new Shot("survey-1-question.png");
        // The survey has three questions, answered with choices 1, 0 and 2; the frames between
        // clicks let the next question appear.
        yield return Click.On("SurveyChoice 1");
        foreach (var f in Frames(30)) yield return f;
        yield return new Shot("survey-2-next-question.png");
        yield return Click.On("SurveyChoice 0");
        foreach (var f in Frames(30)) yield return f;
        yield return Click.On("SurveyChoice 2");
        // This is the same pop-up object as for the offer. It was closed above, so finding it
        // active again means the survey's own reward has arrived.
        foreach (var f in Until(() => SurveyPopUpManager.instance.SurveyPopUp!.ActiveInHierarchy)) yield return f;
        foreach (var f in Frames(40)) yield return f;
        yield return new Shot("survey-3-earned.png");
        yield return Click.On("SurveyPopUpCloseButton");
        foreach (var f in Until(() => IsActive(engine, "SurveyDoneButton"))) yield return f;
        foreach (var f in Frames(20)) yield return f;
        yield return new Shot("survey-4-thanks.png");
        yield return Click.On("SurveyDoneButton");
        // The offer's 300 points plus 40 for the survey make 340.
        foreach (var f in Until(() => Text(engine, "userPointText") == "340")) yield return f;
        foreach (var f in Frames(30)) yield return f;
        yield return new Shot("survey-5-new-balance.png");
    }

    /// <summary>
    /// Owns the server process: disposing it disposes the child.
    /// </summary>
    private sealed class Cloud(ServeChild child) : IDisposable
    {
        public Uri Url => child.BaseUrl;

        public void Dispose() => child.Dispose();
    }

    /// <summary>`pairmint-cloud serve` on SQLite with local sign-in, as an operator would run it for a family of apps.</summary>
    private static Cloud StartCloud(string folder)
    {
        Directory.CreateDirectory(folder);
        // Run is synchronous, so this blocks until the server has started and its URL can be
        // handed to the first phase.
        var child = ServeChild.StartAsync(new ServeOptions(folder, "sqlite:" + Path.Combine(folder, "cloud.db"))
        {
            Settings = ["--Cloud:Auth:LocalIdentity:Enabled=true", "--Surveys:MinSecondsPerQuestion=0.1"],
        }).GetAwaiter().GetResult();
        return new Cloud(child);
    }
}
