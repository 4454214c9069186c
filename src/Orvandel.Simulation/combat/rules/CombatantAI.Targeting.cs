using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>A targeting paired with the tuning of the ability it picks targets for.</summary>
public readonly record struct AbilityData(TargetingBehaviors Targeting, AbilityTuningData TuningData);

/// <summary>
/// Target selection: each turn a combatant keeps, drops or replaces its target; pets guard their owner and attacking
/// heroes help the heroes near them. Everything walks the state's lists in order and allocates nothing.
/// </summary>
public static partial class CombatantAI
{
    /// <summary>A candidate engaged by this many enemies or more gives way to one engaged by fewer.</summary>
    public const int EngagementLimit = 50;

    /// <summary>Each world unit of height between a combatant and a candidate counts as this much squared distance.</summary>
    public const int HeightWeighting = 10;

    /// <summary>The squared node distance within which an attacking hero helps another hero on its floor.</summary>
    public const int AssistSquareDistance = 256;

    static bool IsAttacker(int teamId) => teamId == Constants.AttackerTeamID;

    static bool SameSide(Combatant a, Combatant b) => IsAttacker(a.TeamId) == IsAttacker(b.TeamId);

    static bool Has(TargetingBehaviors targeting, TargetingBehaviors bit) => (targeting & bit) != 0;

    // ---- the turn's target update ----

    /// <summary>
    /// The target update of a combatant using its primary basic ability: a priority target first; else the current
    /// target is dropped (Retarget) or kept in step, and a combatant not engaged or rallied looks for its best target
    /// (a pet guards its owner). True when a priority target was taken.
    /// </summary>
    public static bool UpdateTarget(Combatant combatant, TargetingBehaviors targeting, AbilityTuningData? tuning)
    {
        if (targeting == TargetingBehaviors.None || tuning == null || tuning.BehaviorType == AbilityBehaviorID.DebugDoNothing)
            return false;

        var before = combatant.TargetCombatant;
        bool priority = combatant.Sim?.TargetingManager?.GetPriorityTarget(combatant) == true;
        if (!priority)
        {
            bool chosen = false;
            if (Has(targeting, TargetingBehaviors.Retarget))
                chosen = Retarget(combatant, targeting, tuning);
            else
                SynchronizeTarget(combatant, targeting, tuning);

            if (!chosen && combatant.TargetType != TargetType.Engaged && combatant.TargetType != TargetType.Rally)
            {
                if (combatant.IsPet)
                {
                    UpdatePetTarget(combatant, targeting, tuning, combatant.CombatStats.Awareness);
                }
                else if (FindBestTarget(combatant, targeting, tuning) is { } best)
                {
                    combatant.SetTarget(best, true, false);
                }
            }
        }

        if (!ReferenceEquals(combatant.TargetCombatant, before))
            CombatantTargetSetEvent.SendMessage(combatant);
        return priority;
    }

    /// <summary>
    /// Retarget: the combatant target is dropped and the best one chosen again. When the choice falls on the same
    /// combatant it is targeted afresh in place (its type worked out again), without dropping the walk to it; only a
    /// different choice drops the old target and its path. A point to walk to (a patrol leg, the way out, an
    /// objective's nearest point) is not a choice to make again and stays: dropping it would end every walk each
    /// turn. True when the choice was made here.
    /// </summary>
    static bool Retarget(Combatant combatant, TargetingBehaviors targeting, AbilityTuningData tuning)
    {
        var current = combatant.TargetCombatant;
        if (current == null)
            return false;
        if (combatant.IsPet)
        {
            combatant.ResetTarget(false);
            return false;
        }

        // Chosen as if the target were dropped: its engagement by this combatant does not count.
        bool engaged = combatant.TargetType == TargetType.Engaged && current.Id == combatant.TargetCombatantId && !SameSide(current, combatant);
        if (engaged)
            current.EngagedTargetCount--;
        var best = FindBestTarget(combatant, targeting, tuning);
        if (engaged)
            current.EngagedTargetCount++;

        if (ReferenceEquals(best, current))
        {
            combatant.SetTarget(current, false, false);
            return true;
        }

        // An objective still accepted stays while nothing better is found: dropping it would have it taken again at
        // once and the walk to it asked for afresh each turn, so a slow walker would never leave its first node.
        if (best == null && combatant.TargetType == TargetType.Objective && combatant.ValidObjectiveTarget(current))
            return true;

        combatant.ResetTarget(false);
        if (best != null)
            combatant.SetTarget(best, true, false);
        return true;
    }

    /// <summary>
    /// Keeps the current target in step, or drops it when it is another combatant now, no longer valid, nearer than
    /// the basic minimum range, or feared or on another floor without a path and out of the ability's range. An
    /// objective the combatant still accepts is left alone.
    /// </summary>
    public static void SynchronizeTarget(Combatant combatant, TargetingBehaviors targeting, AbilityTuningData tuning)
    {
        var target = combatant.TargetCombatant;
        if (target == null || (combatant.TargetType == TargetType.Objective && combatant.ValidObjectiveTarget(target)))
            return;

        if (target.Id != combatant.TargetCombatantId || !CombatantIsValidTarget(combatant, target, targeting, tuning, false))
        {
            combatant.ResetTarget(false);
            return;
        }

        int min = combatant.BasicMinRange;
        if (min > 0 && (float)AStarInterface.SquareDistance(target.Position, combatant.Position) < (float)(min * min))
        {
            combatant.ResetTarget(false);
            return;
        }

        if (NeedsAbilityRange(combatant, target) && !InAbilityRange(combatant, target, tuning))
        {
            combatant.ResetTarget(false);
            return;
        }

        combatant.TargetPosition = target.Position;
    }

    // A feared target, or one on another floor that does not path, must be in the ability's own range.
    static bool NeedsAbilityRange(Combatant combatant, Combatant target) =>
        target.BehaviorStatus == BehaviorStatus.Feared || (target.Position.y != combatant.Position.y && target.DoNotPath);

    // ---- candidates ----

    /// <summary>The combatants a targeting looks at: the other side for Enemy alone, the own side for Ally alone, else everyone.</summary>
    public static IReadOnlyList<Combatant> GetTargetingTargets(Combatant caster, TargetingBehaviors targeting)
    {
        var state = caster.Sim?.State;
        if (state == null)
            return [];
        bool enemy = Has(targeting, TargetingBehaviors.Enemy), ally = Has(targeting, TargetingBehaviors.Ally);
        if (enemy && !ally)
            return IsAttacker(caster.TeamId) ? state.DefenderTargetable : state.AttackerTargetable;
        if (ally && !enemy)
            return IsAttacker(caster.TeamId) ? state.AttackerTargetable : state.DefenderTargetable;
        return state.Combatants;
    }

    const TargetValidations EnemyMask = TargetValidations.EnemyCharacter | TargetValidations.EnemyObject;
    const TargetValidations AllyMask = TargetValidations.AllyCharacter | TargetValidations.AllyObject | TargetValidations.Self | TargetValidations.Creator;

    /// <summary>
    /// The combatants an ability's tuning may reach, by the sides it may damage (or, for a status ability, give its
    /// status to): both sides, the other side, the caster's side, or none (false).
    /// </summary>
    public static bool GetAbilityTargets(int casterTeamId, AbilityTuningData tuning, out IReadOnlyList<Combatant> targets) =>
        GetAbilityTargets(SimBase.Current?.State, casterTeamId, tuning, out targets);

    // The look-up in a given simulation's lists: target choice asks it of the caster's own.
    static bool GetAbilityTargets(IBaseSimState? state, int casterTeamId, AbilityTuningData tuning, out IReadOnlyList<Combatant> targets)
    {
        targets = [];
        if (state == null)
            return false;

        bool enemies = tuning.CanDamage(EnemyMask);
        bool allies = tuning.CanDamage(AllyMask);
        if (tuning.SpawningType == AbilitySpawnType.StatusEffect)
        {
            if (enemies || tuning.CanApplyStatus(EnemyMask))
            {
                enemies = allies = true;
            }
            else
            {
                enemies = false;
                allies = tuning.CanApplyStatus(AllyMask);
            }
        }

        if (enemies && allies)
            targets = state.Combatants;
        else if (enemies)
            targets = IsAttacker(casterTeamId) ? state.DefenderTargetable : state.AttackerTargetable;
        else if (allies)
            targets = IsAttacker(casterTeamId) ? state.AttackerTargetable : state.DefenderTargetable;
        else
            return false;
        return true;
    }

    // ---- validity ----

    /// <summary>Whether the combatant may target the other at all, sight and range aside.</summary>
    public static bool CombatantIsValidTargetNoLoSCheck(Combatant combatant, Combatant target, TargetingBehaviors targeting, AbilityTuningData tuning)
    {
        if (target.NotTargetable || target.Type == CombatantType.Spell || target.Type == CombatantType.Projectile || !target.IsActive)
            return false;
        if (Has(targeting, TargetingBehaviors.MustBeValidForAbility) && !tuning.IsValidTarget(combatant, target))
            return false;

        bool enemy = Has(targeting, TargetingBehaviors.Enemy), ally = Has(targeting, TargetingBehaviors.Ally);
        bool sameSide = SameSide(combatant, target);
        if (enemy && !ally && sameSide)
            return false;
        if (ally && !enemy && !sameSide)
            return false;
        if (Has(targeting, TargetingBehaviors.IgnoreSelf) && ReferenceEquals(target, combatant))
            return false;
        if (!sameSide && target.CombatStats.Status.StatusAmount(BodyStatus.Stealth) > 0)
            return false;
        if (Has(targeting, TargetingBehaviors.Wounded) && target.CombatStats.Health >= target.CombatStats.MaxHealth)
            return false;
        if (Has(targeting, TargetingBehaviors.GroundOnly) && target.IsFlying)
            return false;
        if (Has(targeting, TargetingBehaviors.CharacterOnly) && target.Type != CombatantType.Character)
            return false;
        return true;
    }

    /// <summary>
    /// Whether the combatant may target the other: the checks without sight, then sight where the targeting and the
    /// tuning ask for it, then reach: a combatant that moves takes a target that is not feared and stands on its
    /// floor or paths; stationaries, and the other cases, only one in the ability's range. With
    /// <paramref name="checkAllLoS"/> false a combatant that moves takes an obstacle or an objective at once, and an
    /// assisting one skips sight.
    /// </summary>
    public static bool CombatantIsValidTarget(Combatant combatant, Combatant target, TargetingBehaviors targeting, AbilityTuningData tuning, bool checkAllLoS)
    {
        if (!CombatantIsValidTargetNoLoSCheck(combatant, target, targeting, tuning))
            return false;

        bool moves = combatant.Type != CombatantType.Stationary;
        if (moves && !checkAllLoS && (target.IsObstacle || target.IsObjective))
            return true;

        bool needsSight = NeedsSight(combatant, target, targeting, tuning);

        if (needsSight && (checkAllLoS || combatant.TargetType != TargetType.Assist) && !InLineOfSight(combatant, target))
            return false;

        if (moves && target.BehaviorStatus != BehaviorStatus.Feared && (target.Position.y == combatant.Position.y || !target.DoNotPath))
            return true;
        return InAbilityRange(combatant, target, tuning);
    }

    /// <summary>
    /// Whether the target must be in sight: always, unless the targeting ignores sight while no awareness override
    /// is on; then only when the ability's tuning does not ignore it and the target does not path or must be in the
    /// ability's range.
    /// </summary>
    static bool NeedsSight(Combatant combatant, Combatant target, TargetingBehaviors targeting, AbilityTuningData tuning)
    {
        if (!Has(targeting, TargetingBehaviors.IgnoreLoS) || combatant.CombatStats.Status.StatusAmount(BodyStatus.AwarenessOverride) != 0)
            return true;
        return !tuning.HasOption(AbilityOptions.IgnoreLoS) && (target.DoNotPath || Has(targeting, TargetingBehaviors.MustBeInAbilityRange));
    }

    /// <summary>
    /// The viewer's end of the lines of sight of one target choice: its eye, the live grid (the sight tests read it
    /// from here), and whether the room it looks from has a closed roof, so that no line to another row of cells
    /// leaves it. Nothing of this changes while the candidates are compared.
    /// </summary>
    internal struct ViewerSight
    {
        public bool Known;
        public bool BlindAcrossRows;
        public Int3 Eye;
        public Grid? Grid;
        // The last height asked about across rows and whether it is in the eye's row (rows go by height alone).
        public bool RowKnown, SameRow;
        public int RowY;
    }

    /// <summary>
    /// <see cref="CombatantIsValidTarget"/> with every sight test made, the sight from the viewer worked out once in
    /// <paramref name="sight"/>: a line to another row of cells from a room with a closed roof is refused at once,
    /// as the walk between floors refuses it at its first room, and before the other checks (none of them changes
    /// anything, so their order does not change the answer); every other line is tested as it is there.
    /// </summary>
    internal static bool IsValidTargetInSight(Combatant combatant, Combatant target, TargetingBehaviors targeting, AbilityTuningData tuning, ref ViewerSight sight)
    {
        bool needsSight = NeedsSight(combatant, target, targeting, tuning);

        var seenAt = default(Int3);
        if (needsSight)
        {
            seenAt = SeenAt(target);
            if (RefusedAcrossRows(combatant, seenAt, ref sight))
                return false;
        }

        if (!CombatantIsValidTargetNoLoSCheck(combatant, target, targeting, tuning))
            return false;
        if (needsSight && !InLineOfSight(sight.Grid, sight.Eye, seenAt, combatant, target))
            return false;

        bool moves = combatant.Type != CombatantType.Stationary;
        if (moves && target.BehaviorStatus != BehaviorStatus.Feared && (target.Position.y == combatant.Position.y || !target.DoNotPath))
            return true;
        return InAbilityRange(combatant, target, tuning);
    }

    /// <summary>
    /// <see cref="InLineOfSight(Combatant, Combatant)"/> with the viewer's end kept in <paramref name="sight"/>
    /// (worked out at the first call): one <see cref="ViewerSight"/> serves one viewer while nothing moves.
    /// </summary>
    internal static bool InLineOfSight(Combatant from, Combatant to, ref ViewerSight sight)
    {
        var b = SeenAt(to);
        return !RefusedAcrossRows(from, b, ref sight) && InLineOfSight(sight.Grid, sight.Eye, b, from, to);
    }

    // Where a combatant is seen: a stationary one at its object height.
    static Int3 SeenAt(Combatant to)
    {
        var b = to.Position;
        if (to is StationaryCombatant seen && to.DataSetIndex >= 0)
            b = new Int3(b.x, b.y + seen.ObjectHeight * AStarInterface.NodeDistance, b.z);
        return b;
    }

    // Whether the line from the viewer's eye to b leaves a room with a closed roof for another row of cells (the
    // viewer's end worked out at the first call).
    static bool RefusedAcrossRows(Combatant from, Int3 b, ref ViewerSight sight)
    {
        if (!sight.Known)
        {
            sight.Known = true;
            var eye = from.Position;
            if (from is StationaryCombatant viewer && from.DataSetIndex >= 0)
                eye = new Int3(eye.x, eye.y + viewer.EyeHeight * AStarInterface.NodeDistance, eye.z);
            sight.Eye = eye;
            var grid = Grid.Instance;
            sight.Grid = grid;
            if (grid != null && grid.Width != 0 && grid.Height != 0)
            {
                GridSpaceConvertor.InOneRow(grid, eye, eye, out var cell, out _);
                var room = grid.CellVerified(cell)?.Room;
                sight.BlindAcrossRows = room != null && (room.Options & RoomOptions.OpenRoof) != RoomOptions.OpenRoof;
            }
        }

        if (!sight.BlindAcrossRows || sight.Eye.y == b.y)
            return false;
        if (!sight.RowKnown || sight.RowY != b.y)
        {
            sight.RowKnown = true;
            sight.RowY = b.y;
            sight.SameRow = GridSpaceConvertor.InOneRow(sight.Grid, sight.Eye, b);
        }

        return !sight.SameRow;
    }

    /// <summary>
    /// The range window: an obstacle of the other side is never in it; the ability's range decides with
    /// MustBeInAbilityRange and for everything but characters; a character otherwise looks along x only, from its
    /// basic minimum range to its awareness (in nodes), to the target's point closest to it.
    /// </summary>
    public static bool CombatantIsValidRange(Combatant combatant, Combatant target, TargetingBehaviors targeting, AbilityTuningData tuning)
    {
        if (target.IsObstacle && !SameSide(combatant, target))
            return false;
        if (Has(targeting, TargetingBehaviors.MustBeInAbilityRange) || combatant.Type != CombatantType.Character)
            return InAbilityRange(combatant, target, tuning);

        int d = Math.Abs(target.GetClosestPoint(combatant.Position).x - combatant.Position.x);
        return d >= combatant.BasicMinRange * AStarInterface.NodeDistance && d <= combatant.CombatStats.Awareness * AStarInterface.NodeDistance;
    }

    // ---- the best target ----

    /// <summary>
    /// The best valid candidate in the range window (pets skip the window), each compared with the best so far by
    /// <see cref="GetBestCombatantInRange"/>; none without candidates.
    /// </summary>
    public static Combatant? FindBestTarget(Combatant combatant, TargetingBehaviors targeting, AbilityTuningData tuning)
    {
        IReadOnlyList<Combatant> candidates;
        if (Has(targeting, TargetingBehaviors.MustBeValidForAbility))
        {
            if (!GetAbilityTargets(combatant.Sim?.State, combatant.TeamId, tuning, out candidates))
                return null;
        }
        else
        {
            candidates = GetTargetingTargets(combatant, targeting);
        }

        var data = new AbilityData(targeting, tuning);
        bool pet = combatant.IsPet;
        Combatant? best = null;
        int bestDistance = -1;

        // The range window of CombatantIsValidRange, its terms read once: nothing in the loop changes them. The
        // candidate's closest point is worked out once for the window and the distance comparison.
        var from = combatant.Position;
        bool alongX = !Has(targeting, TargetingBehaviors.MustBeInAbilityRange) && combatant.Type == CombatantType.Character;
        int nearestX = alongX ? combatant.BasicMinRange * AStarInterface.NodeDistance : 0;
        int farthestX = alongX ? combatant.CombatStats.Awareness * AStarInterface.NodeDistance : 0;
        // The viewer's end of every line of sight, worked out at the first sight test.
        var sight = default(ViewerSight);
        // The state's lists are walked as spans: nothing in the loop adds to them or takes from them.
        ReadOnlySpan<Combatant> walked = candidates switch
        {
            List<Combatant> list => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list),
            Combatant[] array => array,
            _ => candidates.ToArray(),
        };
        for (int i = 0; i < walked.Length; i++)
        {
            var c = walked[i];
            if (pet)
            {
                // A pet's comparison may drop the best so far, so every valid candidate takes part in it.
                if (IsValidTargetInSight(combatant, c, targeting, tuning, ref sight))
                    best = GetBestCombatantInRange(combatant, best ?? c, c, data);
                continue;
            }

            if (c.IsObstacle && !SameSide(combatant, c))
                continue;
            var closest = c.GetClosestPoint(from);
            if (alongX)
            {
                int dx = Math.Abs(closest.x - from.x);
                if (dx < nearestX || dx > farthestX)
                    continue;
            }
            else if (!InAbilityRange(combatant, closest, tuning))
            {
                continue;
            }

            // The comparison reads neither sight nor validity: a candidate that would not replace the best so far
            // leaves the choice as it is, valid or not, so the dearer checks (sight above all) are made only for
            // the first candidate and for one that would win.
            int distance = -1;
            if (best != null && !Replaces(combatant, from, best, ref bestDistance, c, closest, data, out distance))
                continue;
            if (IsValidTargetInSight(combatant, c, targeting, tuning, ref sight))
            {
                best = c;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>
    /// The better of the best so far (<paramref name="a"/>) and a candidate (<paramref name="b"/>): the engagement
    /// rule (for pets: who attacks the owner), then less health with LowestHealth, then the nearer by weighted
    /// distance; ties keep <paramref name="a"/>. Pets may get none.
    /// </summary>
    public static Combatant? GetBestCombatantInRange(Combatant combatant, Combatant a, Combatant b, AbilityData data)
    {
        if (combatant.IsPet)
        {
            var decided = BestDueToValidityForPet(combatant, a, b, data, out bool neither);
            if (neither)
                return null;
            if (decided != null)
                return decided;
        }
        else if (BestDueToValidity(combatant, a, b, data) is { } decided)
        {
            return decided;
        }

        if (Has(data.Targeting, TargetingBehaviors.LowestHealth))
        {
            int ha = a.CombatStats.Health, hb = b.CombatStats.Health;
            if (ha != hb)
                return hb < ha ? b : a;
        }

        return GetWeightingTargetingDistance(combatant, b) < GetWeightingTargetingDistance(combatant, a) ? b : a;
    }

    /// <summary>
    /// Whether <see cref="GetBestCombatantInRange"/> of a combatant that is no pet picks the candidate over the best
    /// so far. The best's weighted distance is worked out once and kept in <paramref name="bestDistance"/> (-1 until
    /// then); <paramref name="distance"/> is the candidate's when the distance decided, else -1. <paramref name="from"/>
    /// is the combatant's position and <paramref name="closest"/> the candidate's point closest to it.
    /// </summary>
    static bool Replaces(Combatant combatant, Int3 from, Combatant best, ref int bestDistance, Combatant candidate, Int3 closest, AbilityData data, out int distance)
    {
        distance = -1;
        if (BestDueToValidity(combatant, best, candidate, data) is { } decided)
            return ReferenceEquals(decided, candidate);

        if (Has(data.Targeting, TargetingBehaviors.LowestHealth))
        {
            int ha = best.CombatStats.Health, hb = candidate.CombatStats.Health;
            if (ha != hb)
                return hb < ha;
        }

        distance = AStarInterface.SquareDistance(closest, from);
        int dy = candidate.Position.y - from.y;
        if (dy != 0)
            distance += HeightWeighting * Math.Abs(dy);
        if (bestDistance < 0)
            bestDistance = GetWeightingTargetingDistance(combatant, best);
        return distance < bestDistance;
    }

    /// <summary>
    /// The engagement rule: one engaged by 50 enemies or more gives way to one engaged by fewer; otherwise (and for a
    /// targeting without Enemy whose best so far is on the combatant's side) undecided.
    /// </summary>
    public static Combatant? BestDueToValidity(Combatant combatant, Combatant a, Combatant b, AbilityData data)
    {
        if (!Has(data.Targeting, TargetingBehaviors.Enemy) && SameSide(a, combatant))
            return null;
        if (a.EngagedTargetCount >= EngagementLimit && b.EngagedTargetCount < a.EngagedTargetCount)
            return b;
        if (b.EngagedTargetCount >= EngagementLimit && a.EngagedTargetCount < b.EngagedTargetCount)
            return a;
        return null;
    }

    /// <summary>
    /// A pet prefers whoever attacks its owner: the one of the two that does, or by the engagement rule when both
    /// do; when neither does, <paramref name="neither"/> is set and there is no answer.
    /// </summary>
    public static Combatant? BestDueToValidityForPet(Combatant pet, Combatant a, Combatant b, AbilityData data, out bool neither)
    {
        int owner = pet.OwnerId;
        bool aOwner = a.TargetCombatantId == owner, bOwner = b.TargetCombatantId == owner;
        neither = !aOwner && !bOwner;
        if (aOwner && bOwner)
            return BestDueToValidity(pet, a, b, data);
        if (aOwner)
            return a;
        return bOwner ? b : null;
    }

    /// <summary>The squared node distance to the candidate's closest point, plus 10 per world unit of height between them.</summary>
    public static int GetWeightingTargetingDistance(Combatant combatant, Combatant candidate)
    {
        var from = combatant.Position;
        int d = AStarInterface.SquareDistance(candidate.GetClosestPoint(from), from);
        int dy = candidate.Position.y - from.y;
        return dy == 0 ? d : d + HeightWeighting * Math.Abs(dy);
    }

    // ---- pets ----

    /// <summary>
    /// A pet whose owner is gone stops being a pet. While the owner is engaged by an enemy the pet fights the best of
    /// those attacking it; else it takes the owner's engaged target, or walks to the owner when farther than the
    /// leash, else to where the owner is going.
    /// </summary>
    public static void UpdatePetTarget(Combatant pet, TargetingBehaviors targeting, AbilityTuningData tuning, int leashRange)
    {
        var owner = CombatUtilities.GetCombatantFromId(pet.OwnerId);
        if (owner == null || !owner.IsActive)
        {
            pet.IsPet = false;
            return;
        }

        if (owner.EngagedTargetCount >= 1 && FindBestTarget(pet, targeting, tuning) is { } best)
        {
            pet.SetTarget(best, true, false);
            return;
        }

        if (owner.TargetType == TargetType.Engaged && owner.TargetCombatant is { } ownerTarget)
        {
            pet.SetTarget(ownerTarget, true, false);
            return;
        }

        if (AStarInterface.SquareDistance(owner.Position, pet.Position) > leashRange * leashRange)
            pet.SetTarget(owner.Position);
        else
            pet.SetTarget(owner.TargetPosition);
    }

    // ---- hero assist ----

    /// <summary>
    /// An attacking hero takes the nearest of the targets its fellow heroes fight: heroes on its floor within 16
    /// nodes, whose target (not an objective) it may target itself; a feared target, or one on another floor that
    /// does not path, must also be in its ability's range and sight. Unless engaged, its target type becomes Assist.
    /// </summary>
    public static void UpdateTargetFromHeroAllies(Combatant hero, TargetingBehaviors targeting, AbilityTuningData? tuning)
    {
        var state = hero.Sim?.State;
        if (state == null || tuning == null)
            return;

        var attackers = state.AttackerTargetable;
        var at = hero.Position;
        Combatant? best = null;
        int bestDistance = int.MaxValue;
        // The hero's end of every line of sight, worked out at the first sight test.
        var sight = default(ViewerSight);
        for (int i = 0; i < attackers.Count; i++)
        {
            var ally = attackers[i];
            if (ReferenceEquals(ally, hero) || !ally.IsHero || !ally.IsActive || ally.Position.y != at.y
                || AStarInterface.SquareDistance(ally.Position, at) > AssistSquareDistance)
                continue;

            // Only a nearer target than the best so far can change the answer, so the dearer checks wait for one.
            var t = ally.TargetCombatant;
            if (t == null || ally.TargetType == TargetType.Objective || t.Id != ally.TargetCombatantId)
                continue;
            int d = AStarInterface.SquareDistance(t.Position, at);
            if (d >= bestDistance || !IsValidTargetInSight(hero, t, targeting, tuning, ref sight))
                continue;

            if (NeedsAbilityRange(hero, t))
            {
                if (!InAbilityRange(hero, t, tuning))
                    continue;
                bool ignoreSight = Has(targeting, TargetingBehaviors.IgnoreLoS) && tuning.HasOption(AbilityOptions.IgnoreLoS);
                if (!ignoreSight && !InLineOfSight(hero, t, ref sight))
                    continue;
            }

            best = t;
            bestDistance = d;
        }

        if (best == null)
            return;
        hero.SetTarget(best, false, false);
        if (hero.TargetType != TargetType.Engaged)
            hero.TargetType = TargetType.Assist;
    }
}
