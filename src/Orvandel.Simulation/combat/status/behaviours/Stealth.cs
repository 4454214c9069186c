using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>Hides the holder from its enemies until it runs out or the holder takes damage (then it ends on the next turn).</summary>
public sealed class Stealth : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.Stealth;

    public override void Attach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.Stealth, 1);

    public override void Detach(StatusEffect effect, Combatant combatant) => StatusBehaviorSupport.Add(combatant, BodyStatus.Stealth, -1);

    public override void DamageRecieved(StatusEffect effect, Combatant receiver, Combatant? sender, DamageInfo info)
    {
        if (info.Damage > 0)
            effect.RemainingDuration = 0;
    }
}
