using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.GameModes;
using ZorvCore.Telemetry;

namespace ZorvClient.Kingdoms;

/// <summary>What the kingdoms button does when pressed.</summary>
public enum KingdomsEntry
{
    /// <summary>The feature is off for this player: a "coming soon" message, whatever the level.</summary>
    ComingSoon,
    /// <summary>The player is below the unlock level: a message naming the level.</summary>
    Locked,
    /// <summary>The game goes on to the kingdom map.</summary>
    Enter,
}

/// <summary>
/// The home screen's kingdoms button, made from its own template under the screen it is attached to. Pressed, it
/// checks the "kingdoms" feature the service switched on at sign-in and the unlock level, then either says why the
/// kingdoms are shut or shows "$SWITCH_TO_KINGDOMS" and moves the game to the kingdoms state.
/// </summary>
public sealed class KingdomsHUDWidget : Component
{
    public const string TemplateName = "KingdomsHUDWidget";
    public const string ButtonKey = "$KINGDOMS_BUTTON";
    public const string LockedKey = "$KINGDOMS_LOCKED";
    public const string ComingSoonKey = "$KINGDOMS_COMING_SOON";
    public const string SwitchKey = "$SWITCH_TO_KINGDOMS";

    readonly Action clicked;
    Button? button;
    UiText? message;
    GameObject? messagePanel;

    public KingdomsHUDWidget() => clicked = Press;

    public Button? KingdomsButton => button;

    public UiText? MessageText => message;

    /// <summary>What was shown the last time the button was pressed; null before.</summary>
    public KingdomsEntry? LastEntry { get; private set; }

    /// <summary>The decision: the feature first (off means coming soon at any level), then the unlock level.</summary>
    public static KingdomsEntry Decide(bool featureEnabled, int playerLevel, int unlockLevel) =>
        !featureEnabled ? KingdomsEntry.ComingSoon : playerLevel < unlockLevel ? KingdomsEntry.Locked : KingdomsEntry.Enter;

    /// <summary>Puts the widget's template under <paramref name="parent"/> once; a second call finds the first.</summary>
    public static KingdomsHUDWidget? AttachTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The widget's object is made below, not by the parent's layout: its component finds it again.
        if (parent.GetComponentInChildren<KingdomsHUDWidget>(includeInactive: true) is { } existing)
            return existing;
        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        return view.AddComponent<KingdomsHUDWidget>();
    }

    protected override void OnCreated()
    {
        var layout = new KingdomsHUDWidgetLayout(GameObject);
        button = layout.KingdomsButton;
        messagePanel = layout.Message?.GameObject;
        message = layout.Text;
        if (layout.Label is { } label)
            label.Text = Localize(ButtonKey, "Kingdoms");
        button?.OnClick.AddListener(clicked);
        messagePanel?.SetActive(false);
    }

    protected override void OnDestroyed() => button?.OnClick.RemoveListener(clicked);

    /// <summary>The tooltip the last press below the unlock level opened, or null.</summary>
    public BrenkCommon.Client.UI.TooltipWidget? LastTooltip { get; private set; }

    /// <summary>Where the level's tooltip points: 25 pixels above the button's centre.</summary>
    public static Vector3 TooltipPosition(Rect button) => new(button.Center.X, button.Center.Y + 25f, 0f);

    /// <summary>
    /// Presses the button: without the feature the kingdoms' coming-soon window, below the unlock level a tooltip
    /// naming the level over the button (the widget's message line says the same), otherwise on to the kingdoms.
    /// </summary>
    public void Press()
    {
        var features = GameFeatures.Instance;
        var level = LocalPlayer.Instance?.Profile?.Level ?? 0;
        var unlock = UnlocksTuningFacade.Instance.GetIntValue(UnlocksTuningFacade.LevelToEnterKingdomMap);
        var entry = Decide(features?.IsFeatureEnabled(GameFeatures.Kingdoms) == true, level, unlock);
        LastEntry = entry;
        if (message != null)
        {
            message.Text = entry switch
            {
                KingdomsEntry.ComingSoon => Localize(ComingSoonKey, "The kingdoms are coming soon"),
                KingdomsEntry.Locked => Localize(LockedKey, "Reach level {0} to enter the kingdoms").Replace("{0}", unlock.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
                _ => Localize(SwitchKey, "To the kingdoms..."),
            };
            messagePanel?.SetActive(true);
        }

        var menu = ZorvClient.UI.GameMenu.Instance;
        if (entry == KingdomsEntry.ComingSoon && menu != null)
            ZorvClient.UI.ComingSoonScreen.Open(menu, kingdoms: true);
        else if (entry == KingdomsEntry.Locked && menu != null && message != null
            && button?.GetComponent<RectTransform>() is { } rect)
            LastTooltip = menu.ShowToolTip(TooltipPosition(rect.ScreenRect), message.Text, 2f, 1f);

        if (entry != KingdomsEntry.Enter || GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState is not GameModeYourFortressState)
            return;
        // The clouds cover the change; the map screen lifts them once the map shows or has failed, and the overlay
        // lifts itself after its longest cover whatever happens.
        try
        {
            var overlay = ZorvClient.UI.GameMenu.Instance?.OpenTransitionOverlayWidget(ScreenTransitionType.CloudsWithText);
            if (overlay?.KingdomsFortressSwapText is { } line)
                line.Text = Localize(SwitchKey, "To the kingdoms...");
        }
        catch (Exception e)
        {
            Log.Error($"KingdomsHUDWidget: no clouds over the change to the kingdoms ({e.Message})");
        }

        TelemetryUIInteraction.SendMessage("Tap", "", "KingdomsEnterButton", "Kingdoms");

        // Going to the map answers the badge of an arrived party; the menu switches to its kingdom layouts.
        ZorvClient.UI.CallToActionReminders.ClearRaidPartyAtDestination();
        if (KingdomsStateContainer.Instance is { } kingdoms)
        {
            kingdoms.IsLoading = true;
            kingdoms.IsInKingdoms = true;
        }

        ZorvClient.UI.ToggleKingdomsMode.SendMessage(true);
        GameModeStateMachineContainer.SetNextState(typeof(GameModeKingdoms));
    }

    static string Localize(string key, string fallback)
    {
        var text = StringTableComponent.Instance?.Localize(key);
        return string.IsNullOrEmpty(text) || text == key ? fallback : text;
    }
}
