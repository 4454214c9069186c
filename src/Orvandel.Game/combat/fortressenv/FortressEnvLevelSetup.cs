using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>
/// The combatants of one build item of the player's fortress, as the fortress view shows them: a room's stationary
/// combatants (its heart among them), its guard centre when it patrols without a heart, and its troops; a hatch's
/// stationary combatant. Everything belongs to the defending team and is made through
/// <see cref="CombatEvents.CreateCombatant"/>, so ids follow the order of the calls.
/// </summary>
/// <remarks>
/// Troops of a patrolling room carry the room's patrol record (awareness, lane, creator); its behaviour is the
/// status framework's. A definition the rules data lack is logged and skipped.
/// </remarks>
public static class FortressEnvLevelSetup
{
    /// <summary>The room's combatants when the item is a room, else the hatch's.</summary>
    public static void CreateCombatantsForBuildItem(IBuildItem item)
    {
        if (item is IRoom room)
            CreateCombatantsForRoom(room);
        else if (item is IHatch hatch)
            CreateHatchCombatant(hatch);
    }

    /// <summary>The node corner of the room's cell in world units, one node deep.</summary>
    public static Int3 CalculateRootNavPositionOfRoom(IRoom room)
    {
        var corner = GridSpaceConvertor.ToNavNodeSpace(room.GridPos);
        return new Int3(AStarInterface.NodeDistance * corner.x, AStarInterface.NodeDistance * corner.y, AStarInterface.NodeDistance);
    }

    public static void CreateCombatantsForRoom(IRoom room)
    {
        if (room.DataSetTableIndex < 0 || room.DataSetTableIndex >= RoomRulesDataFacade.Instance.Count)
            return;

        var root = CalculateRootNavPositionOfRoom(room);
        var heart = CreateStationaryCombatantsForRoom(room, root);
        CreateTroopsForRoom(room, root, heart);
    }

    /// <summary>Each stationary entry of the room's row at root + offset nodes; returns the (last) heart, or null.</summary>
    public static StationaryCombatant? CreateStationaryCombatantsForRoom(IRoom room, Int3 root)
    {
        var rooms = RoomRulesDataFacade.Instance;
        int row = room.DataSetTableIndex;
        StationaryCombatant? heart = null;
        int count = rooms.GetStationaryObjectCount(row);
        for (int i = 0; i < count; i++)
        {
            rooms.GetStationaryCombatant(row, i, out int definitionId, out var offset);
            int index = StationaryCombatantSimDataFacade.Instance.IndexFromID(definitionId);
            if (index < 0)
            {
                Log.Error($"Room {room.TypeId} at {room.GridPos.x},{room.GridPos.y}: stationary combatant {definitionId} is not in the rules data; it is left out.");
                continue;
            }

            var position = new Int3(
                root.x + offset.x * AStarInterface.NodeDistance,
                root.y + offset.y * AStarInterface.NodeDistance,
                root.z + offset.z * AStarInterface.NodeDistance);
            var combatant = CreateStationaryCombatantHelper(room, index, position, room.GridPos);
            if (combatant is { IsRoomHeart: true })
                heart = combatant as StationaryCombatant;
        }

        return heart;
    }

    /// <summary>
    /// The room's troops at the free nodes nearest the middle of its floor, each aiming where it stands. A room that
    /// patrols and has no heart gets a guard centre there first, the creator of its troops' patrol records.
    /// </summary>
    public static void CreateTroopsForRoom(IRoom room, Int3 root, StationaryCombatant? roomHeart)
    {
        var rooms = RoomRulesDataFacade.Instance;
        int row = room.DataSetTableIndex;
        int troopCount = rooms.GetTroopCount(row);
        if (troopCount <= 0)
            return;

        int halfWidth = room.GridSize.x * GridSpaceConvertor.RoomCellToNavNodeScaler.x * AStarInterface.NodeDistance / 2;
        var spawn = new Int3(root.x + halfWidth, root.y, root.z + 2);
        rooms.GetPatrolData(row, out int range, out int awareness);
        bool patrol = range != 0 && awareness != 0;

        Combatant? creator = roomHeart;
        if (creator == null && patrol)
        {
            int centre = StationaryCombatantSimDataFacade.Instance.IndexFromID(Constants.GuardCenterID);
            if (centre >= 0)
                creator = CreateStationaryCombatant(room, centre, spawn, 0) as StationaryCombatant;
        }

        var characters = CharacterSimDataFacade.Instance;
        int level = room.Level + rooms.GetTroopLevelAdjustement(row);
        for (int i = 0; i < troopCount; i++)
        {
            int definitionId = rooms.GetTroopCombatant(row, i);
            int index = characters.IndexFromID(definitionId);
            if (index < 0)
            {
                Log.Error($"Room {room.TypeId} at {room.GridPos.x},{room.GridPos.y}: troop {definitionId} is not in the rules data; it is left out.");
                continue;
            }

            var sim = SimBase.Current;
            if (sim?.CombatantFactory == null)
                return;

            var position = AStarInterface.GetClosestUnoccipiedNode(spawn);
            var troop = CombatEvents.CreateCombatant(new CombatantInfo
            {
                Type = CombatantType.Character,
                Id = sim.CombatantFactory.NewId(),
                Level = level,
                OwningBuildItem = room,
                TeamId = Constants.DefenderTeamID,
                DataSetIndex = index,
                Position = position,
                TargetPosition = position,
                RoomGridPosition = room.GridPos,
            });
            if (troop != null && patrol)
                AttachPatrol(troop, room, creator);
        }
    }

    public static Combatant? CreateHatchCombatant(IHatch hatch) =>
        CreateStationaryCombatantHelper(hatch, hatch.StationaryCombatantDataSetTableIndex, hatch.CombatPos, hatch.GridPos);

    public static Combatant? CreateStationaryCombatantHelper(IBuildItem item, int dataSetIndex, Int3 position, Int2 roomGridPosition) =>
        CreateStationaryCombatant(item, dataSetIndex, position, item.Level, roomGridPosition);

    static Combatant? CreateStationaryCombatant(IRoom room, int dataSetIndex, Int3 position, int level) =>
        CreateStationaryCombatant(room, dataSetIndex, position, level, room.GridPos);

    static Combatant? CreateStationaryCombatant(IBuildItem item, int dataSetIndex, Int3 position, int level, Int2 roomGridPosition)
    {
        var factory = SimBase.Current?.CombatantFactory;
        if (factory == null)
            return null;

        return CombatEvents.CreateCombatant(new CombatantInfo
        {
            Type = CombatantType.Stationary,
            Id = factory.NewId(),
            Level = level,
            OwningBuildItem = item,
            TeamId = Constants.DefenderTeamID,
            DataSetIndex = dataSetIndex,
            Position = position,
            RoomGridPosition = roomGridPosition,
        });
    }

    // The room's patrol record: its awareness, the next of its four lanes, the patrol's creator, no time limit.
    static void AttachPatrol(Combatant troop, IRoom room, Combatant? creator)
    {
        var manager = SimBase.Current?.StatusEffectManager;
        var data = manager?.TakeData();
        if (manager == null || data == null)
            return;

        var patrol = (room as Room)?.Patrol;
        data.BehaviorID = StatusBehaviorID.GuardPatrol;
        data.CreatorId = creator?.Id ?? 0;
        data.Duration = 0;
        data.UserData = patrol?.Awareness ?? 0;
        data.UserData2 = patrol?.Index ?? 0;
        var effect = manager.AttachStatusEffect(troop, data);
        manager.ReleaseData(data);
        if (effect != null)
            CombatEventsStatusEffectApplied.SendMessage(troop, (int)StatusBehaviorID.GuardPatrol, -1);
    }
}
