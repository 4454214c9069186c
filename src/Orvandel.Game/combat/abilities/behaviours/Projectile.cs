using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>
/// Launches a projectile combatant at the trigger tick. The projectile is made at the end of the turn from the
/// launcher tuning's projectile row; it jumps to its target point on its first tick (the presentation draws the
/// flight) and its own ability resolves the hit there.
/// </summary>
public class Projectile : CombatAbilityBehaviorBase
{
    /// <summary>Nodes by which a horizontal projectile's swept segment reaches back over the previous tick's.</summary>
    public const int LinearOverlap = 2;

    public override AbilityBehaviorID Id => AbilityBehaviorID.Projectile;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (combatant.Type == CombatantType.Projectile)
        {
            if (tickCount == 0)
                Arrive(combatant);
            if (tickCount >= tuningData.ProjectileTiming - 1)
            {
                var target = combatant.TargetCombatant;
                if (target != null && CombatResolution.InHitRange(combatant, target, tuningData, 1))
                    CombatResolution.ResolveCombatHit(combatant, target, tuningData);
                CombatResolution.ResolveSpecialCombat(combatant, tuningData);
            }
        }
        else
        {
            DoLauncherAction(combatant, tuningData, tickCount);
        }

        return base.DoAction(combatant, tuningData, tickCount);
    }

    /// <summary>The projectile jumps to its target point, which becomes its launch point.</summary>
    public static void Arrive(Combatant projectile)
    {
        var launch = projectile.Position;
        var arrival = projectile.TargetPosition;
        if (arrival != launch)
            CombatEvents.Move(projectile, arrival - launch, false, true);
        projectile.TargetPosition = launch;
    }

    /// <summary>
    /// At the trigger tick: the projectile aims at the launcher's target when it is within hit range (so that a
    /// single-target projectile row knows whom it flies at), else at the ability location.
    /// </summary>
    public virtual void DoLauncherAction(Combatant launcher, AbilityTuningData tuningData, int tickCount)
    {
        if (tickCount != launcher.AbilityTriggerTime)
            return;

        var target = launcher.TargetCombatant;
        Int3 location;
        int targetId = 0;
        if (target != null && CombatResolution.InHitRange(launcher, target, tuningData, 1))
        {
            location = target.GetClosestPoint(launcher.Position);
            targetId = target.Id;
        }
        else
        {
            location = GetAbilityLocation(launcher, launcher.AbilityLocation, tuningData);
        }

        Launch(launcher, tuningData, location, targetId);
    }

    /// <summary>Queues the projectile combatant and tells the launcher's status effects of it.</summary>
    public static void Launch(Combatant launcher, AbilityTuningData tuningData, Int3 location, int targetId)
    {
        var sim = SimBase.Current;
        if (sim?.CombatantFactory == null)
            return;
        if (tuningData.ProjectileIndex < 0)
        {
            Orvandel.Engine.Log.Warning($"Ability {tuningData.AbilityId} launches projectile {AbilitySimDataFacade.Instance.GetProjectileID(tuningData.DataSetIndex)}, which is not in the projectile rules.");
            return;
        }

        int id = sim.CombatantFactory.NewId();
        sim.AddToPendingCreation(new CombatantInfo
        {
            Type = CombatantType.Projectile,
            Id = id,
            Level = tuningData.Level,
            OwnerId = launcher.Id,
            TeamId = launcher.TeamId,
            DataSetIndex = tuningData.ProjectileIndex,
            Position = launcher.Position,
            TargetId = targetId,
            TargetPosition = location,
            SpawnedFromSpell = launcher.FromSpell,
        }, false);
        launcher.CombatStats.ProjectileScheduledForCreation(launcher, id, launcher.IsBasic(tuningData.DataSetIndex));
        CombatResolution.ResolveSpecialCombat(launcher, tuningData);
    }

    public override Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation, AbilityTuningData tuningData) =>
        tuningData.BehaviorDirection == 0
            ? GetAbilityLocationInRoom(combatant, abilityLocation, tuningData)
            : GetAbilityLocationOnNavRectangular(combatant, abilityLocation, tuningData);

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
        if (caster == null)
            return;
        CombatantAI.GetAoETargets(caster, GetAbilityLocation(caster, abilityLocation, tuningData), tuningData, listFill);
    }
}
