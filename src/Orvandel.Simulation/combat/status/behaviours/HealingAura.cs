using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>A pulse that heals every ally within <c>UserData2</c> nodes by <c>UserData</c>, every <c>UserData3</c> turns.</summary>
public sealed class HealingAura : DamagingAura
{
    public override StatusBehaviorID Id => StatusBehaviorID.HealingAura;

    protected override bool Heals => true;
}
