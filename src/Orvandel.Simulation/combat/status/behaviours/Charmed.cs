using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore.StatusEffects;

/// <summary>The holder changes sides at the end of the turn it is charmed in, and back at the end of the turn the charm ends.</summary>
public sealed class Charmed : BaseStatusBehavior
{
    public override StatusBehaviorID Id => StatusBehaviorID.Charmed;

    public override bool IsBehavioral => true;

    public override bool IsDebuff(int statusTeam, Combatant target) => statusTeam != target.TeamId;

    public override void Attach(StatusEffect effect, Combatant combatant) => combatant.Sim?.AddToPendingTeamSwitch(combatant);

    public override void Detach(StatusEffect effect, Combatant combatant) => combatant.Sim?.AddToPendingTeamSwitch(combatant);
}
