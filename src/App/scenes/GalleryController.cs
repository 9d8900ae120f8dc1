/*
 * Connects the gallery's buttons to its pop-up and loading overlay. Start looks everything up by
 * name once; after that, clicks drive the public methods, and ShowLoading leaves the hiding to a
 * routine.
 */
using System.Collections;
using PairMint.Engine;
using PairMint.Engine.Routines;
using PairMint.Engine.UI;

namespace PairMint.App.Scenes;

/// <summary>The gallery's operations: opening the pop-up and showing the loading overlay.</summary>
public sealed class GalleryController : Controller
{
    private Popup? popup;
    private SceneObject? overlay;

    /// <summary>
    /// These names must match the objects GalleryScene builds. A pop-up or overlay that is not
    /// found stays null, and its actions then do nothing.
    /// </summary>
    protected override void Start()
    {
        popup = Engine.Find("ConfirmPopup")?.Get<Popup>();
        overlay = Engine.Find("LoadingOverlay");
        On("OpenPopup", ShowPopup);
        On("ShowLoading", ShowLoading);
        On("PopupLater", ClosePopup);
        On("PopupClaim", ClosePopup);
    }

    public void ShowPopup() => popup?.Open();

    public void ClosePopup() => popup?.Close();

    /// <summary>Shows the overlay for two seconds of real time.</summary>
    public void ShowLoading()
    {
        if (overlay is null)
            return;
        overlay.Show();
        StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return Wait.RealSeconds(2);
        overlay?.Hide();
    }

    /// <summary>
    /// A name that is not found, or an object without a Button, is skipped silently.
    /// </summary>
    private void On(string button, Action action) =>
        (SceneObject.Find(button) ?? Engine.Find(button))?.Get<Button>()?.OnClick.AddListener(action);
}
