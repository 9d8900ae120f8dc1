using PairMint.App.Account;
using PairMint.App.Platform;
using PairMint.Platform;
using PairMint.Engine.Logging;
using PairMint.Engine.Testing;

namespace PairMint.App.Tests.Support;

/// <summary>One run of the game on the headless host, with the steps a player takes at the login scene.</summary>
public sealed class GameRun : IAsyncDisposable
{
    public const string MainScene = "MainScene";

    /// <summary>Frames a network wait may take before a test gives up.</summary>
    public const int NetworkFrames = 5000;

    private readonly GameFixture fixture;
    private bool disposed;

    private readonly GameComposition game;

    internal GameRun(GameFixture fixture, HeadlessHost host, GameComposition game)
    {
        this.fixture = fixture;
        Host = host;
        this.game = game;
        Services = game.Services!;
    }

    public HeadlessHost Host { get; }

    public GameServices Services { get; }

    /// <summary>Error lines a test expects (the host's list); any other error line fails the step that logs it.</summary>
    public ICollection<string> ExpectedErrors => Host.ExpectedErrorLines;

    public string Scene => Host.Scenes.CurrentName;

    public bool OverlayShown => LoadSceneManager.Exists && LoadSceneManager.instance.IsShown;

    public IEnumerable<string> LogLines => Host.Log.Lines.Select(l => l.Message);

    public int RunUntil(Func<bool> condition, string because, int maxFrames = NetworkFrames) =>
        Host.RunUntil(condition, maxFrames, because);

    /// <summary>Waits until the login scene has finished its service check (overlay down, or the next scene).</summary>
    public void WaitForLoginReady() =>
        RunUntil(() => Scene == MainScene || (Scene == LoginScene.Name && !OverlayShown) || (LoadSceneManager.Exists && LoadSceneManager.instance.IsShowingProblem),
            "the login scene's service check");

    public void WaitForMainScene() => RunUntil(() => Scene == MainScene, "\"MainScene\"");

    public void AcceptConsents()
    {
        if (Host.IsActive("PrivacyPopUp"))
            Host.Click("PrivacyAcceptButton");
        if (Host.IsActive("OtherPermPopUp"))
            Host.Click("OtherPermAcceptButton");
        Host.Step();
    }

    /// <summary>Signs in through the account chooser, with a typed address or a listed one.</summary>
    public void SignInLocally(string email)
    {
        Host.Click("SignInButton");
        RunUntil(() => Host.IsActive("AccountChooser"), "the account chooser");
        if (Host.IsActive("Account " + email))
        {
            Host.Click("Account " + email);
            return;
        }
        if (!Host.IsActive("EmailPanel"))
            Host.Click("UseAnotherAccountButton");
        Host.Step();
        Host.TypeInto("EmailInput", email);
        Host.Click("EmailContinueButton");
    }

    /// <summary>A new player's whole way in: consents, local sign-in, "MainScene".</summary>
    public void SignUp(string email)
    {
        WaitForLoginReady();
        AcceptConsents();
        SignInLocally(email);
        WaitForMainScene();
    }

    public User HeldUser => UserManager.instance.currentUser ?? throw new InvalidOperationException("No record is held.");

    public void AssertNoUnexpectedErrors()
    {
        var errors = Host.Log.Lines
            .Where(l => l.Level >= LogLevel.Error && !ExpectedErrors.Any(e => l.Message.Contains(e, StringComparison.Ordinal)))
            .Select(l => l.ToString()).ToList();
        Assert.True(errors.Count == 0, "Unexpected error lines: " + string.Join(" | ", errors));
    }

    /// <summary>
    /// Waits until every write this run issued has reached the cloud: one more write goes the same
    /// ordered path, so its answer comes after theirs. Otherwise an unsent write would stay in the
    /// data folder's outbox and land at the next run of the same player.
    /// </summary>
    /// <summary>
    /// Runs game code inside a frame on the engine's main thread, as the game itself does, so that
    /// listeners it registers deliver on the main thread and not on the test runner's threads.
    /// </summary>
    public void InFrame(Action action)
    {
        Host.Engine.Post(action);
        Host.Step();
    }

    public void Settle()
    {
        var user = UserManager.Exists ? UserManager.instance.currentUser : null;
        if (user?.UserId is not { } userId || PlatformServices.Auth.CurrentUser?.UserId != userId)
            return;
        Host.Await(PlatformServices.Database.Document("users/" + userId).UpdateAsync("UserEmail", user.UserEmail), NetworkFrames, "the run's writes");
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed)
            return;
        disposed = true;
        fixture.Forget(this);
        try
        {
            if (!Host.Engine.QuitRequested)
                Settle();
            AssertNoUnexpectedErrors();
        }
        finally
        {
            // The services go even when the host fails to close, so no cloud client outlives its test.
            try
            {
                Host.Dispose();
            }
            finally
            {
                await Task.Run(game.Dispose);
            }
        }
    }
}
