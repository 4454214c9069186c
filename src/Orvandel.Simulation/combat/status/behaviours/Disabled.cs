using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>A stun without end, never announced: it lasts until it is removed (defenders held still in a preview).</summary>
public sealed class Disabled : Stun
{
    public override StatusBehaviorID Id => StatusBehaviorID.Disabled;

    public override bool IsDebuff(int statusTeam, Combatant target) => false;

    public override bool HasUnlimitedDuration(StatusEffect effect) => true;
}
