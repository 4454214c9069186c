using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// A pulse around the holder every <c>UserData3</c> turns, starting on the turn it lands: every enemy within
/// <c>UserData2</c> nodes takes <c>UserData</c>.
/// </summary>
public class DamagingAura : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.DamagingAura;

    /// <summary>Whether the pulse heals the holder's allies instead of hurting its enemies.</summary>
    protected virtual bool Heals => false;

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        if (effect.Elapsed % StatusBehaviorSupport.Period(effect.UserData3) != 0)
            return;

        var list = StatusBehaviorSupport.TargetingList(combatant, Heals);
        int amount = Heals ? -effect.UserData : effect.UserData;
        var centre = combatant.Position;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (CombatantAI.InRange(centre, c.Position, effect.UserData2, 0))
                CombatResolution.ResolveCombat(effect, c, amount);
        }
    }
}
