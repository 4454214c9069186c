using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>
/// Runs a character to a point and hands over to a chained ability (the row's spawn id names it, at the same level),
/// which follows this use once the runner arrives within the area range of the point or the use runs out.
/// </summary>
public sealed class AbilityChainMovement : CombatAbilityBehaviorBase
{
    public override AbilityBehaviorID Id => AbilityBehaviorID.AbilityChainMovement;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (combatant is not CombatCharacter character)
            return false;

        if (tickCount == 0)
            Prepare(character, tuningData);

        int p = Math.Max(1, character.AbilityTriggerTime);
        if (tickCount < p)
            return true;
        if (tickCount == p && tuningData.CanDamage(TargetValidations.Self))
            CombatResolution.ApplySelfDamage(character, tuningData);

        bool arrived = Move(character, tuningData);
        if (arrived || tickCount >= character.AbilityDuration - 1)
        {
            CleanUp(character, tuningData);
            return !arrived;
        }

        return true;
    }

    static void Prepare(CombatCharacter character, AbilityTuningData tuning)
    {
        character.AbilityTrackingData.Clear();
        character.Reset();
        character.AllowPathDuringAbility = true;
        character.SetTarget(GetAbilityLocationOnNavRectangular(character, character.AbilityLocation, tuning));
        character.TargetType = TargetType.Rally;
        var status = character.CombatStats.Status;
        status.ApplyBehavior(BehaviorStatus.Rallied);
        status.ApplyBody(BodyStatus.MovementSpeed, 1);
        if (tuning.HasOption(AbilityOptions.CannotInterupt))
            status.ApplyBody(BodyStatus.MindShield, 1);
        CombatEventsAbilityStatusChanged.SendMessage(character);

        var chained = ChainedAbility(tuning);
        if (chained != null)
            character.SetAbility(CombatAbilityManager.AbilityKey(chained.AbilityDataSetElementIndex, tuning.Level), character.Position);
    }

    /// <summary>The ability the row's spawn id names, at the tuning's level (created on first need), or null.</summary>
    static CombatAbility? ChainedAbility(AbilityTuningData tuning) =>
        SimBase.Current?.AbilityManager?.AbilityForId(tuning.SpawnID, tuning.Level);

    /// <summary>Movement passes while the character moves; true once it stands within the area range of its target point.</summary>
    static bool Move(CombatCharacter character, AbilityTuningData tuning)
    {
        int reach = tuning.AoERange * tuning.AoERange;
        bool first = true;
        for (int pass = 0; pass < SimBase.MaxMovementPasses; pass++)
        {
            bool moved = character.DoMovementPhase(first, true);
            first = false;
            if (AStarInterface.SquareDistance(character.Position, character.TargetPosition) <= reach)
                return true;
            if (!moved)
                break;
        }

        return false;
    }

    static void CleanUp(CombatCharacter character, AbilityTuningData tuning)
    {
        character.Reset();
        character.AllowPathDuringAbility = false;
        var status = character.CombatStats.Status;
        status.RemoveBehavior(BehaviorStatus.Rallied);
        status.ApplyBody(BodyStatus.MovementSpeed, -1);
        if (tuning.HasOption(AbilityOptions.CannotInterupt))
            status.ApplyBody(BodyStatus.MindShield, -1);
        CombatEventsAbilityStatusChanged.SendMessage(character);
    }

    /// <summary>
    /// An interrupted run takes its statuses back and starts whatever ability follows at once (its progress reset).
    /// </summary>
    public override void OnInterrupt(Combatant combatant)
    {
        if (combatant is CombatCharacter character && combatant.BehaviorStatus == BehaviorStatus.Rallied)
        {
            var status = character.CombatStats.Status;
            character.AllowPathDuringAbility = false;
            status.RemoveBehavior(BehaviorStatus.Rallied);
            status.ApplyBody(BodyStatus.MovementSpeed, -1);
            CombatEventsAbilityStatusChanged.SendMessage(character);
        }

        combatant.ResetAbilityProgress();
    }

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
        int index = AbilitySimDataFacade.Instance.GetIndexOfAbilityID(tuningData.SpawnID);
        if (index < 0)
            return;
        SimBase.Current?.AbilityManager?.GetAbilityBehaviorByID(AbilitySimDataFacade.Instance.GetAbilityBehaviorID(index))
            ?.GetTargets(caster, abilityLocation, tuningData, listFill);
    }
}
