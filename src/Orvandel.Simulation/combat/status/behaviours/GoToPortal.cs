using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore.StatusEffects;

/// <summary>
/// Walks a visitor of the fortress view out through a portal. <c>UserData</c> is the portal it heads for, <c>UserData2</c>
/// the turns it has walked; it leaves (is made inactive) on reaching the portal or after
/// <see cref="GoToPortalDuration"/> turns. Outside the player's own fortress view a walker still on its way leaves at
/// once. A fortress without portals gives it nowhere to go: it stays until its time is up.
/// </summary>
public sealed class GoToPortal : BaseStatusBehavior
{
    public const int GoToPortalDuration = 120;

    public override StatusBehaviorID Id => StatusBehaviorID.GoToPortal;

    /// <summary>It runs until it ends itself.</summary>
    public override bool HasUnlimitedDuration(StatusEffect effect) => true;

    public override bool IsBehavioral => true;

    public override bool CanDispell => false;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
    }

    public override void Detach(StatusEffect effect, Combatant combatant)
    {
    }

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        // A patrolling defender keeps to its room.
        if (combatant.CombatStats.HasStatus(StatusBehaviorID.GuardPatrol))
        {
            effect.Expired = true;
            return;
        }

        if (!FortressEnvHooks.InOwnFortressView())
        {
            if (combatant.TargetPosition != combatant.Position)
                combatant.IsActive = false;
            return;
        }

        if (combatant.Position == combatant.TargetPosition && !HeadForPortal(effect, combatant))
            return;

        effect.UserData2++;
        if (effect.UserData2 > GoToPortalDuration)
            combatant.IsActive = false;
    }

    // Idle: aims at the chosen portal, or moves on to the next one when that cannot be reached. False when the
    // walker stands at its portal and has left.
    static bool HeadForPortal(StatusEffect effect, Combatant combatant)
    {
        var portals = PortalPlacementRegister.Instance;
        int count = portals?.Count ?? 0;
        if (count == 0)
            return true;

        // The portal list may have shrunk since the index was handed out.
        if ((uint)effect.UserData >= (uint)count)
            effect.UserData = 0;

        var portal = portals!.Enumerator[effect.UserData];
        Int3 exit = GridSpaceConvertor.ToSpawnPosition(portal);
        if (combatant.Position == exit)
        {
            combatant.IsActive = false;
            return false;
        }

        if (AStarInterface.PathIsPossible(combatant.Position, exit))
            combatant.SetTarget(exit);
        else
            effect.UserData = (effect.UserData + 1) % count;
        return true;
    }
}
