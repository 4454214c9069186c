/*
 * Moves the holder through two phases, Stunned while UserData counts down and then Taunted, with
 * its target set to the creator. Attach picks the starting phase, Update advances it and keeps the
 * holder on the taunter, and Refresh can switch between the two. UserData below 1 stands for the
 * taunted phase, which is how Detach knows what to remove.
 */
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// Forces the holder to attack the taunter (<c>CreatorId</c>), after <c>UserData</c> turns of stun. It ends as soon as
/// the taunter is gone, dead or hidden. A taunter already dead when it lands leaves the holder as it was.
/// </summary>
public sealed class Taunt : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.Taunt;

    public override bool IsBehavioral => true;

    public override bool IsDebuff(int statusTeam, Combatant target) => true;

    /// <summary>
    /// The pattern also fails on null, so an unknown creator counts as no taunter.
    /// </summary>
    static Combatant? LivingTaunter(StatusEffect effect) =>
        StatusBehaviorSupport.Find(effect.CreatorId) is { Dead: false, IsActive: true } taunter ? taunter : null;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        var taunter = LivingTaunter(effect);
        if (taunter == null)
            return;
        StatusBehaviorSupport.Apply(combatant, effect.UserData < 1 ? BehaviorStatus.Taunted : BehaviorStatus.Stunned);
        // A holder already on the taunter is not interrupted, and one whose ability cannot be
        // interrupted keeps its target for now; Update tries again once it is taunted.
        if (combatant.TargetCombatant != taunter && combatant.InteruptAbility())
            TargetTaunter(combatant, taunter);
    }

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        var status = combatant.CombatStats.Status;
        if (status.BehaviorStatus == BehaviorStatus.Stunned)
        {
            // UserData 2 becomes 1 on the first stunned update; the second reaches 0, swaps the
            // status and goes straight on to the targeting below.
            effect.UserData--;
            if (effect.UserData < 1)
            {
                status.RemoveBehavior(BehaviorStatus.Stunned);
                status.ApplyBehavior(BehaviorStatus.Taunted);
                // The presentation switches from stun to taunt visuals.
                CombatEventsStatusEffectApplied.SendMessage(combatant, -1, -1);
            }
        }

        if (status.BehaviorStatus != BehaviorStatus.Taunted)
            return;

        var taunter = LivingTaunter(effect);
        if (taunter != null && StatusBehaviorSupport.Amount(taunter, BodyStatus.Stealth) <= 0)
        {
            // An obstacle being attacked stays the target, as does whatever an uninterruptible
            // ability is aimed at; the taunt itself goes on.
            if (combatant.TargetCombatant == taunter || combatant.TargetCombatant is { IsObstacle: true } || !combatant.InteruptAbility())
                return;
            TargetTaunter(combatant, taunter);
            return;
        }

        // Reached when the taunter is missing, dead, inactive or stealthed: the holder drops its
        // target and the zero duration ends the effect.
        status.RemoveBehavior(BehaviorStatus.Taunted);
        combatant.ResetTarget(true);
        effect.RemainingDuration = 0;
    }

    public override void Detach(StatusEffect effect, Combatant combatant) =>
        StatusBehaviorSupport.Remove(combatant, effect.UserData < 1 ? BehaviorStatus.Taunted : BehaviorStatus.Stunned);

    public override void Refresh(StatusEffect current, Combatant combatant, StatusEffectData newData)
    {
        base.Refresh(current, combatant, newData);
        var status = combatant.CombatStats.Status;
        // Both branches need the old UserData to tell the current phase, so it is overwritten only
        // afterwards.
        if (current.UserData < 1 && newData.UserData >= 1 && status.BehaviorStatus == BehaviorStatus.Taunted)
            status.ApplyBehavior(BehaviorStatus.Stunned);
        else if (current.UserData >= 1 && newData.UserData == 0 && status.BehaviorStatus == BehaviorStatus.Stunned)
            status.ApplyBehavior(BehaviorStatus.Taunted);
        current.UserData = newData.UserData;
    }

    static void TargetTaunter(Combatant combatant, Combatant taunter)
    {
        combatant.SetTarget(taunter, false, false);
        CombatantTargetSetEvent.SendMessage(combatant);
        combatant.Reset();
    }
}
