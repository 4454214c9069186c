/*
 * Flags the holder as Feared, adds one movement speed step and keeps it aimed at the portal
 * nearest to where it stands. Attach starts the run when the ability can be interrupted; Update
 * measures again each time, so the goal can change on the way or a failed start be made up. Detach
 * takes back the flag and the speed step.
 */
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore.StatusEffects;

/// <summary>Sends the holder running, a step faster, to the nearest portal; it does not act while afraid.</summary>
public sealed class Fear : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.Fear;

    public override bool IsBehavioral => true;

    public override bool IsDebuff(int statusTeam, Combatant target) => true;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Apply(combatant, BehaviorStatus.Feared);
        StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, 1);
        if (combatant.InteruptAbility())
            RunTo(combatant, ClosestPortalLocation(combatant));
    }

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        var portal = ClosestPortalLocation(combatant);
        // The interrupt is tried first, even when the target is already right. Comparing the
        // target then keeps an ongoing run from being reset on every update.
        if (combatant.InteruptAbility() && combatant.TargetPosition != portal)
            RunTo(combatant, portal);
    }

    public override void Detach(StatusEffect effect, Combatant combatant)
    {
        // The run's target is not cleared here, only the flag and the speed.
        StatusBehaviorSupport.Remove(combatant, BehaviorStatus.Feared);
        StatusBehaviorSupport.Add(combatant, BodyStatus.MovementSpeed, -1);
    }

    static void RunTo(Combatant combatant, Int3 location)
    {
        combatant.ResetTarget(true);
        combatant.SetTarget(location);
        combatant.Reset();
    }

    /// <summary>The world position of the nearest portal (the first of equally near ones); the holder's own position without portals.</summary>
    public static Int3 ClosestPortalLocation(Combatant combatant)
    {
        var position = combatant.Position;
        var portals = PortalPlacementRegister.Instance;
        if (portals == null)
            return position;

        var best = position;
        int bestDistance = int.MaxValue;
        var list = portals.Enumerator;
        for (int i = 0; i < list.Count; i++)
        {
            var p = GridSpaceConvertor.ToWorldSpacePosition(list[i]);
            int d = AStarInterface.SquareDistance(p, position);
            // Strictly less, so distances 9, 4, 4 pick the second portal, not the third.
            if (d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }

        return best;
    }
}
