using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>
/// The skip button shown while the running tutorial's skip window is open; a click asks the runtime to skip it
/// (<see cref="FTUETutorialSkipActive"/>). It stays above the overlay's dimming, so a tutorial that holds the screen
/// can always be left.
/// </summary>
public sealed class TutorialSkipWidget : FluidLayout
{
    public const string ButtonName = "SkipButton";

    readonly Action onClick = static () => FTUETutorialSkipActive.SendMessage();
    Button? button;

    public TutorialSkipWidget() => Depth = 120;

    public Button? SkipButton => button;

    protected override void GatherViews() => button = new TutorialSkipWidgetLayout(GameObject).SkipButton;

    protected override void InitViews() => TutorialScreens.LocalizeTexts(GameObject);

    protected override void OnShowBegin() => button?.OnClick.AddListener(onClick);

    protected override void OnHideEnd() => button?.OnClick.RemoveListener(onClick);

    /// <summary>Whether a screen point lies over the button while it shows.</summary>
    public bool IsOverButton(float x, float y) =>
        button != null && button.GameObject.ActiveInHierarchy && button.GameObject.GetComponent<RectTransform>()!.ContainsScreenPoint(new Vector2(x, y));

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        button = null;
    }
}
