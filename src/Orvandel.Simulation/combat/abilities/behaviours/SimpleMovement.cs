using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>Which way a moving behaviour goes along a floor.</summary>
public enum MovementDirection
{
    Left = 0,
    Right = 1,
}

/// <summary>
/// Rolls a character in one horizontal direction (the row's direction byte), hitting around it every trigger
/// interval. A roller that can move no further and finds no new free point leaves the battle.
/// </summary>
public sealed class SimpleMovement : CombatAbilityBehaviorBase
{
    static readonly DoActionOnTarget hit = CombatResolution.ResolveCombatHit;
    static readonly StartingTargetPositionFunc inRoom = GetAbilityLocationInRoom;

    public override AbilityBehaviorID Id => AbilityBehaviorID.SimpleMovement;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (combatant is not CombatCharacter character)
            return false;

        if (tickCount == 0)
        {
            character.AbilityTrackingData.Clear();
            character.Reset();
            character.AllowPathDuringAbility = true;
            SetUpTargetPosition(character, tuningData);
            character.CombatStats.Status.ApplyBody(BodyStatus.MovementSpeed, 1);
            CombatEventsAbilityStatusChanged.SendMessage(character);
        }
        else
        {
            int period = Math.Max(1, character.AbilityTriggerTime);
            if (tickCount % period == 0)
            {
                if (character.AbilityTriggerTime < tickCount)
                    CombatEvents.AbilityTriggerTime(character, 0, AbilityQueries.CurrentRow(character, tuningData), tuningData.Duration);
                AuraAttack(character, tuningData);
            }

            if (!Move(character, tuningData))
            {
                character.SetActive(false);
                return false;
            }
        }

        if (!tuningData.HasOption(AbilityOptions.ConstantDuration) && tickCount >= tuningData.Duration - 1)
            CleanUp(character);
        return true;
    }

    static void AuraAttack(CombatCharacter character, AbilityTuningData tuning)
    {
        if (tuning.AoERange > 0)
            CombatantAI.GetAoETargets(character, character.Position, tuning, hit);
        CombatResolution.ResolveSpecialCombat(character, tuning);
        CombatResolution.ResolveSpawning(character, tuning, character.Position, inRoom);
    }

    /// <summary>Aims at the last free point within range in the row's direction; false when there is none.</summary>
    public static bool SetUpTargetPosition(CombatCharacter character, AbilityTuningData tuning)
    {
        var s = character.Position;
        int reach = tuning.Range * AStarInterface.NodeDistance;
        var end = new Int3(tuning.BehaviorDirection != (int)MovementDirection.Left ? s.x + reach : s.x - reach, s.y, s.z);
        var free = CombatUtilities.GetUnblockedPositionInDirection(s, end);
        if (free == s)
            return false;
        character.SetTarget(free);
        return true;
    }

    /// <summary>Movement passes until the character stops; progress when it moved or can aim at a new free point.</summary>
    static bool Move(CombatCharacter character, AbilityTuningData tuning)
    {
        var before = character.Position;
        bool first = true;
        for (int pass = 0; pass < SimBase.MaxMovementPasses && character.DoMovementPhase(first, true); pass++)
            first = false;
        return character.Position != before || SetUpTargetPosition(character, tuning);
    }

    static void CleanUp(CombatCharacter character)
    {
        character.Reset();
        character.AllowPathDuringAbility = false;
        character.CombatStats.Status.ApplyBody(BodyStatus.MovementSpeed, -1);
        CombatEventsAbilityStatusChanged.SendMessage(character);
    }

    public override void OnInterrupt(Combatant combatant)
    {
        if (combatant is CombatCharacter character)
            CleanUp(character);
    }

    public override Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation, AbilityTuningData tuningData) =>
        GetAbilityLocationInRoom(combatant, abilityLocation, tuningData);

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
    }
}
