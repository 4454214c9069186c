using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore;

/// <summary>
/// The state of the fortress-view simulation: the combatant lists, and which portal the last visitor was sent to.
/// Every character with an owner (a visitor) is sent to the next portal as it is created.
/// </summary>
public sealed class FortressEnvState : BaseSimState
{
    int portalTracker;
    readonly Action<Combatant> onCombatantCreated;

    public FortressEnvState() => onCombatantCreated = OnCombatantCreated;

    /// <summary>Index of the portal the last visitor was sent to.</summary>
    public int PortalTracker => portalTracker;

    public override void Init()
    {
        base.Init();
        portalTracker = 0;
        CombatEventsCombatantCreated.AddListener(onCombatantCreated);
    }

    public override void Deinit()
    {
        CombatEventsCombatantCreated.RemoveListener(onCombatantCreated);
        base.Deinit();
    }

    /// <summary>
    /// A visitor (a character with an owner) walks to the next portal: the index moves on before it is used and wraps
    /// to 0 at the portal count, so with two or more portals the first visitor gets portal 1, and with none or one
    /// every visitor gets 0.
    /// </summary>
    public void OnCombatantCreated(Combatant combatant)
    {
        if (combatant.Type != CombatantType.Character || combatant.OwnerId == 0)
            return;

        int portals = PortalPlacementRegister.Instance?.Count ?? 0;
        portalTracker = portalTracker + 1 < portals ? portalTracker + 1 : 0;

        var manager = SimBase.Current?.StatusEffectManager;
        var data = manager?.TakeData();
        if (manager == null || data == null)
            return;

        data.BehaviorID = StatusBehaviorID.GoToPortal;
        data.CreatorId = combatant.Id;
        data.SetDuration(0);
        data.UserData = portalTracker;
        var effect = manager.AttachStatusEffect(combatant, data);
        manager.ReleaseData(data);
        if (effect != null)
            CombatEventsStatusEffectApplied.SendMessage(combatant, (int)StatusBehaviorID.GoToPortal, -1);
    }
}
