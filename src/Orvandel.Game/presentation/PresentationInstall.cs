using ZorvClient.GameModes;

namespace ZorvClient;

/// <summary>
/// What a windowed run's start-up puts into the flow's hooks so its battles are drawn: the combat states make the
/// presentation's <see cref="CombatGameMode"/> (simulation and renderer) instead of the flow's headless mode, and the
/// game-mode states switch the portals' effects and tap colliders (a replay's end, a screen's, is
/// <see cref="UI.ReplayEndDialog"/>'s to install). Tests and headless runs leave the flow's defaults.
/// </summary>
public static class PresentationInstall
{
    public static void Install()
    {
        CombatGameModeHooks.Create = () => new CombatGameMode();
        InstallPortals();
    }

    /// <summary>The game-mode states' portal switches, on the fortress's portal effects and colliders.</summary>
    public static void InstallPortals()
    {
        CombatFlowHooks.ShowPortals = () => PortalsRenderer.Instance?.Activate();
        CombatFlowHooks.HidePortals = leaveSelectedOn => PortalsRenderer.Instance?.Deactivate(leaveSelectedOn);
        CombatFlowHooks.ShowOnlyPortal = index => PortalsRenderer.Instance?.SetPortalOn(index);
        CombatFlowHooks.SetPortalColliders = on =>
        {
            if (on)
                PortalsColliders.Instance?.Activate();
            else
                PortalsColliders.Instance?.Deactivate();
        };
        CombatFlowHooks.SetPortalCollider = (index, on) => PortalsColliders.Instance?.SetPortalCollisionObjectActivation(index, on);
    }
}
