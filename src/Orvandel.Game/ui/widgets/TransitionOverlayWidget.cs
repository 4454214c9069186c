using Orvandel.Engine;
using ZorvClient.UI;
using BrenkCommon.Core;
using ZorvClient.UI.Layouts;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The full-screen overlay that hides a change between the big parts of the game (clouds with a text line, the
/// matchmaking picture, or a texture). Input is blocked from the moment it begins to show until it has hidden. A
/// destination that never clears it cannot lock the game: after <see cref="MaxCoverSeconds"/> of unscaled time
/// covered it is lifted with an error logged.
/// </summary>
public sealed class TransitionOverlayWidget : FluidLayout
{
    /// <summary>The longest a transition may cover the screen before it is lifted.</summary>
    public const float DefaultMaxCoverSeconds = 30f;

    FluidText? swapText;
    float coveredFor = -1f;

    public ScreenTransitionType CurrentTransition { get; set; } = ScreenTransitionType.None;

    public int ShowStateAnimID { get; set; }

    public int HideStateAnimID { get; set; }

    public Texture? OverlayTexture { get; private set; }

    public float MaxCoverSeconds { get; set; } = DefaultMaxCoverSeconds;

    /// <summary>The text line over the clouds.</summary>
    public FluidText? KingdomsFortressSwapText => Gather();

    /// <summary>Starts <paramref name="kind"/> unless a transition runs; true when the overlay must now be shown.</summary>
    public bool StartTransition(ScreenTransitionType kind, Texture? texture = null)
    {
        if (CurrentTransition != ScreenTransitionType.None)
            return false;
        if (texture != null)
            SetAsOverlayImage(texture);
        CurrentTransition = kind;
        ShowStateAnimID = (int)kind;
        return true;
    }

    /// <summary>Ends the running transition when it is in <paramref name="mask"/>; true when the overlay must now be hidden.</summary>
    public bool CloseTransition(ScreenTransitionType mask, Texture? texture = null)
    {
        if (((int)mask & (int)CurrentTransition) == 0)
            return false;
        if (texture != null)
            SetAsOverlayImage(texture);
        HideStateAnimID = (int)CurrentTransition;
        CurrentTransition = ScreenTransitionType.None;
        return true;
    }

    public void SetAsOverlayImage(Texture texture) => OverlayTexture = texture;

    FluidText? Gather()
    {
        if (swapText == null && new TransitionOverlayWidgetLayout(GameObject).Text?.GameObject is { } node)
            swapText = node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>();
        return swapText;
    }

    protected override void GatherViews()
    {
        Gather();
        CurrentTransition = ScreenTransitionType.None;
    }

    protected override void OnShowBegin()
    {
        BlockInputCountInc.SendMessage();
        coveredFor = 0f;
        animator?.SetInteger("ShowState", ShowStateAnimID);
    }

    protected override void OnHideBegin() => animator?.SetInteger("HideState", HideStateAnimID);

    protected override void OnHideEnd()
    {
        coveredFor = -1f;
        BlockInputCountDec.SendMessage();
    }

    protected override void OnUpdate()
    {
        if (coveredFor < 0f || CurrentTransition == ScreenTransitionType.None)
            return;
        coveredFor += Time.UnscaledDeltaTime;
        if (coveredFor < MaxCoverSeconds)
            return;
        var kind = CurrentTransition;
        coveredFor = -1f;
        Log.Error($"TransitionOverlayWidget: the {kind} transition was not cleared by its destination within {MaxCoverSeconds:0} s; lifted so input is not locked");
        if (GameMenu.Instance is { } menu)
            menu.CloseTransitionOverlayWidget(kind);
        else if (CloseTransition(kind))
            GameObject.SetActive(false);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        swapText = null;
        coveredFor = -1f;
        CurrentTransition = ScreenTransitionType.None;
        OverlayTexture = null;
    }
}
