using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>
/// Holds an attacking hero at its portal, stunned, shielded, hidden and off its node, until <c>UserData</c> turns have
/// passed; then it walks, still shielded and hidden until the whole delay (the duration) is over. <c>UserData3</c>
/// says whether it was released.
/// </summary>
public sealed class StartDelay : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.StartDelay;

    public override bool IsBehavioral => true;

    public override bool CanDispell => false;

    public override void Attach(StatusEffect effect, Combatant combatant)
    {
        effect.UserData3 = 0;
        (combatant as CombatCharacter)?.SetNodeOccupation(false);
        StatusBehaviorSupport.Apply(combatant, BehaviorStatus.Stunned);
        StatusBehaviorSupport.Add(combatant, BodyStatus.MindShield, 1);
        StatusBehaviorSupport.Add(combatant, BodyStatus.Shield, 1);
        StatusBehaviorSupport.Add(combatant, BodyStatus.Stealth, 1);
        CombatEventStartDelay.SendMessage(combatant, true);
    }

    public override void Update(StatusEffect effect, Combatant combatant)
    {
        if (effect.UserData3 != 0 || effect.Elapsed < effect.UserData)
            return;
        effect.UserData3 = 1;
        if (combatant is CombatCharacter character && AStarInterface.GetClosestNavigableNode(character.Position) is { } node
            && (character.IsFlying ? node.FlyingPenalty() : node.GroundPenalty()) != 0)
            character.PassingThrough = true;
        Release(combatant);
    }

    public override void Detach(StatusEffect effect, Combatant combatant)
    {
        if (effect.UserData3 == 0)
            Release(combatant);
        StatusBehaviorSupport.Add(combatant, BodyStatus.Shield, -1);
        StatusBehaviorSupport.Add(combatant, BodyStatus.Stealth, -1);
    }

    static void Release(Combatant combatant)
    {
        (combatant as CombatCharacter)?.SetNodeOccupation(true);
        StatusBehaviorSupport.Remove(combatant, BehaviorStatus.Stunned);
        StatusBehaviorSupport.Add(combatant, BodyStatus.MindShield, -1);
        CombatEventStartDelay.SendMessage(combatant, false);
    }
}
