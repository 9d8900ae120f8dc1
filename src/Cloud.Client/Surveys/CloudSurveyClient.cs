/*
 * Finds out from the survey service whether a survey fits the player, shows it through the
 * presenter and turns the outcome into events. Init comes first: it stores the parameters and the
 * synchronization context that later calls use, and a successful "init" request leads straight to
 * an availability check. That check and ShowFullSurvey both go through AskNext, which does the
 * network work on the thread pool and comes back through Post. Closing the panel starts another
 * check, so the indicator can return for a next survey.
 */
using System.Text.Json;
using PairMint.Cloud.Client.Http;
using PairMint.Platform.Surveys;

namespace PairMint.Cloud.Client.Surveys;

/// <summary>
/// The survey kit of the cloud's survey service. After <see cref="Init"/> it asks whether a survey fits the
/// player and shows the indicator; <see cref="ShowFullSurvey"/> opens the panel with the survey's questions
/// one by one; the answers are checked by the service, which reports the completion once. Events are raised
/// on the synchronization context current at <see cref="Init"/>.
/// </summary>
public sealed class CloudSurveyClient : ISurveyClient
{
    private readonly CloudHttp http;
    private readonly ISurveyPresenter presenter;
    private SynchronizationContext? context;
    private SurveyParams? parameters;
    private bool initialized;
    /// <summary>
    /// True from the moment ShowFullSurvey asks the service until the answer is handled, so a
    /// second tap in between does not open a second panel.
    /// </summary>
    private bool opening;

    internal CloudSurveyClient(CloudHttp http, ISurveyPresenter presenter)
    {
        this.http = http;
        this.presenter = presenter;
    }

    public event Action<SurveyInfo>? SurveyCompleted;

    public event Action? SurveyOpened;

    public event Action? SurveyClosed;

    public event Action? SurveyNotAvailable;

    public event Action? UserNotEligible;

    public event Action? UserRejectedSurvey;

    public bool IsSurveyPanelOpen { get; private set; }

    public bool IsInitialized => initialized;

    /// <summary>The parameters of the last <see cref="Init"/>.</summary>
    public SurveyParams? Parameters => parameters;

    public void Init(SurveyParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        context = SynchronizationContext.Current;
        this.parameters = parameters;
        _ = Task.Run(async () =>
        {
            bool ok;
            try
            {
                using var _ = await Send("init", null, authorize: false).ConfigureAwait(false);
                ok = true;
            }
            catch (CloudException)
            {
                ok = false;
            }
            // The flag changes on the events' context and before the check. A repeated Init that
            // fails with a CloudException sets it back to false, after which ShowFullSurvey
            // reports no survey.
            Post(() =>
            {
                initialized = ok;
                if (ok)
                    CheckAvailability();
            });
        });
    }

    public void ShowFullSurvey()
    {
        if (IsSurveyPanelOpen || opening)
            return;
        if (!initialized || parameters is null)
        {
            // Goes through Post so that, when there is a context, handlers run after this method
            // has returned and not inside the caller's call.
            Post(() => SurveyNotAvailable?.Invoke());
            return;
        }
        opening = true;
        AskNext(next =>
        {
            opening = false;
            switch (next)
            {
                // Needs the form and the session as well as the status, because the answers are
                // later sent under that session. An "available" answer whose session is null, and
                // a null answer after a failed request, both end in the default case.
                case { Status: "available", Form: { } form, Session: { } session }:
                    Open(form, session);
                    break;
                case { Status: "notEligible" }:
                    presenter.HideIndicator();
                    UserNotEligible?.Invoke();
                    break;
                default:
                    presenter.HideIndicator();
                    SurveyNotAvailable?.Invoke();
                    break;
            }
        });
    }

    private void Open(SurveyForm form, string session)
    {
        // The presenter gets two callbacks, one that sends the answers and one for closing. If it
        // returns false nothing was shown, so no flag changes and no event is raised.
        var shown = presenter.Present(form, answers => SubmitAsync(session, answers), () =>
        {
            // Cleared before the new check, because the check's callback does nothing while the
            // panel counts as open.
            IsSurveyPanelOpen = false;
            SurveyClosed?.Invoke();
            CheckAvailability();
        });
        if (!shown)
            return;
        IsSurveyPanelOpen = true;
        presenter.HideIndicator();
        SurveyOpened?.Invoke();
    }

    /// <summary>Sends the answers; answers the text the panel shows, after raising the outcome's event.</summary>
    private async Task<string> SubmitAsync(string session, IReadOnlyList<int> answers)
    {
        try
        {
            using var answer = await Send("submit", w =>
            {
                w.WriteString("session", session);
                w.WriteStartArray("answers");
                foreach (var a in answers)
                    w.WriteNumberValue(a);
                w.WriteEndArray();
            }).ConfigureAwait(false);
            var root = answer!.RootElement;
            if (root.GetProperty("status").GetString() == "completed" && root.TryGetProperty("surveyInfo", out var i))
            {
                // A missing rewardName becomes empty text, and a missing question count falls back
                // to the number of answers sent.
                var info = new SurveyInfo(i.GetProperty("surveyId").GetString()!, i.GetProperty("title").GetString() ?? "",
                    i.GetProperty("rewardValue").GetInt32(), i.TryGetProperty("rewardName", out var n) ? n.GetString() ?? "" : "",
                    i.TryGetProperty("questions", out var q) ? q.GetInt32() : answers.Count);
                // Awaited so that the completion handlers have run before the panel receives its
                // thank-you text.
                await OnContext(() => SurveyCompleted?.Invoke(info)).ConfigureAwait(false);
                return $"Thank you! {info.RewardValue} points are yours.";
            }
            // The reason is optional: with "too fast" the text ends in "could not be counted (too
            // fast).", without one it ends in a full stop.
            var reason = root.TryGetProperty("reason", out var r) ? r.GetString() : null;
            await OnContext(() => UserRejectedSurvey?.Invoke()).ConfigureAwait(false);
            return "Thank you for your time. These answers could not be counted" + (reason is null ? "." : $" ({reason}).");
        }
        catch (CloudException e)
        {
            return "The answers could not be sent: " + e.Message;
        }
    }

    private void CheckAvailability()
    {
        // The copy in p keeps the indicator settings of this check, even if another Init replaces
        // the parameters while the request is under way.
        if (parameters is not { } p)
            return;
        AskNext(next =>
        {
            // The panel may have opened while the service was answering; the indicator must then
            // stay hidden.
            if (IsSurveyPanelOpen)
                return;
            if (next is { Status: "available" })
            {
                presenter.ShowIndicator(p.IndicatorPosition, p.IndicatorPadding, ShowFullSurvey);
                return;
            }
            // A null answer, meaning the request failed, hides the indicator without an event.
            // ShowFullSurvey does report that case, since there the player asked for a survey.
            presenter.HideIndicator();
            if (next is { Status: "notEligible" })
                UserNotEligible?.Invoke();
            else if (next is not null)
                SurveyNotAvailable?.Invoke();
        });
    }

    private sealed record Next(string Status, SurveyForm? Form, string? Session);

    /// <summary>Asks the service for the next survey off the caller's thread and hands the answer (null when it could not be
    /// had) to <paramref name="then"/> on the synchronization context of the events.</summary>
    private void AskNext(Action<Next?> then) =>
        _ = Task.Run(async () =>
        {
            Next? next = null;
            try
            {
                next = await NextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is CloudException or JsonException or InvalidOperationException or KeyNotFoundException)
            {
            }
            Post(() => then(next));
        });

    private async Task<Next> NextAsync()
    {
        using var answer = await Send("next", null).ConfigureAwait(false);
        var root = answer!.RootElement;
        var status = root.GetProperty("status").GetString() ?? "";
        // Only an "available" answer is read further, so the other statuses need no "survey" or
        // "session" property.
        if (status != "available")
            return new Next(status, null, null);
        var s = root.GetProperty("survey");
        // ToList runs the queries here, while the JSON document is still open; the using disposes
        // it on return.
        var questions = s.GetProperty("questions").EnumerateArray()
            .Select(q => new SurveyFormQuestion(q.GetProperty("text").GetString()!, q.GetProperty("choices").EnumerateArray().Select(c => c.GetString()!).ToList()))
            .ToList();
        var form = new SurveyForm(s.GetProperty("id").GetString()!, s.GetProperty("title").GetString()!, (int)s.GetProperty("reward").GetInt64(), questions);
        return new Next(status, form, root.GetProperty("session").GetString());
    }

    private Task<JsonDocument?> Send(string path, Action<Utf8JsonWriter>? fields, bool authorize = true)
    {
        // Read before the request starts, so a later Init cannot change the key of a request
        // already being written.
        var key = parameters?.ApiKey ?? "";
        return http.SendAsync(HttpMethod.Post, path, w =>
        {
            w.WriteStartObject();
            w.WriteString("apiKey", key);
            fields?.Invoke(w);
            w.WriteEndObject();
        }, authorize, CancellationToken.None);
    }

    private Task OnContext(Action action)
    {
        // Makes a posted action awaitable. The result is set in a finally block, so a throwing
        // handler cannot leave SubmitAsync waiting, and continuations run asynchronously to keep
        // its remaining work off the context's thread.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try
            {
                action();
            }
            finally
            {
                done.SetResult();
            }
        });
        return done.Task;
    }

    private void Post(Action action)
    {
        // Without a context, as in a console program, the action runs at once on the calling
        // thread.
        if (context is null)
            action();
        else
            context.Post(static s => ((Action)s!)(), action);
    }
}
