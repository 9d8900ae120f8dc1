using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using PairMint.App.Account;
using PairMint.App.Config;
using PairMint.Engine.UI;
using PairMint.Engine;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;
using PairMint.Platform.Surveys;
using PairMint.Platform;

namespace PairMint.App.Earn;

/// <summary>
/// The surveys of the main menu: initialises the survey kit with the app's parameters, opens the survey
/// panel when asked, and reports each completed survey (the pop-up and the activity); the survey service
/// has credited its points to "TotalPoints" itself. Lives and dies with its scene.
/// </summary>
public sealed class PollfishManager : Controller
{
    private ISurveyClient? client;
    private bool registered;

    public PollfishManager()
    {
        pollfishParams = new SurveyParams(apiKey)
        {
            ReleaseMode = true,
            RewardMode = true,
            OfferwallMode = true,
            IndicatorPosition = IndicatorPosition.TOP_LEFT,
            IndicatorPadding = 10,
        };
    }

    /// <summary>The survey service's key for this app (a setting of the build).</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public static string apiKey => BuildSettings.Current.SurveyApiKey;

    /// <summary>The scene's survey button; held for the scene.</summary>
    public SceneObject? SurveyButton { get; set; }

    /// <summary>The survey kit's initialisation parameters.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public SurveyParams pollfishParams { get; }

    protected override void Awake()
    {
        client = PlatformServices.Surveys;
        client?.Init(pollfishParams);
        Register();
    }

    protected override void OnEnable() => Register();

    protected override void OnDisable() => Remove();

    protected override void OnDestroy() => Remove();

    /// <summary>Opens the survey panel.</summary>
    public void PollfishOpen() => client?.ShowFullSurvey();

    public void SurveyCompleted(SurveyInfo surveyInfo)
    {
        var n = surveyInfo.RewardValue;
        var text = n.ToString(CultureInfo.InvariantCulture);
        Log.Info("PollfishDemo: Survey was completed - " + text);
        SurveyPopUpManager.instance.OpenPopUp(text);
        // The survey service credited the points in the completion's own commit; the new balance arrives
        // through the document listener, so nothing is added here.
        ActivityManager.instance.CreateActivity("Pollfish Reward: " + text, "pollfish");
    }

    public void SurveyOpened() => Log.Info("Survey Opened");

    public void SurveyClosed() => Log.Info("Survey Closed");

    public void SurveyNotAvailable() => Log.Info("Survey Not Available");

    public void UserNotEligible() => Log.Info("User Not Eigible Survey");

    public void UserRejected() => Log.Info("User Rejected Survey");

    private void Register()
    {
        if (client is null || registered || IsDestroyed)
            return;
        registered = true;
        client.SurveyCompleted += SurveyCompleted;
        client.SurveyClosed += SurveyClosed;
        client.UserNotEligible += UserNotEligible;
        client.SurveyNotAvailable += SurveyNotAvailable;
        client.SurveyOpened += SurveyOpened;
        client.UserRejectedSurvey += UserRejected;
    }

    private void Remove()
    {
        if (client is null || !registered)
            return;
        registered = false;
        client.SurveyCompleted -= SurveyCompleted;
        client.SurveyClosed -= SurveyClosed;
        client.UserNotEligible -= UserNotEligible;
        client.SurveyNotAvailable -= SurveyNotAvailable;
        client.SurveyOpened -= SurveyOpened;
        client.UserRejectedSurvey -= UserRejected;
    }
}
