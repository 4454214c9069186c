using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore.Abilities;

/// <summary>Where a projectile flies (the row's direction byte).</summary>
public enum ProjectileDirection
{
    Target = 0,
    Seek = 1,
    Horizontal = 2,
    Down = 3,
    Up = 4,
    Left = 5,
    Right = 6,
}

/// <summary>
/// Launches a projectile combatant at the trigger tick, and runs the projectile's own ticks when the projectile row's
/// ability is of this kind too. The projectile jumps to its arrival point on its first tick (the presentation draws
/// the flight) and hits there on its last tick, or, flying along a line, sweeps the stretch it covers each tick.
/// </summary>
public class Projectile : CombatAbilityBehaviorBase
{
    /// <summary>Nodes by which a horizontal projectile's swept segment reaches back over the previous tick's.</summary>
    public const int LinearOverlap = 2;

    static readonly DoActionOnTarget hit = CombatResolution.ResolveCombatHit;

    public override AbilityBehaviorID Id => AbilityBehaviorID.Projectile;

    public override bool DoAction(Combatant combatant, AbilityTuningData tuningData, int tickCount)
    {
        if (combatant.Type == CombatantType.Projectile)
            ProjectileTick(combatant, tuningData, tickCount);
        else
            DoLauncherAction(combatant, tuningData, tickCount);
        return base.DoAction(combatant, tuningData, tickCount);
    }

    /// <summary>The projectile jumps to its target point, which becomes its launch point.</summary>
    public static void Arrive(Combatant projectile)
    {
        var launch = projectile.Position;
        var arrival = projectile.TargetPosition;
        if (arrival != launch)
            CombatEvents.Move(projectile, arrival - launch, false, true);
        projectile.TargetPosition = launch;
    }

    /// <summary>At the trigger tick: the projectile location (and target) for the direction, then the launch.</summary>
    public virtual void DoLauncherAction(Combatant launcher, AbilityTuningData tuningData, int tickCount)
    {
        if (tickCount != launcher.AbilityTriggerTime)
            return;
        var location = ProjectileLocation(launcher, tuningData, launcher.AbilityLocation, out int targetId);
        Launch(launcher, tuningData, location, targetId);
    }

    /// <summary>Where a projectile of the launcher flies from the requested point, and at whom (0 for nobody).</summary>
    public Int3 ProjectileLocation(Combatant launcher, AbilityTuningData tuning, Int3 requested, out int targetId)
    {
        targetId = 0;
        var p = launcher.Position;
        int r = tuning.Range * AStarInterface.NodeDistance;
        switch ((ProjectileDirection)tuning.BehaviorDirection)
        {
            case ProjectileDirection.Seek:
                if (launcher.IsBasic(launcher.CurrentAbility))
                {
                    var target = launcher.TargetCombatant;
                    if (target != null && CombatResolution.InHitRange(launcher, target, tuning, 1))
                    {
                        targetId = target.Id;
                        return launcher.TargetPosition;
                    }

                    return requested;
                }
                else
                {
                    var closest = CombatantAI.GetClosestCombatant(launcher, p, tuning, null);
                    if (closest == null)
                        return p;
                    targetId = closest.Id;
                    return closest.Position;
                }

            case ProjectileDirection.Horizontal:
            {
                int s = requested.x - p.x >= 0 ? 1 : -1;
                var end = new Int3(p.x + s * r, p.y, p.z);
                return tuning.HasOption(AbilityOptions.IgnoreLoS) ? end : CombatUtilities.GetUnblockedPositionInDirection(p, end);
            }

            case ProjectileDirection.Down:
                return new Int3(p.x, p.y - r, p.z);
            case ProjectileDirection.Up:
                return new Int3(p.x, p.y + r, p.z);
            case ProjectileDirection.Left:
                return new Int3(p.x - r, p.y, p.z);
            case ProjectileDirection.Right:
                return new Int3(p.x + r, p.y, p.z);
            default:
                return GetAbilityLocation(launcher, requested, tuning);
        }
    }

    /// <summary>Queues the projectile combatant and tells the launcher's status effects of it.</summary>
    public static void Launch(Combatant launcher, AbilityTuningData tuningData, Int3 location, int targetId)
    {
        var sim = SimBase.Current;
        if (sim?.CombatantFactory == null)
            return;
        if (tuningData.ProjectileIndex < 0)
        {
            Orvandel.Engine.Log.Warning($"Ability {tuningData.AbilityId} launches projectile {AbilitySimDataFacade.Instance.GetProjectileID(tuningData.DataSetIndex)}, which is not in the projectile rules.");
            return;
        }

        int id = sim.CombatantFactory.NewId();
        sim.AddToPendingCreation(new CombatantInfo
        {
            Type = CombatantType.Projectile,
            Id = id,
            Level = tuningData.Level,
            OwnerId = launcher.Id,
            TeamId = launcher.TeamId,
            DataSetIndex = tuningData.ProjectileIndex,
            Position = launcher.Position,
            TargetId = targetId,
            TargetPosition = location,
            SpawnedFromSpell = launcher.FromSpell,
        }, false);
        launcher.CombatStats.ProjectileScheduledForCreation(launcher, id, launcher.IsBasic(tuningData.DataSetIndex));
        CombatResolution.ResolveSpecialCombat(launcher, tuningData);
    }

    /// <summary>
    /// One tick of a projectile combatant (lifetime L = its ability's projectile timing): it arrives on tick 0, then
    /// hits by its direction, and on its last tick resolves its self effects and spawns at the arrival point.
    /// </summary>
    static void ProjectileTick(Combatant projectile, AbilityTuningData tuning, int tick)
    {
        int lifetime = Math.Max(1, tuning.ProjectileTiming);
        bool last = tick >= lifetime - 1;
        if (tick == 0)
            Arrive(projectile);

        var origin = projectile.TargetPosition;
        var end = projectile.Position;
        switch ((ProjectileDirection)tuning.BehaviorDirection)
        {
            case ProjectileDirection.Target:
                if (last)
                    CombatantAI.GetAoETargets(projectile, end, tuning, hit);
                break;
            case ProjectileDirection.Seek:
                if (last)
                {
                    if (tuning.AoERange != 0)
                        CombatantAI.GetAoETargets(projectile, end, tuning, hit);
                    else
                        CombatResolution.ResolveCombatHit(projectile, projectile.TargetCombatant, tuning);
                }

                break;
            case ProjectileDirection.Horizontal:
            case ProjectileDirection.Left:
            case ProjectileDirection.Right:
                CombatantAI.GetNonCentralizedAoETargets(projectile, HorizontalSweep(origin, end, tick, lifetime), Around(origin.y, tuning.AoERange), tuning, hit);
                break;
            case ProjectileDirection.Down:
            case ProjectileDirection.Up:
                CombatantAI.GetNonCentralizedAoETargets(projectile, Around(origin.x, tuning.AoERange), VerticalSweep(origin, end, tick, lifetime), tuning, hit);
                break;
            default:
                return;
        }

        if (!last)
            return;
        CombatResolution.ResolveSpecialCombat(projectile, tuning);
        var owner = CombatUtilities.GetCombatantFromId(projectile.OwnerId) ?? projectile;
        CombatResolution.ResolveSpawningAtTarget(owner, tuning, origin, end, projectile.TargetCombatantId);
    }

    static Int2 Around(int centre, int nodes) => new(centre - nodes * AStarInterface.NodeDistance, centre + nodes * AStarInterface.NodeDistance);

    /// <summary>The stretch covered at tick t of L: from D·t/L to D·(t+1)/L past the launch point, each rounded half to even.</summary>
    static void Stretch(Int3 origin, Int3 end, int tick, int lifetime, out Int3 from, out Int3 to)
    {
        var d = end - origin;
        from = d * (float)tick / lifetime;
        to = d * (float)(tick + 1) / lifetime;
    }

    /// <summary>
    /// The x interval a horizontal projectile sweeps at the tick: its stretch, reaching back two nodes towards the
    /// launch point (never past it).
    /// </summary>
    public static Int2 HorizontalSweep(Int3 origin, Int3 end, int tick, int lifetime)
    {
        Stretch(origin, end, tick, lifetime, out var b, out var a);
        int low = Math.Min(origin.x + b.x, origin.x + a.x), high = Math.Max(origin.x + b.x, origin.x + a.x);
        int overlap = LinearOverlap * AStarInterface.NodeDistance;
        if (end.x - origin.x < 1)
            high = Math.Min(high + overlap, origin.x);
        else
            low = Math.Max(low - overlap, origin.x);
        return new Int2(low, high);
    }

    /// <summary>The y interval a vertical projectile sweeps at the tick (no overlap).</summary>
    public static Int2 VerticalSweep(Int3 origin, Int3 end, int tick, int lifetime)
    {
        Stretch(origin, end, tick, lifetime, out var b, out var a);
        return AbilityQueries.Span(origin.y + b.y, origin.y + a.y);
    }

    public override Int3 GetAbilityLocation(Combatant combatant, Int3 abilityLocation, AbilityTuningData tuningData) =>
        tuningData.BehaviorDirection == (int)ProjectileDirection.Target
            ? GetAbilityLocationInRoom(combatant, abilityLocation, tuningData)
            : GetAbilityLocationOnNavRectangular(combatant, abilityLocation, tuningData);

    public override void GetTargets(Combatant? caster, Int3 abilityLocation, AbilityTuningData tuningData, DoActionOnTarget listFill)
    {
        if (caster == null)
            return;
        var p = caster.Position;
        switch ((ProjectileDirection)tuningData.BehaviorDirection)
        {
            case ProjectileDirection.Target:
                CombatantAI.GetAoETargets(caster, ProjectileLocation(caster, tuningData, abilityLocation, out _), tuningData, listFill);
                break;
            case ProjectileDirection.Seek:
                if (CombatantAI.GetClosestCombatant(caster, p, tuningData, null) is { } closest)
                    listFill(caster, closest, tuningData);
                break;
            case ProjectileDirection.Horizontal:
            case ProjectileDirection.Left:
            case ProjectileDirection.Right:
            {
                var l = ProjectileLocation(caster, tuningData, abilityLocation, out _);
                AbilityQueries.ListInBox(caster, AbilityQueries.Span(p.x, l.x), Around(p.y, tuningData.AoERange), tuningData, false, listFill);
                break;
            }

            case ProjectileDirection.Down:
            case ProjectileDirection.Up:
            {
                var l = ProjectileLocation(caster, tuningData, abilityLocation, out _);
                AbilityQueries.ListInBox(caster, Around(p.x, tuningData.AoERange), AbilityQueries.Span(p.y, l.y), tuningData, false, listFill);
                break;
            }
        }
    }
}
