using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>Which side of its caster an aura reaches (the row's direction byte).</summary>
public enum AuraDirection
{
    Full = 0,
    HalfVerticalAxis = 1,
    HalfHorizontalAxis = 2,
}

/// <summary>
/// Hits around its caster at the trigger tick, on every side or only on the side of its ability location; then its
/// self effects and spawns at the caster.
/// </summary>
public sealed class Aura : CombatAbilityBehaviorBase
{
    static readonly DoActionOnTarget hit = CombatResolution.ResolveCombatHit;
    static readonly DoActionOnTarget direction = ValidDirection;
    static readonly StartingTargetPositionFunc inRoom = GetAbilityLocationInRoom;

    public override AbilityBehaviorID Id => AbilityBehaviorID.Aura;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (tickCount == combatant.AbilityTriggerTime)
        {
            if (tuningData.AoERange > 0)
                CombatantAI.GetAoETargets(combatant, combatant.Position, tuningData, direction, hit);
            CombatResolution.ResolveSpecialCombat(combatant, tuningData);
            CombatResolution.ResolveSpawning(combatant, tuningData, combatant.Position, inRoom);
        }

        DeactivateShortLived(combatant, tickCount);
        return base.DoAction(combatant, tuningData, tickCount);
    }

    /// <summary>A projectile or spell caster leaves after the last tick of its use.</summary>
    public static void DeactivateShortLived(Combatant combatant, int tickCount)
    {
        if ((combatant.Type == CombatantType.Projectile || combatant.Type == CombatantType.Spell) && combatant.AbilityDuration == tickCount + 1)
            combatant.SetActive(false);
    }

    /// <summary>Whether the target lies on the aura's side of the caster.</summary>
    public static bool ValidDirection(Combatant caster, Combatant target, AbilityTuningData tuning)
    {
        var c = caster.Position;
        var t = target.Position;
        var a = caster.AbilityLocation;
        switch ((AuraDirection)tuning.BehaviorDirection)
        {
            case AuraDirection.HalfVerticalAxis:
            {
                int dx = Math.Sign(a.x - c.x), dz = Math.Sign(a.z - c.z);
                if (dx == 0 && dz == 0)
                    dx = 1;
                if (dx != 0)
                {
                    int sx = Math.Sign(t.x - c.x);
                    return sx == dx || sx == 0;
                }

                int sz = Math.Sign(t.z - c.z);
                return sz == dz || sz == 0;
            }

            case AuraDirection.HalfHorizontalAxis:
            {
                int dy = a.y - c.y >= 0 ? 1 : -1;
                int sy = Math.Sign(t.y - c.y);
                return sy == dy || sy == 0;
            }

            default:
                return true;
        }
    }

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill) =>
        Whirlwind.AreaAroundCaster(caster, abilityLocation, tuningData, direction, listFill);
}
