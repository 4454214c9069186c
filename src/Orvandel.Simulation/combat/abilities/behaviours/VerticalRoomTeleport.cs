using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore.Abilities;

/// <summary>Which way a room-to-room teleport moves (the row's direction byte).</summary>
public enum VerticalRoomTeleportDirection
{
    Down = 0,
    Up = 1,
}

/// <summary>
/// Every tick from the trigger tick on, moves the valid characters of the caster's room one storey down (or up) and
/// hits those that already moved.
/// </summary>
public sealed class VerticalRoomTeleport : CombatAbilityBehaviorBase
{
    public override AbilityBehaviorID Id => AbilityBehaviorID.VerticalRoomTeleport;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (tickCount == 0)
            combatant.AbilityTrackingData.Clear();
        if (tickCount < combatant.AbilityTriggerTime)
            return true;

        var list = SimBase.Current?.State?.Combatants;
        if (list == null)
            return true;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActive && AbilityQueries.InCasterRoom(combatant, c.Position))
                Affect(combatant, c, tuningData);
        }

        return true;
    }

    static void Affect(Combatant caster, Combatant c, AbilityTuningData tuning)
    {
        bool tracked = caster.AbilityTrackingData.Contains(c.Id);
        if (!tracked && !tuning.IsValidTarget(caster, c))
            return;

        bool up = tuning.BehaviorDirection == (int)VerticalRoomTeleportDirection.Up;
        bool shouldMove = up ? c.Position.y != caster.Position.y : c.Position.y == caster.Position.y;
        if (shouldMove)
            MoveOneStorey(c, up);
        else if (!tracked)
            CombatResolution.ResolveCombatHit(caster, c, tuning);
    }

    /// <summary>A character that accepts the interruption jumps to the navigable node one storey up or down.</summary>
    static void MoveOneStorey(Combatant c, bool up)
    {
        if (c is not CombatCharacter character || !character.InteruptAbility())
            return;
        int h = AStarInterface.NodeDistance * GridSpaceConvertor.RoomCellToNavNodeScaler.y;
        var p = character.Position;
        var node = AStarInterface.GetClosestNavigableNode(new Int3(p.x, up ? p.y + h : p.y - h, p.z));
        if (node == null)
            return;
        // Read before the jump, so that the character's own occupation of the node does not count.
        bool taken = (character.IsFlying ? node.FlyingPenalty() : node.GroundPenalty()) != 0;
        CombatEvents.Move(character, node.Position - p, true, true);
        character.ResetTarget(true);
        character.Reset();
        if (taken)
            character.PassingThrough = true;
    }

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
        if (caster != null)
            listFill(caster, caster, tuningData);
    }
}
