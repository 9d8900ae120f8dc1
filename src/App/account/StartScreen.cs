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
            LoginScene.TitleParts(theme),
            new SceneObject("Overlay")
            {
                Controllers = { new Image { Color = theme.Overlay, TakesClicks = true } },
                Children = { LoadingOverlay.Spinner(LoadingOverlay.LoadingText(theme)) },
            },
        },
    };
}
