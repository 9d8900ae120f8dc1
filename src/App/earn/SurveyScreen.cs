using PairMint.App.Platform;
using PairMint.App.Play;
using PairMint.Engine;
using PairMint.Engine.UI;
using PairMint.Platform.Surveys;

namespace PairMint.App.Earn;

/// <summary>
/// Shows the survey kit's panel and its indicator in the current scene (a survey belongs to the screen
/// whose controller credits it, so neither outlives the scene).
/// </summary>
public sealed class SurveyScreen(Func<EngineHost?>? engine = null) : ISurveyPresenter
{
    public const int SortOrder = 14_000;
    public const string IndicatorName = "SurveyIndicator";

    /// <summary>
    /// The indicator sits on the screen's content but under every pop-up, overlay and notice of the scene
    /// and the shell (those start at 200), so it is dimmed with the rest and cannot open a survey over them.
    /// </summary>
    public const int IndicatorSortOrder = 100;

    private readonly Func<EngineHost?> engine = engine ?? (() => EngineHost.Current);

    public bool Present(SurveyForm form, Func<IReadOnlyList<int>, Task<string>> submit, Action onClosed) =>
        KitLayer.Show(engine(), SurveyPanelView.ObjectName, theme => SurveyPanelView.Build(theme, form, submit, onClosed).SceneObject,
            acrossLoads: false);

    public void ShowIndicator(IndicatorPosition position, int padding, Action onPressed)
    {
        var host = engine();
        if (host is null)
            return;
        HideIndicator();
        var button = new Button { Text = "Survey", Icon = MenuArt.Surveys, IconSize = 26, FontSize = 15, Radius = 20, Style = ButtonStyle.Secondary };
        button.OnClick.AddListener(() => onPressed());
        host.Add(new SceneObject(IndicatorName) { SortOrder = IndicatorSortOrder, Layout = Place(position, padding), Controllers = { button } });
    }

    public void HideIndicator()
    {
        if (engine()?.Find(IndicatorName) is { IsDestroyed: false } shown)
            shown.Destroy();
    }

    private static Layout Place(IndicatorPosition position, int padding)
    {
        const float w = 120, h = 44;
        return position switch
        {
            IndicatorPosition.TOP_RIGHT => Layout.Anchored(Anchor.TopRight, w, h, -padding, padding),
            IndicatorPosition.MIDDLE_LEFT => Layout.Anchored(Anchor.Left, w, h, padding, 0),
            IndicatorPosition.MIDDLE_RIGHT => Layout.Anchored(Anchor.Right, w, h, -padding, 0),
            IndicatorPosition.BOTTOM_LEFT => Layout.Anchored(Anchor.BottomLeft, w, h, padding, -padding),
            IndicatorPosition.BOTTOM_RIGHT => Layout.Anchored(Anchor.BottomRight, w, h, -padding, -padding),
            _ => Layout.Anchored(Anchor.TopLeft, w, h, padding, padding),
        };
    }
}
