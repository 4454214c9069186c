using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// A war cry: the creator's own side deals <c>UserData</c> percent more damage, everyone else <c>UserData2</c> percent
/// less. Which of the two an effect applied is remembered per holder and creator, so that effects of two creators on
/// one combatant each undo their own part. Nothing happens when the creator is gone before it lands.
/// </summary>
public sealed class BuffAndDebuffPower : BaseStatusBehavior
{
    Dictionary<long, bool>? idHasDebuff;

    public override StatusBehaviorID Id => StatusBehaviorID.BuffAndDebuffPower;

    static long Key(Combatant holder, StatusEffect effect) => ((long)holder.Id << 32) | (uint)effect.CreatorId;

    public override void Init(int rowIndex)
    {
        base.Init(rowIndex);
        idHasDebuff = [];
    }

    public override void Deinit() => idHasDebuff = null;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        var creator = StatusBehaviorSupport.Find(effect.CreatorId);
        if (creator == null || idHasDebuff == null)
            return;
        bool debuff = combatant.TeamId != creator.TeamId;
        if (debuff)
            StatusBehaviorSupport.Add(combatant, BodyStatus.AttackPower, -effect.UserData2);
        else
            StatusBehaviorSupport.Add(combatant, BodyStatus.AttackPower, effect.UserData);
        idHasDebuff[Key(combatant, effect)] = debuff;
    }

    public override void Detach(StatusEffect effect, Combatant combatant)
    {
        if (idHasDebuff == null || !idHasDebuff.Remove(Key(combatant, effect), out bool debuff))
            return;
        if (debuff)
            StatusBehaviorSupport.Add(combatant, BodyStatus.AttackPower, effect.UserData2);
        else
            StatusBehaviorSupport.Add(combatant, BodyStatus.AttackPower, -effect.UserData);
    }
}
