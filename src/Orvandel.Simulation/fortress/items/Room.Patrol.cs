using BrenkCommon.Core;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore;

// The guards' patrol of a room: how far they may walk left and right of its middle, and which lane each takes.
public sealed partial class Room
{
    PatrolInfo? patrolInfo;

    /// <summary>The patrol bounds and lane counter of the room's guards; null once the room is destroyed.</summary>
    public PatrolInfo? Patrol => patrolInfo;

    /// <summary>Works out the patrol bounds again from the current navigation graphs (after every scan).</summary>
    public void InitPatrolData() => patrolInfo?.Init(this);

    /// <summary>Starts the lane counter again, so that the next guard takes lane 0 (at every simulation reset).</summary>
    public void ResetPatrolData() => patrolInfo?.Reset();

    public Int3 GetPatrolPoint(int index, bool patrolingLeft) => patrolInfo?.GetPatrolPoint(index, patrolingLeft) ?? Int3.zero;

    /// <summary>
    /// The guards' patrol of one room: the x bounds they walk between (world units; 0 means not found yet), the row
    /// they walk on, their awareness, and a lane counter that hands successive guards the lanes 0, 1, 2, 3, 0, ...
    /// </summary>
    public sealed class PatrolInfo
    {
        /// <summary>Lanes are depths of the room's navigation graph, which is 4 nodes deep.</summary>
        public const int LaneCount = 4;

        int index = -1;
        int left;
        int right;
        int y;
        int awareness;

        /// <summary>
        /// The position of the navigable node closest to a world point, or null when there is none. Set by the
        /// path-finding layer while it exists; without it no probe is navigable and a patrol stays at the middle.
        /// </summary>
        public static Func<Int3, Int3?>? ClosestNavigableNodePosition
        {
            get => closestNavigableNodePositionSlot.Value;
            set => closestNavigableNodePositionSlot.Value = value;
        }

        static readonly BrenkCommon.Core.WorldSlot<Func<Int3, Int3?>> closestNavigableNodePositionSlot = new();

        static PatrolInfo() => ProcessState.Register(() => ClosestNavigableNodePosition = null);

        public int Left => left;

        public int Right => right;

        public int Y => y;

        public int Awareness => awareness;

        /// <summary>The next guard's lane; reading it advances the counter.</summary>
        public int Index
        {
            get
            {
                index = (index + 1) % LaneCount;
                return index;
            }
        }

        public void Reset() => index = -1;

        /// <summary>A patrol end point: the left or right bound, on the patrol row, at the lane's depth.</summary>
        public Int3 GetPatrolPoint(int laneIndex, bool patrolingLeft) => new(patrolingLeft ? left : right, y, laneIndex);

        /// <summary>
        /// Walks out from the middle of the room one node at a time, up to the room's patrol range, and stops each
        /// way at the last node that is itself navigable.
        /// </summary>
        public void Init(IRoom owner)
        {
            left = 0;
            right = 0;

            int range = 0;
            awareness = 0;
            if (owner.DataSetTableIndex >= 0)
                RoomRules.Data.GetPatrolData(owner.DataSetTableIndex, out range, out awareness);

            var root = RootNavigationPosition(owner);
            int half = Grid.NavNodeDistance * (GridSpaceConvertor.RoomCellToNavNodeScaler.x * owner.GridSize.x / 2);
            int centreX = unchecked((short)(root.x + half));

            for (int u = 0; u < range && (left == 0 || right == 0); u++)
            {
                if (left == 0 && !IsNavigable(new Int3(centreX - Grid.NavNodeDistance * (u + 1), root.y, 0)))
                    left = centreX - Grid.NavNodeDistance * u;

                if (right == 0 && !IsNavigable(new Int3(centreX + Grid.NavNodeDistance * (u + 1), root.y, 0)))
                    right = centreX + Grid.NavNodeDistance * u;
            }

            if (left == 0)
                left = centreX - Grid.NavNodeDistance * range;
            if (right == 0)
                right = centreX + Grid.NavNodeDistance * range;
            y = root.y;
        }

        // A probe counts only when the closest navigable node is the probe itself.
        static bool IsNavigable(Int3 probe) => ClosestNavigableNodePosition?.Invoke(probe) is { } node && node == probe;

        // NOTE: the same point the combat level set-up roots a room's combatants at: the node corner of the room's
        // cell in world units, one node deep.
        static Int3 RootNavigationPosition(IRoom room)
        {
            var corner = GridSpaceConvertor.ToNavNodeSpace(room.GridPos);
            return new Int3(Grid.NavNodeDistance * corner.x, Grid.NavNodeDistance * corner.y, Grid.NavNodeDistance);
        }
    }
}
