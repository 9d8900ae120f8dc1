/*
 * Builds a minimal scene whose root carries PlaceholderMenu and whose two labels the menu finds by
 * object name, so the names in Build and in the Show methods must match. The menu listens to
 * UserManager from Awake until OnDestroy.
 */
using PairMint.App.Account;
using PairMint.Engine;
using PairMint.Engine.Scenes;
using PairMint.Engine.UI;

namespace PairMint.App.Tests.Support;

/// <summary>A stand-in "MainScene" for tests run before the main menu exists: balance, credits, and the overlay closed.</summary>
public static class PlaceholderMainScene
{
    public static void Build(Scene scene) =>
        scene.Add(new SceneObject("MainScene")
        {
            Controllers = { new PlaceholderMenu() },
            Children =
            {
                new SceneObject("PointsText") { Layout = Layout.TopBand(40, 100), Controllers = { new Label() } },
                new SceneObject("CreditsText") { Layout = Layout.TopBand(40, 150), Controllers = { new Label() } },
            },
        });

    private sealed class PlaceholderMenu : Controller
    {
        protected override void Awake()
        {
            UserManager.instance.OnPointsChange.AddListener(Show);
            UserManager.instance.OnPlayGameTime.AddListener(ShowCredits);
            var user = UserManager.instance.currentUser;
            // The events report later changes only, so the first values are shown by hand. With no
            // held user, or no entry for this application identifier, the labels read "Points: 0"
            // and "20/0".
            Show(user?.TotalPoints ?? 0);
            ShowCredits(user?.UserAdlenght.FindEntry(ApplicationIdentifier.applicationIdentifier)?.AdLenght ?? 0);
            LoadSceneManager.instance.CloseLoadingPanel();
        }

        protected override void OnDestroy()
        {
            // The manager may be gone before this scene is, and then there is nothing to
            // unsubscribe from.
            if (!UserManager.Exists)
                return;
            UserManager.instance.OnPointsChange.RemoveListener(Show);
            UserManager.instance.OnPlayGameTime.RemoveListener(ShowCredits);
        }

        private void Show(int points) => Engine.Find("PointsText")!.Get<Label>()!.Text = "Points: " + points;

        private void ShowCredits(int credits) => Engine.Find("CreditsText")!.Get<Label>()!.Text = "20/" + credits;
    }
}
