/*
 * Drives the game through scripted play in a real window and saves screenshots on the way. A
 * script is an iterator that the driver advances by one step a frame: null lets a frame pass
 * without input, while a click, typed text or Esc becomes that frame's input. A shot step holds
 * the script still until the run loop has drawn one more frame into the image file and cleared the
 * request. Scripts wait on what the engine shows, not on time alone, because sign-in, scene loads
 * and cloud answers take a varying number of frames.
 */
using System.Collections;
using System.Net.Http.Json;
using System.Numerics;
using PairMint.App;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.App.Game;
using PairMint.App.Platform;
using PairMint.App.Play;
using PairMint.Engine;
using PairMint.Engine.Raylib;
using PairMint.Engine.Rendering;
using PairMint.Engine.UI;
using PairMint.Platform.Net;

namespace PairMint.Bench.Game;

/// <summary>
/// A developer's tour of the game in a real window (run it under xvfb-run): signs a local player
/// in on an in-process cloud, plays from the menu and saves screenshots of the menu, a game in
/// progress, the win panel and the house video. Nothing of it ships with the game.
/// </summary>
public static class ScreenshotTour
{
    /// <summary>
    /// Chooses the script, with cashout winning when both flags are set. The temporary data folder
    /// is deleted even when a script throws; the screenshots stay, as they go to the output folder.
    /// </summary>
    public static int Run(string outputFolder, bool side = false, bool cashout = false)
    {
        Directory.CreateDirectory(outputFolder);
        var data = Directory.CreateTempSubdirectory("pairmint-tour-").FullName;
        try
        {
            RunTour("PairMint tour", new AppOptions { DataDir = data, AppId = "com.pairmint.game", AppVersion = "1.0.0" }, outputFolder, (engine, services) =>
            {
                // Runs while the script is being made, before the login scene loads, so the rate
                // is stored before the first frame. The script's own body starts later, at the
                // driver's first step.
                SetFillRate(services, 1.0);
                return cashout ? CashoutScript(engine, services, data) : side ? SideScript(engine) : Script(engine);
            });
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Runs a tour in a real window titled <paramref name="title"/>: the game on <paramref name="options"/> from its
    /// login scene, driven by the script <paramref name="script"/> makes (once the services are up), each of its
    /// <see cref="Shot"/>s saved into <paramref name="outputFolder"/>. A script that has not ended after
    /// <paramref name="frameCap"/> frames fails the tour.
    /// </summary>
    internal static void RunTour(string title, AppOptions options, string outputFolder, Func<EngineHost, GameServices, IEnumerable> script,
        int frameCap = int.MaxValue)
    {
        // The three using declarations are disposed in reverse order: the engine first, while the
        // window whose text measurer, clipboard and audio it was given still exists, then the
        // window, then the game.
        using var game = new GameComposition(options, new BuildSettings());
        game.Prepare();
        var (id, version) = game.Identity;
        using var window = new RaylibWindow(new WindowOptions
        {
            Title = title,
            FontFile = Asset("fonts", "Nunito-Bold.ttf"),
            HeavyFontFile = Asset("fonts", "Nunito-ExtraBold.ttf"),
            Size = (540, 960),
            Audio = false,
        });
        using var engine = new EngineHost(new EngineServices
        {
            TextMeasurer = window.TextMeasurer,
            Clipboard = window.Clipboard,
            AudioDevice = window.Audio,
            DataFolder = Path.Combine(options.DataDir, "engine"),
            AppIdentifier = id,
            AppVersion = version,
            LogToConsole = false,
        });
        // Attaching yields the services, so it comes before the script is made: a script may need
        // the cloud's address or its operator key.
        var services = game.Attach(engine);
        var steps = script(engine, services);
        GameScenes.RegisterAll(engine.Scenes);
        engine.Scenes.LoadNow(LoginScene.Name);

        var driver = new Driver(engine, steps);
        var frames = 0;
        while (!driver.Done)
        {
            // Runs until the script ends, asks for a shot or passes the cap. The counter goes up
            // only when neither of the first two holds, as || stops early. With a cap of 3, the
            // fourth such check ends the run and the next line throws; the default cap is
            // int.MaxValue, which an int cannot exceed, so it sets no limit. The step of 1/60 s
            // makes 30 script frames half a second of game time, however fast they are drawn.
            window.Run(driver.Frame, () => driver.Done || driver.Shot is not null || ++frames > frameCap, fixedStep: 1.0 / 60);
            if (frames > frameCap)
                throw new InvalidOperationException($"The tour did not finish in {frameCap:N0} frames.");
            if (driver.Shot is { } shot)
            {
                // The request is still set during this one frame, so the driver does not move the
                // script on: the image shows the state the script stopped in, one frame later and
                // without new input.
                window.Run(driver.Frame, maxFrames: 1, fixedStep: 1.0 / 60, screenshotFile: Path.Combine(outputFolder, shot));
                Console.WriteLine("saved " + shot);
                // Lets the script go on. Left set, it would end the next run at once and the same
                // shot would be saved again and again.
                driver.Shot = null;
            }
        }
    }

    /// <summary>A new player's way in with the local account chooser, up to the menu.</summary>
    internal static IEnumerable SignUp(EngineHost engine, string email)
    {
        // Waits for whichever comes first: the consent pop-up, the sign-in button, or another
        // scene. The pop-ups are therefore clicked only if they are up.
        foreach (var f in Until(() => IsActive(engine, "PrivacyPopUp") || engine.Scenes.CurrentName != LoginScene.Name || IsActive(engine, "SignInButton"))) yield return f;
        foreach (var f in Frames(30)) yield return f;
        if (IsActive(engine, "PrivacyPopUp"))
            yield return Click.On("PrivacyAcceptButton");
        // Evaluated a frame after the click above, once the engine has handled it, so a second
        // pop-up opened by the first can be seen here.
        if (IsActive(engine, "OtherPermPopUp"))
            yield return Click.On("OtherPermAcceptButton");
        foreach (var f in Until(() => !LoadingShown())) yield return f;
        yield return Click.On("SignInButton");
        foreach (var f in Until(() => IsActive(engine, "AccountChooser"))) yield return f;
        // The chooser may open straight on the e-mail panel; the button that leads there is then
        // skipped.
        if (!IsActive(engine, "EmailPanel"))
            yield return Click.On("UseAnotherAccountButton");
        // Typed text carries no target of its own, so the field is clicked first to receive it.
        yield return Click.On("EmailInput");
        yield return new Typing(email);
        yield return Click.On("EmailContinueButton");
        foreach (var f in Until(() => engine.Scenes.CurrentName == MainScene.Name && !LoadingShown())) yield return f;
    }

    /// <summary>
    /// False for an object that is missing, destroyed or inactive, itself or through a parent, so
    /// scripts can ask about things that do not exist yet.
    /// </summary>
    internal static bool IsActive(EngineHost engine, string name) => engine.Find(name) is { ActiveInHierarchy: true, IsDestroyed: false };

    internal static bool LoadingShown() => LoadSceneManager.Exists && LoadSceneManager.instance.IsShown;

    /// <summary>
    /// Lets n frames pass without input; zero or less yields nothing. Callers loop over it and
    /// yield each element on, since a nested iterator yielded whole would not be run by the driver.
    /// </summary>
    internal static IEnumerable Frames(int n)
    {
        for (var i = 0; i < n; i++)
            yield return null;
    }

    /// <summary>
    /// Tests before it yields, so a condition that already holds costs no frame. It has no time
    /// limit: a condition that stays false is ended only by the frame cap of RunTour.
    /// </summary>
    internal static IEnumerable Until(Func<bool> condition)
    {
        while (!condition())
            yield return null;
    }

    /// <summary>
    /// Plays one whole game and then presses play again for the house video. It wins without a
    /// wrong turn because it reads the cards' values instead of looking for pairs.
    /// </summary>
    private static IEnumerable Script(EngineHost engine)
    {
        bool Active(string name) => IsActive(engine, name);

        foreach (var f in SignUp(engine, "tour.player@example.com")) yield return f;
        for (var i = 0; i < 150; i++)
            yield return null;
        yield return new Shot("menu.png");

        yield return Click.On("PlayButton");
        while (engine.Scenes.CurrentName != GameScene.Name || LoadingShown())
            yield return null;
        var game = engine.FindObjectOfType<OyunKontrol>()!;
        var cards = engine.Find("Grid")!.Children.ToList();
        // Groups the cards by value and takes the first and last of each group, which for a group
        // of two are the two matching cards. The script needs at least seven such pairs, as it
        // uses pairs[6] on its own.
        var pairs = cards.GroupBy(c => c.Require<Kart>().Value).Select(g => (g.First(), g.Last())).ToList();
        for (var p = 0; p < 5; p++)
        {
            yield return Click.On(pairs[p].Item1.Name);
            yield return Click.On(pairs[p].Item2.Name);
            // Waits 50 frames after each of the first four pairs but 31 after the fifth. Counted
            // from that pair's second click, the next card is clicked at frame 32, the shot is
            // asked for at 45 and the saved frame is 46, so the effects of the match are caught
            // early.
            for (var i = 0; i < (p < 4 ? 50 : 31); i++)
                yield return null;
        }
        // Just after the fifth match: its sparkle under way, and a new card turned.
        yield return Click.On(pairs[6].Item1.Name);
        for (var i = 0; i < 12; i++)
            yield return null;
        yield return new Shot("game.png");
        for (var i = 0; i < 40; i++)
            yield return null;

        // Completes the pair left half open for the shot, before other cards are clicked.
        yield return Click.On(pairs[6].Item2.Name);
        for (var i = 0; i < 40; i++)
            yield return null;
        // Goes on from the sixth pair and skips index 6, which was matched just above.
        for (var p = 5; p < pairs.Count; p++)
        {
            if (p == 6)
                continue;
            yield return Click.On(pairs[p].Item1.Name);
            yield return Click.On(pairs[p].Item2.Name);
            for (var i = 0; i < 40; i++)
                yield return null;
        }
        while (!game.OyunBitti)
            yield return null;
        for (var i = 0; i < 40; i++)
            yield return null;
        yield return new Shot("win.png");

        yield return Click.On("WinPnl.Anamenu");
        while (engine.Scenes.CurrentName != MainScene.Name || LoadingShown())
            yield return null;
        for (var i = 0; i < 120; i++)
            yield return null;
        yield return new Shot("menu-after-game.png");

        // Play is pressed only once a rewarded ad is ready, since the loop after it waits for the
        // ad view without limit. A missing client gives null, which is not true, so the wait goes
        // on.
        while (!AdManager.Exists || AdManager.instance.Client?.IsRewardedAdReady(AdManager.instance.maxAdUnitId) != true)
            yield return null;
        yield return Click.On("PlayButton");
        while (!Active(HouseAdView.ObjectName))
            yield return null;
        for (var i = 0; i < 100; i++)
            yield return null;
        yield return new Shot("ad.png");
        for (var i = 0; i < 100; i++)
            yield return null;
        yield return new Shot("ad-skippable.png");
    }

    /// <summary>
    /// A first cash-out: the operator gives the player points with <c>pairmint-cloud admin users set-points</c>; the
    /// player picks FaucetPay, enters an address (a wrong one first), confirms, sees the filed request and the
    /// rating offer, the balance 0 on the menu and the request in the history; a second claim meets the seven days.
    /// </summary>
    private static IEnumerable CashoutScript(EngineHost engine, GameServices services, string data)
    {
        bool Active(string name) => IsActive(engine, name);
        // Gives an empty string when the object or its label is missing, so a loop waiting for a
        // certain text keeps waiting instead of failing during a scene change.
        string Text(string name) => engine.Find(name)?.GetInChildren<Label>()?.Text ?? "";
        // Runs an operator command against the tour's own cloud, inside this process. No frame is
        // drawn meanwhile, and an exit code other than 0 ends the tour with an exception.
        void Admin(params string[] args)
        {
            // The key comes from the file in the cloud's data folder, and the command gets it
            // through an environment variable, which holds for the whole process and stays set
            // afterwards.
            var key = File.ReadAllText(Path.Combine(data, "cloud", PairMint.Cloud.Server.CloudHost.OperatorKeyFileName)).Trim();
            Environment.SetEnvironmentVariable("PAIRMINT_OPERATOR_KEY", key);
            Console.WriteLine("$ pairmint-cloud admin " + string.Join(' ', args));
            // Task.Run takes the command to the thread pool, so its continuations do not need the
            // frame thread, which is blocked here.
            var code = Task.Run(() => PairMint.Cloud.Server.CloudCommandLine.Build()
                .Parse(["admin", .. args, "--url", services.CloudUrl.ToString()]).InvokeAsync()).GetAwaiter().GetResult();
            Console.WriteLine();
            if (code != 0)
                throw new InvalidOperationException("pairmint-cloud admin " + string.Join(' ', args) + " failed with " + code);
        }

        foreach (var f in SignUp(engine, "cashout.player@example.com")) yield return f;
        foreach (var f in Frames(60)) yield return f;

        var userId = UserManager.instance.currentUser!.UserId!;
        Admin("users", "set-points", "--user", userId, "--points", "150000");
        yield return Click.On("CashOutButton");
        // The points were set in the cloud, so the script also waits for the label to show them
        // before it claims.
        while (engine.Scenes.CurrentName != "CashoutScene" || LoadingShown() || Text("userPointsText") != "150000")
            yield return null;
        foreach (var f in Frames(30)) yield return f;
        yield return new Shot("cashout-1-screen.png");

        yield return Click.On("FaucetChoiceBtn");
        yield return Click.On("ClaimButton");
        foreach (var f in Frames(10)) yield return f;
        // No @ yet, so this is the wrong address that the next shot shows refused.
        yield return new Typing("cashout.player");
        yield return Click.On("MailSaveButton");
        foreach (var f in Frames(10)) yield return f;
        yield return new Shot("cashout-2-address-refused.png");
        yield return Click.On("FaucetMail");
        yield return new Typing("@faucetpay.example");
        foreach (var f in Frames(5)) yield return f;
        yield return new Shot("cashout-3-address-entry.png");
        yield return Click.On("MailSaveButton");
        foreach (var f in Frames(20)) yield return f;
        yield return new Shot("cashout-4-address-on-file.png");

        // The same button as before, but an address is now on file, so the claim goes on to the
        // confirmation instead of the address entry.
        yield return Click.On("ClaimButton");
        foreach (var f in Frames(20)) yield return f;
        yield return new Shot("cashout-5-confirm.png");
        yield return Click.On("CashoutCompleteButton");
        // Filing the request takes an unknown number of frames, so the pop-up itself is awaited.
        while (!Active("CashOutPopUp"))
            yield return null;
        foreach (var f in Frames(30)) yield return f;
        yield return new Shot("cashout-6-filed.png");
        yield return Click.On("CashOutPopUpOkButton");
        foreach (var f in Frames(20)) yield return f;
        yield return new Shot("cashout-7-rating-offer.png");
        yield return Click.On("RateUsNotNowButton");
        while (Text("userPointsText") != "0")
            yield return null;
        foreach (var f in Frames(20)) yield return f;
        yield return new Shot("cashout-8-balance-0.png");

        yield return Click.On("BackButton");
        while (engine.Scenes.CurrentName != MainScene.Name || LoadingShown())
            yield return null;
        foreach (var f in Frames(60)) yield return f;
        yield return new Shot("cashout-9-menu-balance-0.png");

        yield return Click.On("CashOutButton");
        while (engine.Scenes.CurrentName != "CashoutScene" || LoadingShown())
            yield return null;
        yield return Click.On("ClaimHistoryButton");
        // Waits for the history screen to exist and for its Building task to complete; the pattern
        // also fails on null, so the loop covers the scene change too.
        while (engine.FindObjectOfType<PairMint.App.Cashout.CashOutActivities>() is not { Building.IsCompleted: true })
            yield return null;
        foreach (var f in Frames(30)) yield return f;
        yield return new Shot("cashout-10-history.png");

        // Fills the balance again, so that the second claim is held back by the seven days and not
        // by missing points.
        Admin("users", "set-points", "--user", userId, "--points", "150000");
        yield return Click.On("BackButton");
        while (engine.Scenes.CurrentName != "CashoutScene" || LoadingShown() || Text("userPointsText") != "150000")
            yield return null;
        yield return Click.On("FaucetChoiceBtn");
        yield return Click.On("ClaimButton");
        foreach (var f in Frames(20)) yield return f;
        yield return new Shot("cashout-11-seven-days.png");
        Admin("cashouts", "--format", "csv");
    }

    /// <summary>Signs in, then walks the side screens: settings with its pop-up, more games, the gate's pop-ups and the network notice.</summary>
    private static IEnumerable SideScript(EngineHost engine)
    {
        foreach (var f in SignUp(engine, "side.tour@example.com")) yield return f;
        foreach (var f in Frames(150)) yield return f;

        yield return Click.On("SettingsButton");
        while (engine.Scenes.CurrentName != "SettingsScene")
            yield return null;
        foreach (var f in Frames(30)) yield return f;
        yield return new Shot("settings.png");
        yield return Click.On("SoundButton");
        yield return Click.On("NotificationButton");
        foreach (var f in Frames(30)) yield return f;
        yield return new Shot("settings-switched.png");
        yield return Click.On("DeletePopUpON");
        foreach (var f in Frames(20)) yield return f;
        yield return new Shot("settings-delete.png");
        yield return Click.On("DeletePopUpClose");
        yield return Click.On("BackButton");
        while (engine.Scenes.CurrentName != MainScene.Name || LoadingShown())
            yield return null;
        foreach (var f in Frames(150)) yield return f;

        yield return Click.On("MoreGamesButton");
        while (engine.Scenes.CurrentName != "MoreGameScene")
            yield return null;
        foreach (var f in Frames(120)) yield return f;
        yield return new Shot("more-games.png");

        // Forces the engine's view of the network, leaving the machine's connection alone; passing
        // null below ends the forcing.
        engine.Device.ForceReachability(PairMint.Engine.Device.Reachability.NotReachable);
        foreach (var f in Frames(10)) yield return f;
        yield return new Shot("no-network.png");
        engine.Device.ForceReachability(null);
        foreach (var f in Frames(10)) yield return f;

        // The pop-ups are shown directly, without the conditions that would raise them in play.
        // The first two are hidden again before the next appears, so that each shot has one; the
        // last stays up as the script ends.
        engine.Find("UpdatePopUp")!.Show();
        foreach (var f in Frames(10)) yield return f;
        yield return new Shot("update.png");
        engine.Find("UpdatePopUp")!.Hide();
        engine.Find("Banned_PopUp")!.Show();
        foreach (var f in Frames(10)) yield return f;
        yield return new Shot("banned.png");
        engine.Find("Banned_PopUp")!.Hide();
        engine.Find("WarningPopUp")!.Show();
        foreach (var f in Frames(10)) yield return f;
        yield return new Shot("untrusted.png");
    }

    /// <summary>
    /// Writes the ad fill rate into the cloud's settings document as the operator. It needs the
    /// in-process cloud, as both the address and the key come from services.Host.
    /// </summary>
    internal static void SetFillRate(GameServices services, double rate)
    {
        using var http = new HttpClient(InProcessHosts.CreateHandler()) { BaseAddress = services.Host!.BaseUrl };
        http.DefaultRequestHeaders.Add("X-Operator-Key", services.Host.OperatorKey);
        // A new idempotency key for each call, so that a later write is not taken for a repeat of
        // this one.
        var body = new
        {
            idempotencyKey = Guid.NewGuid().ToString("N"),
            writes = new[] { new { op = "update", path = "settings/" + services.Settings.SettingsDocumentId, data = new Dictionary<string, object> { ["adFillRate"] = rate } } },
        };
        // Blocks until the cloud has answered and throws on an error status, so the tour does not
        // start on a rate that was not stored.
        http.PostAsJsonAsync("v1/write", body).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    private static string Asset(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "assets", .. parts]);

    internal sealed record Click(string Name)
    {
        public static Click On(string name) => new(name);
    }

    internal sealed record Typing(string Text);

    /// <summary>The Esc key (back, close the top pop-up).</summary>
    internal sealed record Escape;

    internal sealed record Shot(string File);

    /// <summary>Feeds the script's clicks and typing to the engine as pointer and keyboard input.</summary>
    internal sealed class Driver(EngineHost engine, IEnumerable script)
    {
        private readonly IEnumerator steps = script.GetEnumerator();
        /// <summary>
        /// One input object serves all frames, which is why its events must be cleared at the start
        /// of each.
        /// </summary>
        private readonly FrameInput input = new();

        public bool Done { get; private set; }

        /// <summary>
        /// Set by a shot step and cleared by RunTour after saving; while it is set, frames are
        /// drawn but the script stands still.
        /// </summary>
        public string? Shot { get; set; }

        /// <summary>
        /// Ignores the window's real input, so a mouse or keyboard on the display cannot disturb
        /// the script. The frame in which the script ends is still drawn.
        /// </summary>
        public DrawList Frame(FrameInput _, double dt)
        {
            input.ClearEvents();
            if (!Done && Shot is null)
            {
                if (!steps.MoveNext())
                    Done = true;
                else
                    Apply(steps.Current);
            }
            return engine.Frame(input, dt);
        }

        private void Apply(object? step)
        {
            // A null step matches no case and leaves the frame without events.
            switch (step)
            {
                case Click c:
                    // The target is looked up when the click is due, so it may have been created
                    // since the script began. A missing name ends the tour; activity is not
                    // checked, so scripts wait for the object first.
                    var target = engine.Find(c.Name) ?? throw new InvalidOperationException($"Nothing named {c.Name} to click.");
                    input.Pointer = target.ScreenRect.Center;
                    // Press and release fall in the same frame, with the pointer already up: a
                    // whole click in one step, leaving nothing held for the next frame.
                    input.PointerPressed = true;
                    input.PointerReleased = true;
                    input.PointerDown = false;
                    break;
                case Typing t:
                    // All characters arrive in a single frame.
                    input.Typed.AddRange(t.Text);
                    break;
                case Escape:
                    input.KeysPressed.Add(Key.Escape);
                    break;
                case Shot s:
                    Shot = s.File;
                    break;
            }
        }
    }
}
