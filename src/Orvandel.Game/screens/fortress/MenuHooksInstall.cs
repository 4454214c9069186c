using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// What the flow and the battle ask of the interface, which they cannot name: the portals' effects and tap
/// colliders, the fortress view's badges, the menu's kingdoms mode and the kind of battle the screens show. The game
/// menu installs them when it is created.
/// </summary>
public static class MenuHooksInstall
{
    public static void Install()
    {
        PresentationInstall.InstallPortals();
        CallToActionReminders.Install();
        CombatEntryExitHooks.ToggleKingdomsMode = ToggleKingdomsMode.SendMessage;
        CombatEntryExitHooks.ClearRaidPartyAtDestination = CallToActionReminders.ClearRaidPartyAtDestination;
        CombatUtilitiesHooks.CombatType = AttackModeScreen.StateCombatType;
    }
}
