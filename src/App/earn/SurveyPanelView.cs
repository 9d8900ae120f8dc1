/*
 * Walks the player through a survey form and hands the chosen indexes to a submit callback. Build
 * creates the panel with a fixed set of choice buttons, which ShowQuestion refills for each
 * question. Choose records an answer and either moves on or, after the last one, starts SendAsync,
 * which shows the returned text and the final close button. The length of the answers list drives
 * it all: it is the current question's index and the measure of progress. However the panel ends,
 * by Close or with its scene, onClosed runs once.
 */
using System.Globalization;
using PairMint.Engine;
using PairMint.Engine.Rendering;
using PairMint.Engine.UI;
using PairMint.Platform.Surveys;

namespace PairMint.App.Earn;

/// <summary>
/// The survey panel: the questions one by one with their choices, a progress bar and a close button.
/// After the last answer it sends the answers and shows what the service made of them.
/// </summary>
public sealed class SurveyPanelView : Widget
{
    public const string ObjectName = "SurveyPanel";
    /// <summary>
    /// Number of buttons built once and reused; a question with fewer choices hides the rest.
    /// </summary>
    public const int MaxChoices = 6;

    /// <summary>
    /// Entry i is the choice index given to question i, so Count is also the index of the question
    /// on screen.
    /// </summary>
    private readonly List<int> answers = [];
    private readonly Button[] choices = new Button[MaxChoices];
    private readonly SceneObject[] choiceObjects = new SceneObject[MaxChoices];
    private SurveyForm form = null!;
    private Func<IReadOnlyList<int>, Task<string>> submit = null!;
    private Action onClosed = () => { };
    private Label question = null!;
    private Label counter = null!;
    private Label result = null!;
    private SceneObject doneButton = null!;
    private Theme theme = null!;
    /// <summary>
    /// Shared by Close and OnDestroy, so whichever comes first makes the onClosed call.
    /// </summary>
    private bool closed;

    public SurveyPanelView() => TakesClicks = true;

    /// <summary>Answered questions so far.</summary>
    public int Answered => answers.Count;

    /// <summary>
    /// True from the last answer until submit returns or fails; Choose ignores presses meanwhile.
    /// </summary>
    public bool Sending { get; private set; }

    public static SurveyPanelView Build(Theme theme, SurveyForm form, Func<IReadOnlyList<int>, Task<string>> submit, Action onClosed)
    {
        var view = new SurveyPanelView { form = form, submit = submit, onClosed = onClosed, theme = theme };
        view.question = new Label { Text = "", FontSize = 26, Align = TextAlign.Center, Color = theme.Text };
        view.counter = new Label { Text = "", FontSize = 16, Align = TextAlign.Center, Color = theme.TextMuted, Wrap = false };
        view.result = new Label { Text = "", FontSize = 22, Align = TextAlign.Center, Color = theme.Text };
        var close = new Button { Text = "X", FontSize = 22, Radius = 22, Style = ButtonStyle.Secondary };
        close.OnClick.AddListener(view.Close);
        var done = new Button { Text = "Close", FontSize = 22, Radius = 28 };
        done.OnClick.AddListener(view.Close);
        // Starts inactive; SendAsync shows it once there is a result to read.
        view.doneButton = new SceneObject("SurveyDoneButton") { Active = false, Layout = Layout.Anchored(Anchor.Bottom, 220, 60, 0, -30), Controllers = { done } };
        var modal = new Popup();
        modal.Closed.AddListener(view.Close);
        var root = new SceneObject(ObjectName)
        {
            SortOrder = SurveyScreen.SortOrder,
            Layout = Layout.Centered(480, 720),
            Controllers = { modal, view },
            Children =
            {
                new SceneObject("SurveyTitle")
                {
                    Layout = Layout.At(24, 22, 372, 36),
                    Controllers = { new Label { Text = form.Title, FontSize = 24, Color = theme.Gold, Wrap = false, ShrinkToFit = true } },
                },
                new SceneObject("SurveyClose") { Layout = Layout.Anchored(Anchor.TopRight, 44, 44, -18, 18), Controllers = { close } },
                new SceneObject("SurveyCounter") { Layout = Layout.Anchored(Anchor.Top, 440, 24, 0, 96), Controllers = { view.counter } },
                new SceneObject("SurveyQuestion") { Layout = Layout.Anchored(Anchor.Top, 420, 120, 0, 128), Controllers = { view.question } },
                new SceneObject("SurveyResult") { Layout = Layout.Anchored(Anchor.Center, 400, 200, 0, -20), Controllers = { view.result } },
                view.doneButton,
            },
        };
        for (var i = 0; i < MaxChoices; i++)
        {
            // A copy for each pass: a lambda capturing i itself would see its final value, 6, on
            // every button.
            var index = i;
            var button = new Button { Text = "", FontSize = 20, Radius = 20, Style = ButtonStyle.Secondary };
            button.OnClick.AddListener(() => view.Choose(index));
            view.choices[i] = button;
            // Rows are 62 high at steps of 74, leaving gaps of 12; the sixth starts at 266 + 5 *
            // 74 = 636 and ends at 698, inside the 720-high panel.
            view.choiceObjects[i] = new SceneObject("SurveyChoice " + i.ToString(CultureInfo.InvariantCulture))
            {
                Layout = Layout.Anchored(Anchor.Top, 400, 62, 0, 266 + i * 74),
                Controllers = { button },
            };
            root.Children.Add(view.choiceObjects[i]);
        }
        // Comes after the loop because it writes to the buttons made there.
        view.ShowQuestion();
        return view;
    }

    protected override void OnDestroy()
    {
        // A panel that goes with its scene is closed too.
        if (!closed)
        {
            closed = true;
            onClosed();
        }
    }

    public void Close()
    {
        if (closed)
            return;
        // Set before Destroy, so OnDestroy finds the panel closed and does not call onClosed
        // again.
        closed = true;
        Destroy(SceneObject);
        onClosed();
    }

    /// <summary>Answers the current question with choice <paramref name="index"/>.</summary>
    public void Choose(int index)
    {
        // The count check must precede the lookup: once all questions are answered, answers.Count
        // is no longer a valid question index.
        if (Sending || closed || answers.Count >= form.Questions.Count || index >= form.Questions[answers.Count].Choices.Count)
            return;
        answers.Add(index);
        if (answers.Count < form.Questions.Count)
        {
            ShowQuestion();
            return;
        }
        // The task can be dropped because SendAsync turns a failed submit into text on the panel.
        _ = SendAsync();
    }

    /// <summary>
    /// Needs an unanswered question, since it reads the form at answers.Count. Choose calls it only
    /// while one remains.
    /// </summary>
    private void ShowQuestion()
    {
        var q = form.Questions[answers.Count];
        counter.Text = $"Question {answers.Count + 1} of {form.Questions.Count}  ·  {form.Reward} points";
        question.Text = q.Text;
        for (var i = 0; i < MaxChoices; i++)
        {
            if (i < q.Choices.Count)
            {
                choices[i].Text = q.Choices[i];
                choiceObjects[i].Show();
            }
            else
            {
                choiceObjects[i].Hide();
            }
        }
    }

    private async Task SendAsync()
    {
        // Runs before the first await, so no further choice gets in once sending begins.
        Sending = true;
        foreach (var o in choiceObjects)
            o.Hide();
        question.Text = "";
        counter.Text = "";
        result.Text = "Sending your answers…";
        string text;
        try
        {
            // Passes a copy, so the callback does not share the panel's own list.
            text = await submit(answers.ToList());
        }
        catch (Exception e)
        {
            // A failure becomes the result text, so the player gets a message and the close button
            // either way.
            text = "The answers could not be sent: " + e.Message;
        }
        Sending = false;
        // Closing the panel does not cancel the submit; it only means that there are no labels
        // left to update.
        if (IsDestroyed)
            return;
        result.Text = text;
        doneButton.Show();
    }

    protected override void Draw(DrawContext ctx, Rect rect)
    {
        // The progress bar under the title.
        var bar = new Rect(rect.X + 24, rect.Y + 72, rect.Width - 48, 10);
        // The cast avoids integer division, which would give 0 until the end. With 1 of 4 answered
        // it is 0.25, or 108 of the 432 units left in a 480-wide panel. A form without questions
        // counts as full.
        var done = form.Questions.Count == 0 ? 1f : (float)answers.Count / form.Questions.Count;
        ctx.List.FillRect(bar, theme.InputBackground, 5);
        if (done > 0)
            ctx.List.FillRect(new Rect(bar.X, bar.Y, bar.Width * done, bar.Height), theme.Accent, 5);
    }
}
