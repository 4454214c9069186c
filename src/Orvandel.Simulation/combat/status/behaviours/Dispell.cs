using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// Cleanse or purge. From the holder's own side (friendly) it removes the holder's dispellable debuffs at once and on
/// every turn, and keeps new ones from landing; from another side it strips the holder's dispellable buffs on every
/// turn. It never removes itself.
/// </summary>
public sealed class Dispell : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.Dispell;

    public override bool IsDebuff(int statusTeam, Combatant target) => statusTeam != target.TeamId;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        StatusBehaviorSupport.Add(combatant, BodyStatus.StatusProtection, 1);
        RemoveEffects(effect, combatant);
    }

    public override void Update(StatusEffect effect, Combatant combatant) => RemoveEffects(effect, combatant);

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.StatusProtection, -1);

    static void RemoveEffects(StatusEffect effect, Combatant combatant)
    {
        bool friendly = effect.CreatorTeamId == combatant.TeamId;
        int abilityIndex = effect.AbilityIndex;
        var stats = combatant.CombatStats;
        bool removed = false;
        for (int i = 0; i < stats.NumberOfStatusEffects;)
        {
            var other = stats.EffectFromIndex(i);
            if (other != effect && other.CanDispell && other.IsDebuff(combatant) == friendly)
            {
                CombatEvents.RemoveStatusEffect(combatant, i);
                removed = true;
            }
            else
            {
                i++;
            }
        }

        if (removed)
            CombatEventsNonDamageHit.SendMessage(combatant, abilityIndex, true);
    }
}
