using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// What the flow and the battle ask of the interface, which they cannot name: the portals' effects and tap
/// colliders, the fortress view's badges, the menu's kingdoms mode, the kind of battle the screens show and the
/// raid-party editor's held library card. The game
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
        // The battle set-up's held library card is a face of the raid-party editor, lifted out of its library.
        ZorvClient.GameModes.NonCombatStateHooks.ResetLibraryCard.Value = static card => (card as BattleScreen.Face)?.Reset();
    }
}
