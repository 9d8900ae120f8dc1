using PairMint.Engine;
using PairMint.Engine.UI;

namespace PairMint.App.Account;

/// <summary>
/// What the window shows from its first frame while the cloud is still starting: the login
/// screen's background, logo and title under the loading overlay, as the login scene itself shows
/// them while it checks the services. Once <see cref="Ready"/> says so, <see cref="Continue"/>
/// loads the first scene in its place (which also removes this screen).
/// </summary>
public sealed class StartScreen : Controller
{
    public const string ObjectName = "StartScreen";

    public Func<bool> Ready { get; init; } = () => true;

    public Action Continue { get; init; } = () => { };

    private bool continued;

    protected override void Update()
    {
        if (continued || !Ready())
            return;
        continued = true;
        Continue();
    }

    public static SceneObject Build(Theme theme, Func<bool> ready, Action next) => new(ObjectName)
    {
        Controllers = { new StartScreen { Ready = ready, Continue = next } },
        Children =
        {
            new SceneObject("Background") { Controllers = { new Image { Picture = LoginArt.Background(), TakesClicks = false } } },
            new SceneObject("Logo")
            {
                Layout = Layout.Anchored(Anchor.Top, 260, 200, 0, 110),
                Controllers = { new Image { Picture = LoginArt.Logo(), TakesClicks = false, PreserveAspect = true } },
            },
            new SceneObject("GameTitle")
            {
                Layout = Layout.Anchored(Anchor.Top, 500, 84, 0, 318),
                Controllers = { new Label { Text = BuildIdentity.Current.Name, FontSize = 68, Align = TextAlign.Center, Color = theme.Text, Wrap = false } },
            },
            new SceneObject("Tagline")
            {
                Layout = Layout.Anchored(Anchor.Top, 460, 34, 0, 402),
                Controllers = { new Label { Text = "Match the pairs. Mint your points.", FontSize = theme.BodySize, Align = TextAlign.Center, Color = theme.Accent } },
            },
            new SceneObject("Overlay")
            {
                Controllers = { new Image { Color = theme.Overlay, TakesClicks = true } },
                Children =
                {
                    new SceneObject("LoadingSpinner")
                    {
                        Layout = Layout.Centered(96, 150),
                        Children =
                        {
                            new SceneObject("Spinner") { Layout = Layout.Anchored(Anchor.Top, 72, 72), Controllers = { new LoadingSpinner { Size = 72 } } },
                            new SceneObject("LoadingText")
                            {
                                Layout = Layout.Anchored(Anchor.Bottom, 300, 34),
                                Controllers = { new Label { Text = LoadSceneManager.LoadingMessage, FontSize = theme.BodySize, Align = TextAlign.Center, Color = theme.TextMuted, Wrap = false } },
                            },
                        },
                    },
                },
            },
        },
    };
}
