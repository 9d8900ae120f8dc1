namespace PairMint.Platform.Surveys;

public enum IndicatorPosition
{
    TOP_LEFT,
    TOP_RIGHT,
    MIDDLE_LEFT,
    MIDDLE_RIGHT,
    BOTTOM_LEFT,
    BOTTOM_RIGHT,
}

/// <summary>The initialisation parameters of the survey client.</summary>
public sealed class SurveyParams
{
    public SurveyParams(string apiKey) => ApiKey = apiKey;

    public string ApiKey { get; }

    public bool ReleaseMode { get; set; }

    public bool RewardMode { get; set; }

    public bool OfferwallMode { get; set; }

    public IndicatorPosition IndicatorPosition { get; set; } = IndicatorPosition.TOP_LEFT;

    public int IndicatorPadding { get; set; } = 5;

    public string? RequestUUID { get; set; }

    public IReadOnlyDictionary<string, string>? UserProperties { get; set; }

    public string? ClickId { get; set; }

    public string? UserId { get; set; }

    public string? Signature { get; set; }

    public string? RewardInfo { get; set; }
}

/// <summary>What the client reports of a completed survey.</summary>
public sealed record SurveyInfo(string SurveyId, string Title, int RewardValue, string RewardName, int Questions);

/// <summary>
/// A survey client. <see cref="Init"/> with the parameters, then <see cref="ShowFullSurvey"/>; its six events
/// are raised on the synchronization context that was current at <see cref="Init"/> (the game's main thread).
/// </summary>
public interface ISurveyClient
{
    void Init(SurveyParams parameters);

    void ShowFullSurvey();

    bool IsSurveyPanelOpen { get; }

    event Action<SurveyInfo>? SurveyCompleted;

    event Action? SurveyOpened;

    event Action? SurveyClosed;

    event Action? SurveyNotAvailable;

    event Action? UserNotEligible;

    event Action? UserRejectedSurvey;
}

/// <summary>A survey as the panel shows it.</summary>
public sealed record SurveyForm(string SurveyId, string Title, int Reward, IReadOnlyList<SurveyFormQuestion> Questions);

public sealed record SurveyFormQuestion(string Text, IReadOnlyList<string> Choices);

/// <summary>Shows the survey panel and the indicator inside the game's window; callbacks run on the main thread.</summary>
public interface ISurveyPresenter
{
    /// <summary>
    /// Puts the panel on screen. When the last question is answered the panel calls <paramref name="submit"/>
    /// with the choices and shows the text it answers; <paramref name="onClosed"/> runs once when the panel goes.
    /// </summary>
    bool Present(SurveyForm form, Func<IReadOnlyList<int>, Task<string>> submit, Action onClosed);

    /// <summary>Shows (or moves) the indicator that a survey is waiting; pressing it calls <paramref name="onPressed"/>.</summary>
    void ShowIndicator(IndicatorPosition position, int padding, Action onPressed);

    void HideIndicator();
}
