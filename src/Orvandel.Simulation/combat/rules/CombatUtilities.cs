using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>Look-ups over the running battle's combatants and the occupancy rules of a step.</summary>
public static class CombatUtilities
{
    static IReadOnlyList<Combatant> Combatants => SimBase.Current?.State?.Combatants ?? [];

    public static Combatant? GetCombatantFromId(int id)
    {
        if (id == 0)
            return null;
        var list = Combatants;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id)
                return list[i];
        }

        return null;
    }

    /// <summary>A stationary combatant registered at the node, else a node-occupying combatant of that kind standing exactly there.</summary>
    public static Combatant? GetCombatantFromPosition(Int3 position, bool flying) => GetCombatantFromPosition(SimBase.Current, position, flying);

    // The look-up in a given simulation: a walker asks it of its own at every step, so the obstacle cache's and the
    // occupancy chains' answers inline into the step with the position in registers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static Combatant? GetCombatantFromPosition(SimBase? sim, Int3 position, bool flying)
    {
        var stationary = sim?.ObstacleCache?.GetStationaryCombatant(position);
        if (stationary != null)
            return stationary;

        var chained = sim?.ChainedState;
        if (chained != null && chained.FirstOccupant(position, flying, out var first))
            return first;
        return ListedOccupant(sim?.State, position, flying);
    }

    // The first node-occupying combatant of that kind standing on the position, in list order.
    static Combatant? ListedOccupant(IBaseSimState? state, Int3 position, bool flying)
    {
        IReadOnlyList<Combatant> list = state?.Combatants ?? [];
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.OccupiesNavigationNode && c.IsFlying == flying && c.Position == position)
                return c;
        }

        return null;
    }

    public static bool IsOccupiedLocation(Int3 position)
    {
        var list = Combatants;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Position == position)
                return true;
        }

        return false;
    }

    public static bool CanOccupyLocation(Combatant combatant, Int3 position) => CanOccupyLocation(combatant, position, out _);

    /// <summary>
    /// Whether the combatant may step onto the node: anything standing there that is not an obstacle blocks (and is
    /// returned); an obstacle decides by its own rule; a defender changing height is stopped by an obstacle it cannot
    /// pass one depth row behind.
    /// </summary>
    public static bool CanOccupyLocation(Combatant combatant, Int3 position, out Combatant? blocking)
    {
        blocking = null;
        var sim = combatant.Sim;
        var found = GetCombatantFromPosition(sim, position, combatant.IsFlying);
        if (found != null && found != combatant)
        {
            if (!found.IsObstacle)
            {
                blocking = found;
                return false;
            }

            return found is StationaryCombatant obstacle && obstacle.CanOccupyNode(combatant, position);
        }

        if (combatant.TeamId == Constants.DefenderTeamID && position.y != combatant.Position.y)
        {
            var behind = sim?.ObstacleCache?.GetStationaryCombatant(new Int3(position.x, position.y, position.z - AStarInterface.NodeDistance));
            if (behind is { IsObstacle: true } && !behind.CanPass(combatant))
                return false;
        }

        return true;
    }

    public enum PostitionCheckResult
    {
        Clear = 0,
        Occupied = 1,
        End = 2,
    }

    static IReadOnlyList<Combatant> Attackers => SimBase.Current?.State?.AttackerTargetable ?? [];

    static IReadOnlyList<Combatant> Defenders => SimBase.Current?.State?.DefenderTargetable ?? [];

    /// <summary>The first attacker that is a character of that data-set index.</summary>
    public static Combatant? GetAttackingPartyMember(int characterIndex)
    {
        var list = Attackers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Type == CombatantType.Character && list[i].DataSetIndex == characterIndex)
                return list[i];
        }

        return null;
    }

    public static Combatant? GetFirstCombatantForIndex(int dataSetIndex, CombatantType type)
    {
        var list = Combatants;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].DataSetIndex == dataSetIndex && list[i].Type == type)
                return list[i];
        }

        return null;
    }

    /// <summary>The first attacker whose character row lists the ability among its triggered abilities.</summary>
    public static Combatant? AttackingCombatantFromAbilityID(int abilityId)
    {
        var list = Attackers;
        var characters = CharacterSimDataFacade.Instance;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Type != CombatantType.Character || c.DataSetIndex < 0 || c.DataSetIndex >= characters.Count)
                continue;
            int n = characters.TriggeredAbilityCount(c.DataSetIndex);
            for (int k = 0; k < n; k++)
            {
                if (characters.TriggeredAbility(c.DataSetIndex, k) == abilityId)
                    return c;
            }
        }

        return null;
    }

    /// <summary>The attacker an ability card acts through; none for other cards.</summary>
    public static Combatant? AttackingCombatantFromAbilityCard(int cardId)
    {
        var cards = CardSimDataFacade.Instance;
        int index = cards.GetIndex(cardId);
        if (index < 0 || cards.GetCardType(index) != Backend.Model.CardType.Ability)
            return null;
        return AttackingCombatantFromAbilityID(cards.GetTargetID(index));
    }

    /// <summary>The first teammate owned by the combatant (its pet or summon).</summary>
    public static Combatant? TeammateWithOwner(Combatant owner)
    {
        var list = owner.TeamId != Constants.AttackerTeamID ? Defenders : Attackers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].OwnerId == owner.Id)
                return list[i];
        }

        return null;
    }

    /// <summary>
    /// A step of a walk: the end when outside the world or off the navigation nodes, or when a stationary obstacle
    /// stands there; occupied by a stationary that is not an obstacle; clear otherwise.
    /// </summary>
    public static PostitionCheckResult CheckPosition(Int3 position, ObstacleCache<StationaryCombatant>? obstacleCache, int worldSize) =>
        CheckPosition(AStarInterface.ActivePathfinder, position, obstacleCache, worldSize);

    // CheckPosition with the path-finding object read once by a walk that checks many steps.
    static PostitionCheckResult CheckPosition(Orvandel.Pathfinding.PathfindingSystem? system, Int3 position, ObstacleCache<StationaryCombatant>? obstacleCache, int worldSize)
    {
        if (position.x < 0 || position.x > worldSize)
            return PostitionCheckResult.End;
        var node = AStarInterface.GetClosestNavigableNode(system, position);
        if (node == null || node.Position != position)
            return PostitionCheckResult.End;
        var stationary = obstacleCache?.GetStationaryCombatant(position);
        if (stationary == null)
            return PostitionCheckResult.Clear;
        return stationary.IsObstacle ? PostitionCheckResult.End : PostitionCheckResult.Occupied;
    }

    /// <summary>The world width: the navigation x of the grid's last column plus that column's width, in world units.</summary>
    public static int WorldSize()
    {
        var grid = Grid.Instance;
        if (grid == null || grid.Width == 0)
            return 0;
        int last = grid.Width - 1;
        return (GridSpaceConvertor.ToNavNodeSpace(new Int2(last, 0)).x + GridSpaceConvertor.GridSizeWidthInNavUnits(last)) * AStarInterface.NodeDistance;
    }

    /// <summary>
    /// Walks node by node along x from the start towards the target end; stationaries that are not obstacles are
    /// passed over, an obstacle or the end of the navigation stops the walk. The last clear step, or the start.
    /// </summary>
    public static Int3 GetUnblockedPositionInDirection(Int3 start, Int3 targetEnd)
    {
        int direction = Math.Sign(targetEnd.x - start.x);
        if (direction == 0)
            return start;

        int worldSize = WorldSize();
        var cache = SimBase.Current?.ObstacleCache;
        // Nothing in the walk changes the path-finding object.
        var system = AStarInterface.ActivePathfinder;
        var result = start;
        int x = start.x;
        while (Math.Sign(targetEnd.x - x) == direction)
        {
            x += direction * AStarInterface.NodeDistance;
            var step = new Int3(x, start.y, start.z);
            var check = CheckPosition(system, step, cache, worldSize);
            if (check == PostitionCheckResult.End)
                break;
            if (check == PostitionCheckResult.Clear)
                result = step;
        }

        return result;
    }

    /// <summary>The point a tapped world position snaps to for casting a spell.</summary>
    public static Int3 SpellCastingPositionFromWorldPosition(Int3 worldPosition)
    {
        var grid = Grid.Instance;
        GridCell? cell = null;
        if (grid != null && grid.Width > 0)
            cell = grid.CellVerified(GridSpaceConvertor.FromWorldSpace(worldPosition));
        return SpellCastingPositionFromWorldPositionAndGridCell(worldPosition, cell);
    }

    /// <summary>
    /// Snaps to a lattice in the cell: every third node (offset 1) in a stairwell, every second in a cell without a
    /// room, every second within the room (held two nodes inside its walls) in a room, on the storey floor nearest
    /// the tap for a tall room with middle navigation; halves go to the even lattice point.
    /// </summary>
    public static Int3 SpellCastingPositionFromWorldPositionAndGridCell(Int3 worldPosition, GridCell? cell)
    {
        if (cell == null)
            return AStarInterface.GetClosestNavigableNodePosition(worldPosition);

        int step, offset;
        bool clamp = false;
        int clampMax = 0;
        Int2 baseNav;
        var room = cell.Room;
        if (cell.HasProperty(GridCell.PropertiesMasks.Stairwell))
        {
            step = 3;
            offset = 1;
            baseNav = GridSpaceConvertor.ToNavNodeSpace(cell.Pos);
        }
        else if (room == null)
        {
            step = 2;
            offset = 0;
            baseNav = GridSpaceConvertor.ToNavNodeSpace(cell.Pos);
        }
        else
        {
            step = 2;
            offset = 0;
            clamp = true;
            clampMax = room.GridSize.x * GridSpaceConvertor.RoomCellToNavNodeScaler.x - 2;
            var baseCell = room.GridPos;
            baseNav = GridSpaceConvertor.ToNavNodeSpace(baseCell);
            if (room.GridSize.y >= 2 && room.HasOptions(RoomOptions.HasMiddleNavs))
            {
                var above = GridSpaceConvertor.ToNavNodeSpace(new Int2(baseCell.x, baseCell.y + 1));
                int wy = worldPosition.y / 4;
                if (Math.Abs(above.y - wy) < Math.Abs(baseNav.y - wy))
                    baseNav = above;
            }
        }

        float u = (worldPosition.x * 0.25f - baseNav.x - offset) / step;
        int k = (int)MathF.Round(u, MidpointRounding.ToEven);
        int h = offset + step * k;
        if (clamp)
            h = Math.Clamp(h, 2, Math.Max(2, clampMax));
        var candidate = new Int3((baseNav.x + h) * 4, baseNav.y * 4, 8);
        return AStarInterface.GetClosestNavigableNodePosition(candidate);
    }

    /// <summary>The highest level a value is grown to: the largest level an ability key holds.</summary>
    public const int MaxGrowthLevel = CombatAbilityManager.KeyMask;

    /// <summary>
    /// The value grown for each level above 1 by percent of its current size (integer division), at least 1 a level,
    /// in the direction of the base value's sign; 0 stays 0. Levels above <see cref="MaxGrowthLevel"/> grow as that
    /// level, so no level given from outside makes the loop run longer.
    /// </summary>
    public static int GetPercentageGrowth(int baseValue, int percentIncrease, int level)
    {
        level = Math.Min(level, MaxGrowthLevel);
        int sign = Math.Sign(baseValue);
        int value = baseValue;
        for (int l = 2; l <= level && sign != 0; l++)
            value += sign * Math.Max((int)((long)percentIncrease * Math.Abs(value) / 100), 1);
        return value;
    }

    public static bool UseDamageTypeBonus(DamageType sourceType, DamageType targetType) =>
        sourceType != DamageType.None && targetType != DamageType.None && sourceType != targetType;

    public static bool UseDamageTypeBonus(int delta, DamageType sourceType, DamageType targetType) =>
        delta <= 0 && UseDamageTypeBonus(sourceType, targetType);

    /// <summary>Damage (a delta below 1) between two different set damage types grows by "damageTypeBonus" percent.</summary>
    public static int DamageTypeBonus(int delta, DamageType sourceType, DamageType targetType)
    {
        if (delta < 1 && UseDamageTypeBonus(sourceType, targetType))
            return GetPercentageGrowth(delta, Math.Max(0, GameTuningDataFacade.Instance.GetIntValue("damageTypeBonus")), 2);
        return delta;
    }

    /// <summary>The card rarity a combatant counts as for level conversion; Common without a card.</summary>
    public static CardRarity RarityFromCombatant(Combatant combatant)
    {
        var cards = CardSimDataFacade.Instance;
        int cardIndex = -1;
        switch (combatant.Type)
        {
            case CombatantType.Stationary when combatant.OwningBuildItem is IRoom room:
                cardIndex = cards.GetIndex(room.TypeId, Backend.Model.CardType.Room);
                break;
            case CombatantType.Spell:
                if (combatant.DataSetIndex >= 0 && combatant.DataSetIndex < SpellDataFacade.Instance.Count)
                    cardIndex = cards.GetIndex(SpellDataFacade.Instance.IDFromIndex(combatant.DataSetIndex), Backend.Model.CardType.Spell);
                break;
            case CombatantType.Character:
                var current = combatant.CurrentAbility;
                if (current == null || combatant.IsBasic(current))
                {
                    if (!combatant.IsHero || combatant.DataSetIndex < 0 || combatant.DataSetIndex >= CharacterSimDataFacade.Instance.Count)
                        return CardRarity.Common;
                    cardIndex = cards.GetIndex(CharacterSimDataFacade.Instance.IDFromIndex(combatant.DataSetIndex), Backend.Model.CardType.Hero);
                }
                else
                {
                    cardIndex = cards.GetIndex(AbilitySimDataFacade.Instance.GetAbilityID(current.AbilityDataSetElementIndex), Backend.Model.CardType.Ability);
                }

                break;
        }

        return cardIndex < 0 ? CardRarity.Common : cards.GetRarity(cardIndex);
    }

    public static int LevelConversion(int sourceLevel, CardRarity sourceRarity, CardRarity targetRarity) =>
        sourceRarity == targetRarity
            ? sourceLevel
            : Math.Max(1, sourceLevel + CommonEquivalentLevelAdjustment(sourceRarity) - CommonEquivalentLevelAdjustment(targetRarity));

    public static int CommonEquivalentLevelAdjustment(CardRarity rarity) =>
        rarity < CardRarity.Rare
            ? 0
            : Math.Max(0, GameTuningDataFacade.Instance.GetIntValue(string.Format(System.Globalization.CultureInfo.InvariantCulture, "commonEquivalentLevel{0}", rarity.ToString())));

    /// <summary>The kind of the current battle; installed from above (replay state, battle metadata), Attack by default.</summary>
    public static CombatType GetCombatType() => CombatUtilitiesHooks.CombatType?.Invoke() ?? CombatType.Attack;

    /// <summary>Exactly "raidPartyHeroCount" + "raidPartySpellCount" hero and spell cards; ability cards do not count.</summary>
    public static bool FullRaidParty(Backend.Model.RaidParty? raidParty)
    {
        if (raidParty == null)
            return false;
        int n = 0;
        foreach (var card in raidParty.Cards)
        {
            if (card != null && (card.CardType == Backend.Model.CardType.Hero || card.CardType == Backend.Model.CardType.Spell))
                n++;
        }

        var tuning = GameTuningDataFacade.Instance;
        return n == tuning.GetIntValue("raidPartyHeroCount") + tuning.GetIntValue("raidPartySpellCount");
    }
}

/// <summary>The kind of a battle.</summary>
public enum CombatType
{
    Attack = 0,
    Replay = 1,
    Challenge = 2,
    DefenseCampaign = 3,
}

/// <summary>What the utilities read from the game flow above the simulation; <see cref="Reset"/> puts the defaults back.</summary>
public static class CombatUtilitiesHooks
{
    public static Func<CombatType>? CombatType
    {
        get => combatTypeSlot.Value;
        set => combatTypeSlot.Value = value;
    }

    static readonly BrenkCommon.Core.WorldSlot<Func<CombatType>> combatTypeSlot = new();

    public static void Reset() => CombatType = null;
}

/// <summary>
/// Whom a combatant fights (target selection, CombatantAI.Targeting.cs) and the geometry it asks: ability ranges,
/// area queries and line of sight (here and in CombatantAI.Sight.cs).
/// </summary>
public static partial class CombatantAI
{
    /// <summary>
    /// The objective the combatant should head for, as the running simulation's targeting manager names it.
    /// </summary>
    public static Combatant? GetObjectiveTarget(Combatant combatant)
    {
        var sim = combatant.Sim;
        if (sim?.TargetingManager is { } targeting)
            return targeting.GetObjective(combatant);

        var state = sim?.State;
        if (state == null)
            return null;

        // Without a targeting manager: the active objective of another team nearest to the combatant (squared
        // node distance to its closest point; the first in list order on ties).

        var list = combatant.TeamId == Constants.AttackerTeamID ? state.DefenderTargetable : state.AttackerTargetable;
        Combatant? best = null;
        int bestDistance = int.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActive || !c.IsObjective || c.Dead || c.TeamId == combatant.TeamId)
                continue;
            int d = AStarInterface.SquareDistance(c.GetClosestPoint(combatant.Position), combatant.Position);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }

        return best;
    }

    // ---- ranges ----

    /// <summary>
    /// Whether the ability reaches the target's point closest to the combatant: the box (or sphere) of the ability's
    /// range, area height and minimum range.
    /// </summary>
    public static bool InAbilityRange(Combatant combatant, Combatant target, AbilityTuningData tuning) =>
        InAbilityRange(combatant, target.GetClosestPoint(combatant.Position), tuning);

    /// <summary>Whether the ability reaches the point; a same-level ability never reaches another height.</summary>
    public static bool InAbilityRange(Combatant combatant, Int3 point, AbilityTuningData tuning)
    {
        var from = combatant.Position;
        if (tuning.HasOption(AbilityOptions.RestrictToSameLevel) && point.y != from.y)
            return false;
        return InAoERange(from, point, tuning.Range, tuning.AoEHeight, tuning.MinRange);
    }

    /// <summary>Whether the target's point closest to the reference lies in the ability's area.</summary>
    public static bool InAoERange(Int3 reference, Combatant target, AbilityTuningData tuning, bool ignoreMinRange) =>
        InAoERange(reference, target.GetClosestPoint(reference), tuning.AoERange, tuning.AoEHeight, ignoreMinRange ? 0 : tuning.MinRange);

    /// <summary>
    /// A box in nodes (at most <paramref name="range"/> across, <paramref name="height"/> up or down, at least
    /// <paramref name="minRange"/> across plus up); a height of 255 or more, or below 0, makes it a sphere of squared
    /// node distances between the minimum and the range, and a sphere of range 255 reaches everything. Depth does not
    /// count in a box.
    /// </summary>
    public static bool InAoERange(Int3 reference, Int3 point, int range, int height, int minRange)
    {
        if (height >= Constants.MaxRange || height < 0)
            return InRange(reference, point, range, minRange);
        int dx = Math.Abs(point.x - reference.x) / AStarInterface.NodeDistance;
        int dy = Math.Abs(point.y - reference.y) / AStarInterface.NodeDistance;
        return dx <= range && dy <= height && dx + dy >= minRange;
    }

    /// <summary>Squared node distance between the squares of the minimum and the range; range 255 reaches everything.</summary>
    public static bool InRange(Int3 reference, Int3 point, int range, int minRange)
    {
        if (range == Constants.MaxRange)
            return true;
        int d = AStarInterface.SquareDistance(reference, point);
        return d >= minRange * minRange && d <= range * range;
    }

    // ---- area queries ----

    // One pair per thread: battles on other threads sort their own.
    [ThreadStatic]
    static List<Combatant>? tempSortOfThread;

    [ThreadStatic]
    static List<int>? tempKeysOfThread;

    static List<Combatant> tempSort => tempSortOfThread ??= new(64);

    static List<int> tempKeys => tempKeysOfThread ??= new(64);

    /// <summary>
    /// Runs <paramref name="action"/> on the combatants the ability's area around the centre reaches: every one in
    /// list order when the ability has no target limit, else the nearest (or weakest) first until the limit of
    /// actions took effect. Returns how many took effect.
    /// </summary>
    public static int GetAoETargets(Combatant caster, Int3 centre, AbilityTuningData tuning, DoActionOnTarget action) =>
        GetAoETargets(caster, centre, tuning, null, action);

    public static int GetAoETargets(Combatant caster, Int3 centre, AbilityTuningData tuning, DoActionOnTarget? validation, DoActionOnTarget action) =>
        tuning.TargetLimit < 1
            ? GetUnsortedAoETargets(caster, centre, tuning, validation, action)
            : GetSortedAoETargets(caster, centre, tuning, validation, action);

    static bool InArea(Combatant caster, Int3 centre, Combatant c, AbilityTuningData tuning, DoActionOnTarget? validation)
    {
        if (!c.IsActive || !c.IsTargetable || !tuning.IsValidTarget(caster, c))
            return false;
        if (!InAoERange(centre, c, tuning, caster.Type == CombatantType.Projectile))
            return false;
        if (validation != null && !validation(caster, c, tuning))
            return false;
        return tuning.HasOption(AbilityOptions.IgnoreLoS) || InLineOfSight(centre, c.Position, caster, c);
    }

    static int GetUnsortedAoETargets(Combatant caster, Int3 centre, AbilityTuningData tuning, DoActionOnTarget? validation, DoActionOnTarget action)
    {
        var list = caster.Sim?.State?.Combatants;
        if (list == null)
            return 0;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (InArea(caster, centre, c, tuning, validation) && action(caster, c, tuning))
                n++;
        }

        return n;
    }

    // The candidates are ordered by (health, distance) or distance, ascending, with an insertion sort: stable, so
    // exact ties keep list order on every run, and without allocation. Not re-entrant.
    static int GetSortedAoETargets(Combatant caster, Int3 centre, AbilityTuningData tuning, DoActionOnTarget? validation, DoActionOnTarget action)
    {
        var list = caster.Sim?.State?.Combatants;
        if (list == null)
            return 0;
        tempSort.Clear();
        tempKeys.Clear();
        bool byHealth = tuning.HasOption(AbilityOptions.LowestHealth);
        var from = caster.Position;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!InArea(caster, centre, c, tuning, validation))
                continue;
            int key = AStarInterface.SquareDistance(c.Position, from);
            int health = byHealth ? c.CombatStats.Health : 0;
            int at = tempSort.Count;
            tempSort.Add(c);
            tempKeys.Add(key);
            while (at > 0)
            {
                var before = tempSort[at - 1];
                int beforeHealth = byHealth ? before.CombatStats.Health : 0;
                if (beforeHealth < health || (beforeHealth == health && tempKeys[at - 1] <= key))
                    break;
                tempSort[at] = before;
                tempKeys[at] = tempKeys[at - 1];
                at--;
            }

            tempSort[at] = c;
            tempKeys[at] = key;
        }

        int limit = tuning.TargetLimit, n = 0;
        for (int i = 0; i < tempSort.Count && n < limit; i++)
        {
            if (action(caster, tempSort[i], tuning))
                n++;
        }

        tempSort.Clear();
        tempKeys.Clear();
        return n;
    }

    /// <summary>
    /// Runs the action on each targetable combatant whose position lies in the x and y intervals (inclusive), in list
    /// order, with no area, filter or sight test; every action counts towards a target limit of 1 or more.
    /// </summary>
    public static int GetNonCentralizedAoETargets(Combatant caster, Int2 xRange, Int2 yRange, AbilityTuningData tuning, DoActionOnTarget action)
    {
        var list = caster.Sim?.State?.Combatants;
        if (list == null)
            return 0;
        int limit = tuning.TargetLimit, n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActive || !c.IsTargetable || !tuning.IsValidTarget(caster, c))
                continue;
            var p = c.Position;
            if (p.x < xRange.x || p.x > xRange.y || p.y < yRange.x || p.y > yRange.y)
                continue;
            action(caster, c, tuning);
            if (++n == limit)
                break;
        }

        return n;
    }

    /// <summary>The valid combatant in ability range nearest to the position (squared node distance; the first on ties).</summary>
    public static Combatant? GetClosestCombatant(Combatant caster, Int3 position, AbilityTuningData tuning, DoActionOnTarget? validation)
    {
        var list = caster.Sim?.State?.Combatants;
        if (list == null)
            return null;
        Combatant? best = null;
        int bestDistance = int.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActive || !c.IsTargetable || !tuning.IsValidTarget(caster, c) || !InAbilityRange(caster, c, tuning))
                continue;
            if (validation != null && !validation(caster, c, tuning))
                continue;
            int d = AStarInterface.SquareDistance(c.Position, position);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }

        return best;
    }

    // ---- line of sight ----

    /// <summary>Sight from a combatant to another: a stationary one looks from its eye height and is seen at its object height.</summary>
    public static bool InLineOfSight(Combatant from, Combatant to)
    {
        var a = from.Position;
        if (from is StationaryCombatant viewer && from.DataSetIndex >= 0)
            a = new Int3(a.x, a.y + viewer.EyeHeight * AStarInterface.NodeDistance, a.z);
        var b = to.Position;
        if (to is StationaryCombatant seen && to.DataSetIndex >= 0)
            b = new Int3(b.x, b.y + seen.ObjectHeight * AStarInterface.NodeDistance, b.z);
        return InLineOfSight(a, b, from, to);
    }

    /// <summary>
    /// Sight between two points. Along a floor, the first obstacle between them decides: the target itself gives sight,
    /// one that blocks the viewer's sight (every one, with no viewer) takes it. Between floors the rooms at both ends
    /// and every node cell between them decide (<see cref="TestRoomsBetweenFloors"/>).
    /// </summary>
    /// <remarks>
    /// Two points in the same row of grid cells are on one floor even at different heights (a stationary's eye or
    /// body is raised above the floor it stands on): they are walked along the floor at the lower height, so a
    /// character sees a raised target in its own closed room.
    /// </remarks>
    public static bool InLineOfSight(Int3 from, Int3 to, Combatant? viewer, Combatant? target) =>
        from.y == to.y ? TestObstaclesBlockingLineOfSight(from, to, viewer, target) : InLineOfSight(Grid.Instance, from, to, viewer, target);

    /// <summary>
    /// <see cref="InLineOfSight(Int3, Int3, Combatant?, Combatant?)"/> with the live grid read by the caller (read
    /// once for the floor test and the walk between floors; without one all is one floor).
    /// </summary>
    internal static bool InLineOfSight(Grid? grid, Int3 from, Int3 to, Combatant? viewer, Combatant? target)
    {
        if (from.y == to.y)
            return TestObstaclesBlockingLineOfSight(from, to, viewer, target);
        if (grid != null && grid.Width != 0 && grid.Height != 0 && !GridSpaceConvertor.InOneRow(grid, from, to, out var fromCell, out var toCell))
            return TestRoomsBetweenFloors(grid, from, to, fromCell, toCell, viewer, target);
        int floor = Math.Min(from.y, to.y);
        return TestObstaclesBlockingLineOfSight(new Int3(from.x, floor, from.z), new Int3(to.x, floor, to.z), viewer, target);
    }

    const int BackDepth = 12;
    const int FrontDepth = 8;

    public static bool TestObstaclesBlockingLineOfSight(Int3 from, Int3 to, Combatant? viewer, Combatant? target)
    {
        var cache = (viewer ?? target)?.Sim?.ObstacleCache ?? SimBase.Current?.ObstacleCache;
        if (cache == null)
            return true;

        if (from.z != to.z)
        {
            var deep = from.z > to.z ? from : to;
            if (deep.z == BackDepth && ObjectTest(cache, new Int3(deep.x, deep.y, FrontDepth), viewer, target) is { } decided)
                return decided;
        }

        int step = AStarInterface.NodeDistance;
        int low = Math.Min(from.x, to.x), high = Math.Max(from.x, to.x);
        for (int x = low + step; x < high; x += step)
        {
            if (ObjectTest(cache, new Int3(x, from.y, from.z), viewer, target) is { } decided)
                return decided;
        }

        return true;
    }

    // Decisive when an obstacle other than the viewer stands there: the target gives sight, a blocking one takes it.
    static bool? ObjectTest(ObstacleCache<StationaryCombatant> cache, Int3 node, Combatant? viewer, Combatant? target)
    {
        var s = cache.GetStationaryCombatant(node);
        if (s == null || !s.IsObstacle || ReferenceEquals(s, viewer))
            return null;
        if (ReferenceEquals(s, target))
            return true;
        if (viewer == null || s.BlocksLineOfSight(viewer))
            return false;
        return null;
    }
}
