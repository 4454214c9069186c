using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.Abilities;

/// <summary>
/// A projectile launch at the trigger tick and a second one at twice the trigger tick, at the combatant nearest the
/// launcher other than its current target, else at the current target, else not at all.
/// </summary>
public sealed class DoubleProjectile : Projectile
{
    static readonly DoActionOnTarget notCurrentTarget = (caster, target, tuning) => target != caster.TargetCombatant;

    public override AbilityBehaviorID Id => AbilityBehaviorID.DoubleProjectile;

    public override void DoLauncherAction(Combatant launcher, AbilityTuningData tuningData, int tickCount)
    {
        base.DoLauncherAction(launcher, tuningData, tickCount);
        if (tickCount != 2 * launcher.AbilityTriggerTime)
            return;

        var second = CombatantAI.GetClosestCombatant(launcher, launcher.Position, tuningData, notCurrentTarget) ?? launcher.TargetCombatant;
        if (second != null)
            Launch(launcher, tuningData, second.Position, second.Id);
    }
}
