namespace PairMint.Cloud.Surveys;

/// <summary>Settings of the survey service. Bound from the "Surveys" configuration section.</summary>
public sealed class SurveyOptions
{
    /// <summary>The API key every kit request carries: a lower-case UUID.</summary>
    public string ApiKey { get; set; } = DefaultApiKey;

    /// <summary>Key that signs the session of a shown survey. Empty: a random key per process.</summary>
    public string SessionKey { get; set; } = "";

    /// <summary>Answers given faster than this per question are refused as not read.</summary>
    public double MinSecondsPerQuestion { get; set; } = 1.5;

    /// <summary>How long a shown survey may be answered.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(1);

    public const string DefaultApiKey = "6f1c2a3e-9b4d-4e7a-8c21-5d0f3b9a7e64";
}
