using System.Numerics;
using PairMint.Engine;
using PairMint.Engine.Rendering;
using PairMint.Engine.UI;
using PairMint.Platform.Ads;

namespace PairMint.App.Platform;

/// <summary>
/// One house video on screen: an animated promotion of a sibling app, the time until it may be
/// closed, a button to the app's page, and a close button once the video may be skipped. It runs on real
/// time, so a paused game clock does not hold it.
/// </summary>
public sealed class HouseAdView : Widget
{
    public const string ObjectName = "HouseAd";

    private AdCreative creative = null!;
    private Action onClicked = () => { };
    private Action<bool> onClosed = _ => { };
    private SceneObject closeButton = null!;
    private Label countdown = null!;
    private SceneObject title = null!;
    private SceneObject tagline = null!;
    private readonly List<Rect> keepClear = new(3);
    private Color primary;
    private Picture? siblingIcon;
    private Color accent;
    private bool closed;

    private static readonly EngineLocal<HouseAdView?> Showing = new(null);

    private const float TitleSize = 64;
    private const float TaglineSize = 24;
    private const float CountdownSize = 18;

    /// <summary>How far the motif's dots keep from the text; they fade out over the same distance before it.</summary>
    public const float TextMargin = 14;

    public HouseAdView() => TakesClicks = true;

    /// <summary>Whether a video covers the screen of <paramref name="engine"/> now.</summary>
    public static bool IsShowingIn(EngineHost engine) =>
        Showing.Of(engine) is { IsLive: true, closed: false };

    /// <summary>Real seconds the video has been on screen.</summary>
    public double Elapsed { get; private set; }

    public bool Completed => Elapsed >= creative.DurationSeconds;

    public bool Skippable => Elapsed >= creative.SkippableAfterSeconds;

    public AdCreative Creative => creative;

    public static HouseAdView Build(Theme theme, AdCreative creative, Action onClicked, Action<bool> onClosed)
    {
        var view = new HouseAdView
        {
            creative = creative,
            onClicked = onClicked,
            onClosed = onClosed,
            primary = ParseColor(creative.PrimaryColor, theme.Surface),
            accent = ParseColor(creative.AccentColor, theme.Accent),
            siblingIcon = Side.SiblingArt.Icon(creative.AppName),
        };
        var close = new Button { Text = "X", FontSize = 26, Radius = 24, Tint = new Color(0, 0, 0, 120), TextColor = Color.White };
        close.OnClick.AddListener(view.Close);
        var get = new Button { Text = "Play " + creative.AppName + " free", FontSize = 26, Radius = 34, Tint = view.accent, TextColor = view.primary.Lerp(Color.Black, 0.5f) };
        get.OnClick.AddListener(view.OpenStore);
        view.countdown = new Label { Text = "", FontSize = CountdownSize, Align = TextAlign.Right, Color = Color.White, Wrap = false };
        view.title = new SceneObject("HouseAdTitle")
        {
            Layout = Layout.Anchored(Anchor.Center, 480, 80, 0, 60),
            Controllers = { new Label { Text = creative.Title, FontSize = TitleSize, Align = TextAlign.Center, Color = Color.White, Wrap = false } },
        };
        view.tagline = new SceneObject("HouseAdTagline")
        {
            Layout = Layout.Anchored(Anchor.Center, 440, 70, 0, 130),
            Controllers = { new Label { Text = creative.Tagline, FontSize = TaglineSize, Align = TextAlign.Center, Color = new Color(255, 255, 255, 220) } },
        };
        view.closeButton = new SceneObject("HouseAdClose") { Active = false, Layout = Layout.Anchored(Anchor.TopRight, 48, 48, -18, 18), Controllers = { close } };
        _ = new SceneObject(ObjectName)
        {
            SortOrder = HouseAdScreen.SortOrder,
            Controllers = { view },
            Children =
            {
                new SceneObject("HouseAdBadge")
                {
                    Layout = Layout.Anchored(Anchor.TopLeft, 56, 28, 18, 28),
                    Controllers = { new Image { Color = new Color(0, 0, 0, 110), Radius = 8, TakesClicks = false } },
                    Children = { new SceneObject("HouseAdBadgeText") { Controllers = { new Label { Text = "AD", FontSize = 16, Align = TextAlign.Center, Color = Color.White, Wrap = false } } } },
                },
                new SceneObject("HouseAdCountdown") { Layout = Layout.Anchored(Anchor.TopRight, 320, 28, -80, 28), Controllers = { view.countdown } },
                view.closeButton,
                view.title,
                view.tagline,
                new SceneObject("HouseAdGet") { Layout = Layout.Anchored(Anchor.Bottom, 380, 72, 0, -110), Controllers = { get } },
            },
        };
        view.ShowCountdown();
        return view;
    }

    protected override void Awake() => Showing.Set(Engine, this);

    protected override void OnDestroy()
    {
        if (Showing.Of(Engine) == this)
            Showing.Set(Engine, null);
    }

    protected override void Update()
    {
        if (closed)
            return;
        Elapsed += Clock.RealDeltaTime;
        if (Skippable && !closeButton.ActiveSelf)
            closeButton.Show();
        ShowCountdown();
    }

    /// <summary>The close button: ends the video (the ad kit is told whether it ran to its end).</summary>
    public void Close()
    {
        if (closed || !Skippable)
            return;
        closed = true;
        Destroy(SceneObject);
        onClosed(Completed);
    }

    private void OpenStore()
    {
        onClicked();
        Engine.Device.OpenUrl(creative.StoreLink);
    }

    private int shownSeconds = -1;

    /// <summary>The line beside the close button while it is hidden.</summary>
    public static string ClosableIn(int seconds) => $"You can close this in {seconds} s";

    /// <summary>The line once the close button is there: closing at any time from then on changes nothing.</summary>
    public const string ClosableNow = "You can close this now";

    // The video gives nothing for being watched to its end: the play it comes before is already
    // under way. So the line says only when the close button comes, never that a reward waits.
    private void ShowCountdown()
    {
        var left = (int)Math.Ceiling(Math.Max(0, creative.SkippableAfterSeconds - Elapsed));
        if (left == shownSeconds)
            return;
        shownSeconds = left;
        countdown.Text = left > 0 ? ClosableIn(left) : ClosableNow;
    }

    protected override void Draw(DrawContext ctx, Rect rect)
    {
        var list = ctx.List;
        var t = (float)Elapsed;
        list.FillRect(rect, primary.Lerp(Color.Black, 0.35f));
        // Slow bands of the app's colours drifting across the screen.
        for (var i = 0; i < 5; i++)
        {
            var y = rect.Y + rect.Height * (0.12f + i * 0.18f) + MathF.Sin(t * 1.3f + i) * 18;
            list.FillRect(new Rect(rect.X - 40, y, rect.Width + 80, 70), primary.Lerp(accent, i * 0.12f).WithAlpha(0.35f), 35);
        }
        var motifColor = accent.WithAlpha(0.55f);
        KeepClearOfText(ctx);
        for (var i = 0; i < 14; i++)
        {
            var phase = i * 0.71f;
            var x = rect.X + (i * 73 % 540) + MathF.Sin(t * 0.9f + phase) * 20;
            var rise = (t * (30 + i * 4) + i * 90) % (rect.Height + 80);
            var y = rect.Bottom + 40 - rise;
            var r = creative.Motif switch { "bubbles" => 10 + i % 4 * 5, "leaves" => 8 + i % 3 * 4, _ => 6 + i % 5 * 3 };
            var fade = Fade(new Vector2(x, y), r);
            if (fade > 0)
                list.FillCircle(new Vector2(x, y), r, motifColor.WithAlpha(fade));
        }
        // The app's icon, breathing gently.
        var pulse = 1 + 0.04f * MathF.Sin(t * 3);
        var size = 170 * pulse;
        var icon = new Rect(rect.Center.X - size / 2, rect.Y + 230 - size / 2 + 20, size, size);
        list.FillRect(icon.Inflate(10), accent.WithAlpha(0.25f), 52);
        if (siblingIcon is { } picture)
        {
            // A sibling app's own icon, as the more-games screen and the offerwall show it.
            list.Picture(picture, icon, Color.White);
        }
        else
        {
            list.FillRect(icon, accent, 44);
            list.FillRect(icon.Inflate(-14), primary, 34);
            var letter = creative.AppName.Length > 0 ? creative.AppName[..1] : "?";
            var letterSize = 110 * pulse;
            var measured = ctx.Measurer.Measure(letter, letterSize);
            list.Text(letter, new Vector2(icon.Center.X - measured.X / 2, icon.Center.Y - measured.Y / 2), letterSize, Color.White);
        }
        // Progress of the video along the bottom edge.
        var progress = (float)Math.Clamp(Elapsed / Math.Max(creative.DurationSeconds, 0.1), 0, 1);
        list.FillRect(new Rect(rect.X, rect.Bottom - 8, rect.Width, 8), new Color(255, 255, 255, 40));
        list.FillRect(new Rect(rect.X, rect.Bottom - 8, rect.Width * progress, 8), accent);
    }

    /// <summary>
    /// The boxes of the title's, tagline's and countdown's text (as wide as the words, not the label),
    /// widened by the margin.
    /// </summary>
    private void KeepClearOfText(DrawContext ctx)
    {
        keepClear.Clear();
        keepClear.Add(TextBox(title.ScreenRect, creative.Title, TitleSize, TextAlign.Center, ctx));
        keepClear.Add(TextBox(tagline.ScreenRect, creative.Tagline, TaglineSize, TextAlign.Center, ctx));
        keepClear.Add(TextBox(countdown.SceneObject.ScreenRect, countdown.Text, CountdownSize, TextAlign.Right, ctx));
    }

    private static Rect TextBox(Rect label, string text, float size, TextAlign align, DrawContext ctx)
    {
        var width = Math.Min(label.Width, ctx.Measurer.Measure(text, size).X);
        var x = align == TextAlign.Right ? label.Right - width : label.Center.X - width / 2;
        return new Rect(x, label.Y, width, label.Height).Inflate(TextMargin);
    }

    /// <summary>1 for a dot clear of the text, falling to 0 as its edge comes within the margin of it.</summary>
    private float Fade(Vector2 centre, float radius)
    {
        var fade = 1f;
        foreach (var box in keepClear)
        {
            var dx = Math.Max(0, Math.Max(box.X - centre.X, centre.X - box.Right));
            var dy = Math.Max(0, Math.Max(box.Y - centre.Y, centre.Y - box.Bottom));
            var gap = MathF.Sqrt(dx * dx + dy * dy) - radius;
            fade = Math.Min(fade, Math.Clamp(gap / TextMargin, 0, 1));
        }
        return fade;
    }

    private static Color ParseColor(string hex, Color fallback)
    {
        try
        {
            return Color.Hex(hex);
        }
        catch (FormatException)
        {
            return fallback;
        }
    }
}
