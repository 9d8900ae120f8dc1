using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using PairMint.Cloud.Access;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Surveys;

/// <summary>What the survey service answers a request for a survey.</summary>
public sealed record SurveyOffer(string Status, Survey? Survey, string? Session);

/// <summary>What the reward of a completed survey is, as the kit hands it to the game.</summary>
public sealed record SurveyInfo(string SurveyId, string Title, int RewardValue, string RewardName, int Questions);

/// <summary>The outcome of submitted answers: completed with its information (and the points the cloud credited), or rejected with the reason.</summary>
public sealed record SurveyResult(string Status, SurveyInfo? Info, string? Reason, long Credited = 0);

/// <summary>
/// Serves the operator's surveys: picks one that fits the player now (not taken up to its cap, the
/// player's country targeted), hands out a signed session for it, and checks the answers against it:
/// answered too fast, or every answer the same, is rejected; otherwise the completion is recorded once
/// per user, survey and take (and once per session), and its reward credited to the user's "TotalPoints" in the
/// same commit, with its lines of the books.
/// </summary>
public sealed partial class SurveyService
{
    public const string CompletionsCollection = "_survey_completions";
    public const string SessionsCollection = "_survey_sessions";
    /// <summary>
    /// NotAvailable means no active survey is left below its cap; NotEligible means some are left,
    /// but none fits the caller's country.
    /// </summary>
    public const string NotAvailable = "notAvailable";
    public const string NotEligible = "notEligible";
    public const string Available = "available";

    private readonly SurveyOptions options;
    private readonly IDocumentStorage storage;
    private readonly TimeProvider clock;
    private readonly byte[] sessionKey;
    private readonly byte[] apiKey;

    /// <summary>Told of each committed completion with all its writes (its lines of the books included), right after the commit.</summary>
    public Action<IReadOnlyList<DocumentWrite>>? Committed { get; set; }

    public SurveyService(SurveyOptions options, IDocumentStorage storage, TimeProvider? clock = null)
    {
        this.options = options;
        this.storage = storage;
        this.clock = clock ?? TimeProvider.System;
        // With a random key, sessions issued before a restart or by another process fail the
        // signature check, so processes that share players need the same configured SessionKey.
        sessionKey = options.SessionKey.Length > 0 ? Encoding.UTF8.GetBytes(options.SessionKey) : RandomNumberGenerator.GetBytes(32);
        apiKey = Encoding.UTF8.GetBytes(options.ApiKey);
    }

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex ApiKeyForm();

    public static bool IsWellFormedApiKey(string? key) => key is not null && ApiKeyForm().IsMatch(key);

    public void CheckApiKey(string? key) => SignedText.RequireKey(key, IsWellFormedApiKey(key), apiKey, "Unknown API key.");

    private static string RequireUser(Caller caller) =>
        caller.UserId ?? throw CloudError.Unauthenticated("Sign in to take surveys.");

    /// <summary>The next survey for the caller, or why there is none.</summary>
    public async Task<SurveyOffer> NextAsync(Caller caller, string? country, CancellationToken ct = default)
    {
        var userId = RequireUser(caller);
        var open = new List<Survey>();
        foreach (var survey in await Survey.ReadAllAsync(storage, ct).ConfigureAwait(false))
        {
            if (await TakenAsync(userId, survey, ct).ConfigureAwait(false) < survey.CapPerUser)
                open.Add(survey);
        }
        if (open.Count == 0)
            return new SurveyOffer(NotAvailable, null, null);
        // The first match wins, so the operator's order decides. A null country fits only surveys
        // without a country list; letter case is ignored, so "de" matches "DE".
        var fitting = open.FirstOrDefault(s => s.Countries.Count == 0 || (country is not null && s.Countries.Contains(country, StringComparer.OrdinalIgnoreCase)));
        if (fitting is null)
            return new SurveyOffer(NotEligible, null, null);
        return new SurveyOffer(Available, fitting, IssueSession(fitting.Id, userId));
    }

    /// <summary>Checks the answers of a shown survey and records its completion (or rejection) once.</summary>
    public async Task<SurveyResult> SubmitAsync(Caller caller, string? session, IReadOnlyList<long>? answers, CancellationToken ct = default)
    {
        var userId = RequireUser(caller);
        var shown = ReadSession(session, userId) ?? throw CloudError.InvalidArgument("This survey was not shown to you, or its session has expired.");
        var doc = await storage.GetAsync(DocumentPath.Parse(Survey.Collection).Child(shown.SurveyId), ct).ConfigureAwait(false);
        var survey = Survey.From(doc) ?? throw CloudError.NotFound("The survey is no longer offered.");
        if (answers is null || answers.Count != survey.Questions.Count)
            throw CloudError.InvalidArgument($"Give one answer to each of the {survey.Questions.Count} questions.");
        for (var i = 0; i < answers.Count; i++)
        {
            if (answers[i] < 0 || answers[i] >= survey.Questions[i].Choices.Count)
                throw CloudError.InvalidArgument($"Answer {i + 1} must be a choice from 0 to {survey.Questions[i].Choices.Count - 1}.");
        }
        var taken = await TakenAsync(userId, survey, ct).ConfigureAwait(false);
        if (taken >= survey.CapPerUser)
            throw CloudError.AlreadyExists("You have taken this survey already.");

        var seconds = (clock.GetUtcNow() - shown.Issued).TotalSeconds;
        string? reason = null;
        if (seconds < options.MinSecondsPerQuestion * survey.Questions.Count)
            reason = "answered too fast";
        else if (answers.Count >= 3 && answers.Distinct().Count() == 1)
            reason = "every answer the same";

        var record = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["userId"] = userId,
            ["surveyId"] = survey.Id,
            ["status"] = reason is null ? "completed" : "rejected",
            ["reason"] = reason,
            ["reward"] = reason is null ? survey.Reward : 0L,
            ["answers"] = answers.Select(a => (object?)a).ToList(),
            ["seconds"] = Math.Round(seconds, 1),
            ["time"] = FieldValue.ServerTimestamp,
        };
        var user = DocumentPath.Parse(AccessRules.Users).Child(userId);
        bool credit = reason is null && survey.Reward > 0;
        var account = await storage.GetAsync(user, ct).ConfigureAwait(false);
        if (account.Data?.GetValueOrDefault(UserFields.IsBlocked) is true)
            throw CloudError.PermissionDenied(BlockedAccount.Message);
        if (credit && !account.Exists)
            throw CloudError.NotFound("There is no user record to credit.");
        try
        {
            // One record per user, survey and take, and one per session: a repeated submission finds its place taken,
            // and a session answers once however many takes the survey allows.
            var id = userId + "-" + survey.Id + "-" + (taken + 1).ToString(CultureInfo.InvariantCulture);
            record["session"] = SessionId(session!);
            var writes = new List<DocumentWrite>
            {
                DocumentWrite.Create(DocumentPath.Parse(CompletionsCollection).Child(id), record),
                DocumentWrite.Create(DocumentPath.Parse(SessionsCollection).Child(SessionId(session!)),
                    new Dictionary<string, object?> { ["userId"] = userId, ["completion"] = id, ["time"] = FieldValue.ServerTimestamp }).AsUnwatched(),
            };
            if (credit)
            {
                // The reward is the cloud's own credit, in the completion's commit with its lines of the books: an
                // answer whose reply is lost has still paid, and the game only shows what it was paid.
                writes.Add(DocumentWrite.Update(user, new Dictionary<string, object?> { [UserFields.TotalPoints] = FieldValue.Increment(survey.Reward) }));
                writes.Add(Books.BooksRecorder.PartnerLine(userId, survey.Reward, "survey", id, null, survey.Title));
                writes.Add(Books.BooksRecorder.ServiceLine(userId, survey.Reward, Books.BookSources.Survey, id, null));
                writes.Add(Books.DayTotals.Of(Books.DayKinds.Surveys, survey.Reward).WriteFor(userId, clock));
            }
            await storage.CommitAsync(writes, null, ct).ConfigureAwait(false);
            Committed?.Invoke(writes);
        }
        catch (StorageAlreadyExistsException)
        {
            throw CloudError.AlreadyExists("You have taken this survey already.");
        }
        catch (StorageNotFoundException)
        {
            throw CloudError.NotFound("There is no user record to credit.");
        }
        if (reason is not null)
            return new SurveyResult("rejected", null, reason);
        return new SurveyResult("completed",
            new SurveyInfo(survey.Id, survey.Title, (int)Math.Min(survey.Reward, int.MaxValue), "Points", survey.Questions.Count), null,
            credit ? survey.Reward : 0);
    }

    /// <summary>How many times the user has taken the survey (completed or rejected).</summary>
    private async Task<int> TakenAsync(string userId, Survey survey, CancellationToken ct)
    {
        var count = 0;
        // Takes are numbered without gaps, so the first missing number ends the count. Deleting an
        // earlier record would hide the later ones. The result never exceeds the cap, and neither
        // does the number of reads.
        for (var n = 1; n <= survey.CapPerUser; n++)
        {
            var id = userId + "-" + survey.Id + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!(await storage.GetAsync(DocumentPath.Parse(CompletionsCollection).Child(id), ct).ConfigureAwait(false)).Exists)
                break;
            count++;
        }
        return count;
    }

    /// <summary>The name a session is remembered by once answered: a digest of its signature.</summary>
    private static string SessionId(string session) => SignedText.SignatureDigest(session)[..40];

    private string IssueSession(string surveyId, string userId)
    {
        var issued = clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        return SignedText.Sign(sessionKey, surveyId + "\n" + userId + "\n" + issued);
    }

    private (string SurveyId, DateTimeOffset Issued)? ReadSession(string? session, string userId)
    {
        if (SignedText.Read(sessionKey, session) is not { } payload)
            return null;
        var parts = payload.Split('\n');
        if (parts.Length != 3 || parts[1] != userId || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var ms))
            return null;
        var issued = DateTimeOffset.FromUnixTimeMilliseconds(ms);
        var age = clock.GetUtcNow() - issued;
        if (age < TimeSpan.FromMinutes(-5) || age > options.SessionLifetime)
            return null;
        return (parts[0], issued);
    }
}
