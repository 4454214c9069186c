using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>
/// A horizontal dash at a fixed speed: from the trigger tick the charger covers its range in the ticks left of the
/// use, hitting everything in the segment it sweeps each tick, and stops at the first obstacle. Mind-shielded while it
/// runs.
/// </summary>
public sealed class Charge : CombatAbilityBehaviorBase
{
    /// <summary>Distances are counted in thousandths of a node.</summary>
    public const int Precision = 1000;

    static readonly DoActionOnTarget hit = CombatResolution.ResolveCombatHit;

    public override AbilityBehaviorID Id => AbilityBehaviorID.Charge;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        int trigger = combatant.AbilityTriggerTime;
        int duration = combatant.AbilityDuration;

        if (tickCount == 0)
        {
            combatant.CombatStats.Status.ApplyBody(BodyStatus.MindShield, 1);
            var s = combatant.Position;
            var old = combatant.AbilityLocation;
            int reach = tuningData.Range * AStarInterface.NodeDistance;
            var end = new Int3(old.x >= s.x ? s.x + reach : s.x - reach, old.y, old.z);
            combatant.AbilityLocation = end;
            combatant.TargetPosition = CombatUtilities.GetUnblockedPositionInDirection(s, end);
        }

        if (tickCount == trigger)
        {
            CombatEventEnableAlternateRun.SendMessage(combatant, true);
            CombatResolution.ResolveSpecialCombat(combatant, tuningData);
        }

        if (tickCount >= trigger)
        {
            var position = combatant.Position;
            var target = combatant.TargetPosition;
            if (position == target)
            {
                CleanUp(combatant);
                return false;
            }

            int k = tickCount - trigger;
            int perTick = StepPerTick(tuningData.Range, duration, trigger);
            int now = XDistance(k, perTick), next = XDistance(k + 1, perTick);
            if (now != next)
            {
                bool right = combatant.AbilityLocation.x >= position.x;
                int step = right ? Math.Min(next - now, target.x - position.x) : Math.Max(now - next, target.x - position.x);
                CombatantAI.GetNonCentralizedAoETargets(combatant, AbilityQueries.Span(position.x, position.x + step), new Int2(position.y, position.y), tuningData, hit);
                CombatEvents.Move(combatant, new Int3(step, 0, 0), false, true);
            }
        }

        if (tickCount >= duration - 1)
            CleanUp(combatant);
        return true;
    }

    /// <summary>Thousandths of a node per tick: the range over the ticks from the trigger to the end of the use.</summary>
    public static int StepPerTick(int range, int duration, int trigger) => range * Precision / Math.Max(1, duration - trigger);

    /// <summary>
    /// World units covered after k ticks: k·m thousandths rounded to the nearest whole node (halves up), times the
    /// node distance.
    /// </summary>
    public static int XDistance(int k, int perTick)
    {
        int km = k * perTick;
        return (km + km % Precision) / Precision * AStarInterface.NodeDistance;
    }

    static void CleanUp(Combatant combatant)
    {
        CombatEventEnableAlternateRun.SendMessage(combatant, false);
        combatant.CombatStats.Status.ApplyBody(BodyStatus.MindShield, -1);
    }

    /// <summary>A charge cut short gives its mind shield back and stops the charge run.</summary>
    public override void OnInterrupt(Combatant combatant) => CleanUp(combatant);

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
        if (caster == null)
            return;
        var p = caster.Position;
        int sign = abilityLocation.x - p.x >= 0 ? 1 : -1;
        int reach = tuningData.Range * AStarInterface.NodeDistance;
        int height = tuningData.AoERange * AStarInterface.NodeDistance;
        AbilityQueries.ListInBox(caster, AbilityQueries.Span(p.x, p.x + sign * reach), new Int2(p.y - height, p.y + height), tuningData, true, listFill);
    }
}
