using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.GameModes;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The kingdom map's button home, made from its own template under the map screen. Pressed, it covers the screen
/// with clouds and "$SWITCH_TO_FORTRESS"; under them the game leaves the kingdoms (flags first, then
/// <see cref="ZorvClient.UI.ToggleKingdomsMode"/>), empties the screen stack, unloads the kingdom map's assets and
/// asks for the fortress state only once that unload and the fortress's reload have finished.
/// </summary>
public sealed class FortressHUDWidget : Component
{
    public const string TemplateName = "FortressHUDWidget";
    public const string SwitchKey = "$SWITCH_TO_FORTRESS";
    public const string ButtonKey = "$KINGDOM_FORTRESS_BUTTON";

    readonly Action clicked;
    Button? button;

    public FortressHUDWidget() => clicked = OnButtonClicked;

    public Button? Button => button;

    /// <summary>Whether a press is on its way home (the clouds are up and the fortress not asked for yet).</summary>
    public bool GoingHome { get; private set; }

    /// <summary>Puts the widget's template under <paramref name="parent"/> once; a second call finds the first.</summary>
    public static FortressHUDWidget? AttachTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The widget's object is made below, not by the parent's layout: its component finds it again.
        if (parent.GetComponentInChildren<FortressHUDWidget>(includeInactive: true) is { } existing)
            return existing;
        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        return view.AddComponent<FortressHUDWidget>();
    }

    protected override void OnCreated()
    {
        var layout = new FortressHUDWidgetLayout(GameObject);
        button = layout.FortressButton;
        if (layout.Label is { } label)
        {
            var text = StringTableComponent.Instance?.Localize(ButtonKey);
            label.Text = string.IsNullOrEmpty(text) || text == ButtonKey ? "My fortress" : text;
        }

        button?.OnClick.AddListener(clicked);
    }

    protected override void OnDestroyed() => button?.OnClick.RemoveListener(clicked);

    /// <summary>Raises the clouds; the way home runs once they cover the screen.</summary>
    public void OnButtonClicked()
    {
        if (GoingHome)
            return;
        GoingHome = true;
        EventManager.Instance.SendEvent(new ClientScreenTransitionOverlayEvent(LeaveKingdoms, SwitchKey, ScreenTransitionType.CloudsWithText));
    }

    /// <summary>Under the clouds: out of the kingdoms, the screens gone, the map's assets unloaded, then the fortress.</summary>
    public void LeaveKingdoms()
    {
        if (KingdomsStateContainer.Instance is { } kingdoms)
        {
            kingdoms.IsInKingdoms = false;
            ZorvClient.UI.ToggleKingdomsMode.SendMessage(false);
            kingdoms.AttackType = KingdomAttackType.None;
        }
        else
        {
            ZorvClient.UI.ToggleKingdomsMode.SendMessage(false);
        }

        if (ZorvClient.UI.GameMenu.Instance is { } menu)
        {
            menu.GetStack(ZorvClient.UI.GameMenuLayoutCollectionID.Screen).PopAllLayouts(true);
            menu.CleanupPendingUnloadsImmediate();
        }

        void Home()
        {
            GoingHome = false;
            GameModeStateMachineContainer.SetNextState(typeof(GameModeYourFortressState));
        }

        if (OnDemandAssetLoadOp.Instance is { } loads)
            loads.TransitionFromKingdomsToFortress(Home);
        else
            Home();
    }
}
