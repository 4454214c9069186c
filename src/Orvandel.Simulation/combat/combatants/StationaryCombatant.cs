/*
 * Models a fixed object in the battle as a set of navigation nodes, kept in step between the
 * path-finding graphs and the simulation's obstacle cache. Set-up clears what the pooled object
 * held before, then SetFootprint derives two inclusive corners and whether nodes are occupied at
 * all. OccupyNavigationNodes later marks or frees those nodes, taking either the rectangular route
 * or the hatch route according to the obstacle type. A move takes the old cache entries out,
 * shifts the corners and registers again. Marking and freeing both work from the current position,
 * corners and type, so nodes must be freed before any of these change.
 */
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>
/// A combatant that does not walk: defenders, turrets, traps, room hearts, hatches and other objects. Its footprint of
/// navigation nodes is marked on the path-finding graphs and registered in the obstacle cache; its obstacle type
/// decides who is blocked, whose sight it cuts and who may pass.
/// </summary>
public sealed class StationaryCombatant : Combatant
{
    /// <summary>
    /// Both corners are inclusive positions, NodeDistance apart per node. Hatch shapes ignore them
    /// and derive their nodes from the position instead.
    /// </summary>
    Int3 minFootprint;
    Int3 maxFootprint;
    ObstacleType obstacleType;

    public Int3 MinFootprint => minFootprint;

    public Int3 MaxFootprint => maxFootprint;

    public override ObstacleType ObstacleType
    {
        get => obstacleType;
        set => SetObstacleType(value);
    }

    /// <summary>
    /// Asks the owning build item, while IsHatchShaped asks the obstacle type; the node layout
    /// follows only the latter.
    /// </summary>
    public bool IsHatch => OwningBuildItem is { BuildItemType: BuildItemType.Hatch };

    bool IsHatchShaped => obstacleType is ObstacleType.Vertical or ObstacleType.FriendlyVertical;

    public void SetObstacleType(ObstacleType value)
    {
        // The type selects both the node layout and the penalty kind, so changing it while nodes
        // are marked makes the later release use different values from the marking.
        obstacleType = value;
        IsObstacle = value != ObstacleType.None;
    }

    /// <summary>
    /// Routes a position change through UpdatePosition, so that the cache entries move along with
    /// it.
    /// </summary>
    protected override void MoveTo(Int3 value) => UpdatePosition(value);

    /// <summary>The stairwell column's width in nodes, which shapes a hatch.</summary>
    public static int HatchNodeWidth => GridSpaceConvertor.StairwellCellToNavNodeScaler.x;

    public override void SetFootprint(int[] footprint)
    {
        // Missing entries count as 0. One nonzero side is enough to count as a footprint; with
        // none, both corners collapse onto the position and no node is occupied.
        int w = footprint.Length > 0 ? footprint[0] : 0;
        int d = footprint.Length > 1 ? footprint[1] : 0;
        if (w != 0 || d != 0)
        {
            CalculateFootprint(footprint, position);
            // DoNotPath has to be settled before this call, since it is read only here to decide
            // the occupancy.
            OccupiesNavigationNode = !DoNotPath;
        }
        else
        {
            minFootprint = position;
            maxFootprint = position;
            OccupiesNavigationNode = false;
        }
    }

    public void CalculateFootprint(int[] footprint, Int3 at)
    {
        int w = footprint[0], d = footprint[1];
        int n = AStarInterface.NodeDistance;
        // Integer division puts the extra node of an even width on the positive side: width 4
        // gives (4 - 1) / 2 = 1, so x runs from one node before the position to two after it. A
        // width of 0 gives a far corner one node before the near one, and loops from min to max
        // then visit nothing.
        minFootprint = new Int3(at.x - (w - 1) / 2 * n, at.y, at.z - (d - 1) / 2 * n);
        maxFootprint = new Int3(minFootprint.x + (w - 1) * n, minFootprint.y, minFootprint.z + (d - 1) * n);
    }

    /// <summary>Clears the collection and fills it with every footprint node.</summary>
    public void GetFootprint(ICollection<Int3> nodes)
    {
        nodes.Clear();
        // The collection has already been cleared, so a combatant that occupies no node yields an
        // empty one rather than stale nodes.
        if (!OccupiesNavigationNode)
            return;

        int n = AStarInterface.NodeDistance;
        if (IsHatchShaped)
        {
            int s = HatchNodeWidth;
            var l = HatchLeft;
            nodes.Add(l);
            nodes.Add(HatchRight);
            // The two outer columns have only a back node, while each column between them has a
            // front and a back one: a width of 5 gives 2 + 4 × 2 = 10 nodes.
            for (int i = 1; i < s; i++)
            {
                nodes.Add(new Int3(l.x + n * i, position.y, position.z));
                nodes.Add(new Int3(l.x + n * i, position.y, position.z + n));
            }

            return;
        }

        for (int x = minFootprint.x; x <= maxFootprint.x; x += n)
        {
            for (int z = minFootprint.z; z <= maxFootprint.z; z += n)
                nodes.Add(new Int3(x, minFootprint.y, z));
        }
    }

    /// <summary>
    /// With a width of 5 and a NodeDistance of 4, the left end is at x - 8 and the right end at x +
    /// 12, both one node back at z + 4.
    /// </summary>
    Int3 HatchLeft => new(position.x - HatchNodeWidth / 2 * AStarInterface.NodeDistance, position.y, position.z + AStarInterface.NodeDistance);

    Int3 HatchRight => new(position.x + AStarInterface.NodeDistance * (HatchNodeWidth / 2 + 1), position.y, position.z + AStarInterface.NodeDistance);

    /// <summary>
    /// Friendly types penalise attackers alone, in line with BlocksLineOfSight and CanPass; keep
    /// the three in agreement when a type is added.
    /// </summary>
    public static ObstaclePenaltyType GetPenaltyType(ObstacleType type) => type switch
    {
        ObstacleType.Horizontal or ObstacleType.Vertical => ObstaclePenaltyType.AttackerAndDefender,
        ObstacleType.FriendlyHorizontal or ObstacleType.FriendlyVertical => ObstaclePenaltyType.AttackerOnly,
        _ => ObstaclePenaltyType.None,
    };

    public bool BlocksLineOfSight(Combatant viewer) => obstacleType switch
    {
        ObstacleType.Horizontal or ObstacleType.Vertical => true,
        ObstacleType.FriendlyHorizontal or ObstacleType.FriendlyVertical => viewer.TeamId == Constants.AttackerTeamID,
        _ => false,
    };

    public bool CanPass(Combatant combatant) =>
        combatant.TeamId == Constants.DefenderTeamID && obstacleType is ObstacleType.FriendlyHorizontal or ObstacleType.FriendlyVertical;

    public bool CanOccupyNode(Combatant combatant, Int3 at)
    {
        if (!CanPass(combatant))
            return false;
        var node = AStarInterface.GetClosestNavigableNode(at);
        // With no navigable node nearby there is no occupant to count, so the place is taken as
        // free.
        if (node == null)
            return true;
        // Flying and ground occupants are counted separately, so a walker does not keep a flyer
        // out.
        return (combatant.IsFlying ? node.FlyingCount() : node.GroundCount()) == 0;
    }

    /// <summary>
    /// Tries the back row from one node left of the position towards the right: a width of 5 and a
    /// NodeDistance of 4 give x - 4, x, x + 4 and x + 8. When all are occupied the last one is
    /// returned anyway, so the result is not proof of a free node.
    /// </summary>
    public Int3 FindUnoccupiedLocationBehindHatch()
    {
        int s = HatchNodeWidth;
        int n = AStarInterface.NodeDistance;
        if (s < 2)
            return new Int3(position.x, position.y, position.z + n);

        Int3 candidate = position;
        for (int k = 0; k <= s - 2; k++)
        {
            candidate = new Int3(position.x - n + n * k, position.y, position.z + n);
            if (!CombatUtilities.IsOccupiedLocation(candidate))
                return candidate;
        }

        return candidate;
    }

    /// <summary>The point of the footprint closest to <paramref name="point"/> (the position for a one-node stationary).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal Int3 FootprintPointClosestTo(Int3 point)
    {
        int x = position.x, y = position.y, z = position.z;
        if (obstacleType == ObstacleType.None && minFootprint == maxFootprint)
            return position;

        // The fixed offsets agree with HatchLeft and HatchRight for a NodeDistance of 4 and a
        // HatchNodeWidth / 2 of 2; they do not follow if either changes.
        if (IsHatchShaped)
        {
            if (point.x < x)
                return point.z > z && point.x < x - 8 ? new Int3(x - 8, y, z + 4) : new Int3(x - 4, y, z);
            // Between x and x + 4 the point's own x is kept, without snapping to a node.
            if (point.x <= x + 4)
                return new Int3(point.x, y, z);
            return point.z > z ? new Int3(x + 12, y, z + 4) : new Int3(x + 8, y, z);
        }

        // A footprint with a zero extent (a trapdoor is 2 × 0) has its far corner before its near one: clamp
        // between the two whichever comes first.
        return new Int3(ClampBetween(point.x, minFootprint.x, maxFootprint.x), y, ClampBetween(point.z, minFootprint.z, maxFootprint.z));
    }

    static int ClampBetween(int value, int a, int b)
    {
        int low = a < b ? a : b, high = a < b ? b : a;
        return value < low ? low : value > high ? high : value;
    }

    public override void OccupyNavigationNodes(bool occupied, bool navGridAleadyUpdated)
    {
        if (!OccupiesNavigationNode)
            return;

        // The graphs are already marked here, so penalties are left alone and only the entry at
        // the position itself is changed, not the whole footprint.
        if (navGridAleadyUpdated)
        {
            UpdateObstacleCache(occupied, position);
            return;
        }

        if (IsHatchShaped)
            OccupyHatchFootprint(occupied, GetPenaltyType(obstacleType), false);
        else
            OccupyFootprint(occupied, GetPenaltyType(obstacleType), false);
    }

    public void SetObstacleCache(bool occupied)
    {
        if (!OccupiesNavigationNode)
            return;
        // The penalty type passed here has no effect, because skipPenalty is true.
        if (IsHatchShaped)
            OccupyHatchFootprint(occupied, ObstaclePenaltyType.None, true);
        else
            OccupyFootprint(occupied, ObstaclePenaltyType.None, true);
    }

    public void UpdateObstacleCache(bool occupied, Int3 nodePosition)
    {
        // Once occupation has been cleared, entries are neither added nor removed.
        if (NodeOccupationCleared)
            return;
        var cache = Sim?.ObstacleCache;
        if (cache == null)
            return;

        if (occupied)
        {
            cache.Add(nodePosition, this);
        }
        else if (cache.GetStationaryCombatant(nodePosition) == this)
        {
            // Only the own entry: releasing one combatant never removes another's.
            cache.Remove(nodePosition);
        }
    }

    public void OccupyFootprint(bool occupied, ObstaclePenaltyType penaltyType, bool skipPenalty)
    {
        int n = AStarInterface.NodeDistance;
        for (int x = minFootprint.x; x <= maxFootprint.x; x += n)
        {
            for (int z = minFootprint.z; z <= maxFootprint.z; z += n)
            {
                var node = new Int3(x, minFootprint.y, z);
                if (!skipPenalty)
                    AStarInterface.SetObstaclePenalty(node, occupied, penaltyType, false);
                UpdateObstacleCache(occupied, node);
            }
        }

        // Horizontal barriers also fill the cache above their floor row, up to the room cell's
        // height, without penalties there: a cell 3 nodes high with a NodeDistance of 4 adds y + 4
        // and y + 8.
        if (obstacleType is ObstacleType.Horizontal or ObstacleType.FriendlyHorizontal)
        {
            int top = maxFootprint.y + n * (GridSpaceConvertor.RoomCellToNavNodeScaler.y - 1);
            for (int y = minFootprint.y + n; y <= top; y += n)
            {
                for (int x = minFootprint.x; x <= maxFootprint.x; x += n)
                {
                    for (int z = minFootprint.z; z <= maxFootprint.z; z += n)
                        UpdateObstacleCache(occupied, new Int3(x, y, z));
                }
            }
        }
    }

    public void OccupyHatchFootprint(bool occupied, ObstaclePenaltyType penaltyType, bool skipPenalty)
    {
        int s = HatchNodeWidth;
        int n = AStarInterface.NodeDistance;
        var l = HatchLeft;
        var r = HatchRight;
        if (!skipPenalty)
        {
            AStarInterface.SetObstaclePenalty(l, occupied, penaltyType, false);
            AStarInterface.SetObstaclePenalty(r, occupied, penaltyType, false);
        }

        UpdateObstacleCache(occupied, l);
        UpdateObstacleCache(occupied, r);
        // Inner front nodes get a penalty and a cache entry, back nodes a penalty only. A
        // cache-only call therefore never touches the back nodes between the two ends.
        for (int i = 1; i < s; i++)
        {
            var inner = new Int3(l.x + n * i, position.y, position.z);
            var back = new Int3(l.x + n * i, position.y, position.z + n);
            if (!skipPenalty)
                AStarInterface.SetObstaclePenalty(inner, occupied, penaltyType, true);
            UpdateObstacleCache(occupied, inner);
            if (!skipPenalty)
                AStarInterface.SetObstaclePenalty(back, occupied, penaltyType, false);
        }
    }

    /// <summary>Moves the combatant: its cache entries follow; node penalties are re-marked by the caller.</summary>
    public void UpdatePosition(Int3 newPosition)
    {
        // Must come before the position changes, because the entries to remove are found from the
        // old position and corners.
        SetObstacleCache(false);
        position = newPosition;
        RefreshOccupancy();
        // Recomputes the corners only; SetFootprint would also overwrite OccupiesNavigationNode.
        if (dataSetIndex >= 0 && dataSetIndex < StationaryCombatantSimDataFacade.Instance.Count)
            SetFootprintBounds(StationaryCombatantSimDataFacade.Instance.GetFootprint(dataSetIndex));
        SetObstacleCache(true);
        // The room cell comes from x and y in whole nodes; depth plays no part.
        roomGridPosition = GridSpaceConvertor.FromNavNodeSpace(new Int2(position.x / AStarInterface.NodeDistance, position.y / AStarInterface.NodeDistance));
    }

    void SetFootprintBounds(int[] footprint)
    {
        if (footprint.Length >= 2 && (footprint[0] != 0 || footprint[1] != 0))
            CalculateFootprint(footprint, position);
        else
            minFootprint = maxFootprint = position;
    }

    public override void Init(ICombatantSimDataProvider dataProvider, CombatantInfo info)
    {
        // Pooled objects are reused, so the previous use's type, corners and heights are reset
        // before the base set-up runs.
        obstacleType = ObstacleType.None;
        minFootprint = maxFootprint = info.Position;
        heightsRead = false;
        base.Init(dataProvider, info);
        var rows = StationaryCombatantSimDataFacade.Instance;
        // Checked after the base set-up, as this method does not assign dataSetIndex itself.
        // Without a valid row heightsRead stays false and the cached heights are not used.
        if (dataSetIndex >= 0 && dataSetIndex < rows.Count)
        {
            eyeHeight = rows.GetObjectEyeHeight(dataSetIndex);
            objectHeight = rows.GetObjectHeight(dataSetIndex);
            heightsRead = true;
        }
    }

    // The row's heights, read once at set-up: every sight check from or to this combatant raises its end by them.
    bool heightsRead;
    /// <summary>
    /// Meaningful only while heightsRead is true; until then the height properties ask the rules
    /// data directly.
    /// </summary>
    int eyeHeight, objectHeight;

    /// <summary>The height (in nodes) of the point it looks from: its row's eye height.</summary>
    public int EyeHeight => heightsRead ? eyeHeight : StationaryCombatantSimDataFacade.Instance.GetObjectEyeHeight(dataSetIndex);

    /// <summary>The height (in nodes) of the point it is seen at: its row's object height.</summary>
    public int ObjectHeight => heightsRead ? objectHeight : StationaryCombatantSimDataFacade.Instance.GetObjectHeight(dataSetIndex);
}
