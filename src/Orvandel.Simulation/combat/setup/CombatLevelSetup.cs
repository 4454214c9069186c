using BrenkCommon.Core;
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore.FortressMap;

namespace ZorvCore;

/// <summary>
/// The outpost leader as the game's flow knows it, read by the dependency builder and, once as a battle starts, into
/// its inputs (<see cref="BattleInputs.FromHooks"/>); <see cref="Reset"/> puts the default back. Whether a battle is
/// in the kingdoms comes from <see cref="CombatEntryExitHooks.IsInKingdoms"/>, the flag the flow installs.
/// </summary>
public static class CombatLevelSetupHooks
{
    /// <summary>The character id of the outpost's leader; -1 for none.</summary>
    public static Func<int>? OutpostLeaderId { get; set; }

    public static void Reset() => OutpostLeaderId = null;
}

/// <summary>
/// Builds the defending side of a battle from the loaded fortress: each room's stationary combatants (its heart among
/// them), a guard centre where a patrolling room has no heart, its troops and, in the kingdoms part, its leader; one
/// stationary per hatch and one spell combatant per placed spell; then the vertical connections of stair-forming
/// objects. Ids are handed out in this order, so the register order fixes every defender's id.
/// </summary>
public static class CombatLevelSetup
{
    /// <summary>What the set-up could not make (rows missing from the rules, pools exhausted), one line each.</summary>
    public static List<string> Problems => problems.Value!;

    static readonly WorldSlot<List<string>> problems = new(() => []);

    public static void AddStartingCombatantsFromLevel()
    {
        Problems.Clear();
        CreateCombatantsFromRooms();
        CreateIndependentItems();
        AStarManager.Instance?.SetupVerticalConnectionsForObjects();
    }

    public static void CreateCombatantsFromRooms()
    {
        var rooms = RoomPlacementRegister.Instance;
        if (rooms == null)
            return;
        foreach (var room in rooms.Enumerator)
            CreateCombatantsForRoom(room);
    }

    public static void CreateIndependentItems()
    {
        if (HatchPlacementRegister.Instance is { } hatches)
        {
            foreach (var hatch in hatches.Enumerator)
                CreateHatchCombatant(hatch);
        }

        if (SpellPlacementRegister.Instance is { } spells)
        {
            foreach (var spell in spells.Enumerator)
                CreateSpellCombatant(spell);
        }
    }

    /// <summary>The combatants of one room, or of one hatch for any other build item.</summary>
    public static void CreateCombatantsForBuildItem(IBuildItem buildItem)
    {
        if (buildItem is IRoom room)
            CreateCombatantsForRoom(room);
        else if (buildItem is IHatch hatch)
            CreateHatchCombatant(hatch);
    }

    public static void CreateCombatantsForRoom(IRoom room)
    {
        var root = CalculateRootNavPositionOfRoom(room);
        var heart = CreateStationaryCombatantsForRoom(room, root);
        CreateTroopsForRoom(room, root, heart);
    }

    /// <summary>The room's origin in world units on its floor, at depth 4.</summary>
    public static Int3 CalculateRootNavPositionOfRoom(IRoom room)
    {
        var nav = GridSpaceConvertor.ToNavNodeSpace(room.GridPos);
        return new Int3(4 * nav.x, 4 * nav.y, 4);
    }

    static void Problem(string text)
    {
        Problems.Add(text);
        Orvandel.Engine.Log.Warning(text);
    }

    /// <summary>
    /// Each stationary entry of the room's row at the room's origin plus its offset. In a room whose other entries
    /// pass damage on to the heart, each non-heart entry gets a permanent damage transfer created by the heart made
    /// so far (id 0 before it). Returns the last heart made.
    /// </summary>
    public static StationaryCombatant? CreateStationaryCombatantsForRoom(IRoom room, Int3 rootRoomPosition)
    {
        int heartId = 0;
        StationaryCombatant? result = null;
        var rows = RoomRulesDataFacade.Instance;
        int tableIndex = room.DataSetTableIndex;
        if (tableIndex < 0 || tableIndex >= rows.Count)
        {
            Problem($"room {room.TypeId} at {room.GridPos.x},{room.GridPos.y} is not in the room rules; it gets no defenders");
            return null;
        }

        bool linked = room.HasOptions(RoomOptions.NonHeartAsSecondaryTarget);
        int count = rows.GetStationaryObjectCount(tableIndex);
        for (int i = 0; i < count; i++)
        {
            rows.GetStationaryCombatant(tableIndex, i, out int definitionId, out var offset);
            if (definitionId == 0)
                continue;
            int dataSetIndex = StationaryCombatantSimDataFacade.Instance.IndexFromID(definitionId);
            if (dataSetIndex < 0)
            {
                Problem($"room {room.TypeId} lists stationary combatant {definitionId}, which is not in the stationary rules");
                continue;
            }

            var position = rootRoomPosition + offset * AStarInterface.NodeDistance;
            var combatant = CreateStationaryCombatantHelper(room, dataSetIndex, position, room.GridPos);
            if (combatant == null)
                continue;

            if (combatant.IsRoomHeart)
            {
                heartId = combatant.Id;
                result = combatant as StationaryCombatant;
            }
            else if (linked)
            {
                AttachDamageTransfer(combatant, heartId);
            }
        }

        return result;
    }

    static void AttachDamageTransfer(Combatant combatant, int heartId)
    {
        var manager = SimBase.Current?.StatusEffectManager;
        var data = manager?.TakeData();
        if (manager == null || data == null)
            return;
        data.CreatorId = heartId;
        data.CreatorTeamId = Constants.DefenderTeamID;
        data.BehaviorID = StatusBehaviorID.DamageTransfer;
        data.UserData = 100;
        data.UserData2 = 1;
        // An initial duration below 0 makes the link last for as long as the holder lives.
        data.InitialDuration = -1;
        data.RemainingDuration = 0;
        data.AbilityIndex = -1;
        CombatEvents.CreateStatusEffect(combatant, data);
        manager.ReleaseData(data);
    }

    /// <summary>
    /// The room's troops (and, in the kingdoms part, its leader) on the free nodes nearest its troop spawn point. A
    /// patrolling room's troops patrol around its heart, or around a guard centre made for a room without one.
    /// </summary>
    public static void CreateTroopsForRoom(IRoom room, Int3 rootRoomPosition, StationaryCombatant? roomHeart)
    {
        var rows = RoomRulesDataFacade.Instance;
        int tableIndex = room.DataSetTableIndex;
        if (tableIndex < 0 || tableIndex >= rows.Count)
            return;
        var sim = SimBase.Current;
        if (sim?.CombatantFactory == null)
            return;

        var inputs = (sim as CombatSim)?.Inputs;
        int leaderId = inputs?.OutpostLeaderId ?? -1;
        bool leaderRoom = (inputs?.InKingdoms ?? false) && room.HasOptions(RoomOptions.HasLeader);
        int troopCount = rows.GetTroopCount(tableIndex);
        if (troopCount <= 0 && !leaderRoom)
            return;

        int w = room.GridSize.x * GridSpaceConvertor.RoomCellToNavNodeScaler.x * AStarInterface.NodeDistance / 2;
        var spawn = rootRoomPosition + new Int3(w, 0, 2);
        rows.GetPatrolData(tableIndex, out int patrolRange, out int patrolAwareness);
        bool patrol = patrolRange != 0 && patrolAwareness != 0;

        Combatant? creator = roomHeart;
        if (creator == null && patrol)
        {
            int centre = StationaryCombatantSimDataFacade.Instance.IndexFromID(Constants.GuardCenterID);
            if (centre < 0)
            {
                Problem($"the guard centre {Constants.GuardCenterID} is not in the stationary rules; room {room.TypeId} patrols without one");
            }
            else
            {
                creator = CombatEvents.CreateCombatant(new CombatantInfo
                {
                    Type = CombatantType.Stationary,
                    Id = sim.CombatantFactory.NewId(),
                    Level = 0,
                    OwningBuildItem = room,
                    TeamId = Constants.DefenderTeamID,
                    DataSetIndex = centre,
                    Position = spawn,
                    RoomGridPosition = room.GridPos,
                }) as StationaryCombatant;
            }
        }

        if (leaderRoom)
        {
            int leaderRow = leaderId == -1 ? -1 : CharacterSimDataFacade.Instance.IndexFromID(leaderId);
            if (leaderRow < 0)
            {
                Problem($"the outpost leader {leaderId} of room {room.TypeId} is not in the character rules; the room has no leader");
            }
            else
            {
                var leader = CombatEvents.CreateCombatant(new CombatantInfo
                {
                    Type = CombatantType.Character,
                    Id = sim.CombatantFactory.NewId(),
                    Level = room.Level,
                    OwningBuildItem = room,
                    TeamId = Constants.DefenderTeamID,
                    DataSetIndex = leaderRow,
                    Position = AStarInterface.GetClosestUnoccipiedNode(spawn),
                    RoomGridPosition = room.GridPos,
                });
                if (leader != null)
                {
                    ScaleCharacter.SendMessage(leader.Id);
                    if (patrol)
                        AttachPatrol(leader, creator, room);
                }
            }
        }

        int level = room.Level + rows.GetTroopLevelAdjustement(tableIndex);
        for (int i = 0; i < troopCount; i++)
        {
            int characterId = rows.GetTroopCombatant(tableIndex, i);
            int row = CharacterSimDataFacade.Instance.IndexFromID(characterId);
            if (row < 0)
            {
                Problem($"room {room.TypeId} lists troop {characterId}, which is not in the character rules");
                continue;
            }

            var position = AStarInterface.GetClosestUnoccipiedNode(spawn);
            var troop = CombatEvents.CreateCombatant(new CombatantInfo
            {
                Type = CombatantType.Character,
                Id = sim.CombatantFactory.NewId(),
                Level = level,
                OwningBuildItem = room,
                TeamId = Constants.DefenderTeamID,
                DataSetIndex = row,
                Position = position,
                TargetPosition = position,
                RoomGridPosition = room.GridPos,
            });
            if (troop != null && patrol)
                AttachPatrol(troop, creator, room);
        }
    }

    static void AttachPatrol(Combatant combatant, Combatant? creator, IRoom room)
    {
        var manager = SimBase.Current?.StatusEffectManager;
        var data = manager?.TakeData();
        if (manager == null || data == null)
            return;
        CombatResolution.FillPatrolData(data, creator, room);
        CombatEvents.CreateStatusEffect(combatant, data);
        manager.ReleaseData(data);
    }

    public static Combatant? CreateHatchCombatant(IHatch hatch)
    {
        if (hatch.StationaryCombatantDataSetTableIndex < 0)
        {
            Problem($"hatch {hatch.TypeId} at {hatch.GridPos.x},{hatch.GridPos.y} has no stationary combatant in the rules");
            return null;
        }

        return CreateStationaryCombatantHelper(hatch, hatch.StationaryCombatantDataSetTableIndex, hatch.CombatPos, hatch.GridPos);
    }

    public static Combatant? CreateSpellCombatant(ISpell spell)
    {
        var sim = SimBase.Current;
        if (sim?.CombatantFactory == null)
            return null;
        if (spell.StationaryCombatantDataSetTableIndex < 0)
        {
            Problem($"spell {spell.TypeId} at {spell.GridPos.x},{spell.GridPos.y} is not in the spell rules");
            return null;
        }

        return CombatEvents.CreateCombatant(new CombatantInfo
        {
            Type = CombatantType.Spell,
            Id = sim.CombatantFactory.NewId(),
            Level = spell.Level,
            TeamId = Constants.DefenderTeamID,
            DataSetIndex = spell.StationaryCombatantDataSetTableIndex,
            Position = spell.CombatPos,
        });
    }

    public static Combatant? CreateStationaryCombatantHelper(IBuildItem buildItem, int dataSetIndex, Int3 position, Int2 roomGridPosition)
    {
        var sim = SimBase.Current;
        if (sim?.CombatantFactory == null)
            return null;
        var combatant = CombatEvents.CreateCombatant(new CombatantInfo
        {
            Type = CombatantType.Stationary,
            Id = sim.CombatantFactory.NewId(),
            Level = buildItem.Level,
            OwningBuildItem = buildItem,
            TeamId = Constants.DefenderTeamID,
            DataSetIndex = dataSetIndex,
            Position = position,
            RoomGridPosition = roomGridPosition,
        });
        if (combatant == null)
            Problem($"stationary combatant row {dataSetIndex} of {buildItem.TypeId} at {roomGridPosition.x},{roomGridPosition.y} could not be made");
        return combatant;
    }

    /// <summary>Re-creates the room's stationary combatants that are missing from the obstacle cache.</summary>
    public static void RestoreStationaryCombatantsForRoom(IRoom room)
    {
        var rows = RoomRulesDataFacade.Instance;
        int tableIndex = room.DataSetTableIndex;
        if (tableIndex < 0 || tableIndex >= rows.Count)
            return;
        var root = CalculateRootNavPositionOfRoom(room);
        int count = rows.GetStationaryObjectCount(tableIndex);
        for (int i = 0; i < count; i++)
        {
            rows.GetStationaryCombatant(tableIndex, i, out int definitionId, out var offset);
            int dataSetIndex = StationaryCombatantSimDataFacade.Instance.IndexFromID(definitionId);
            if (dataSetIndex < 0)
                continue;
            var position = root + offset * AStarInterface.NodeDistance;
            if (SimBase.Current?.ObstacleCache?.GetStationaryCombatant(position) == null)
                CreateStationaryCombatantHelper(room, dataSetIndex, position, room.GridPos);
        }
    }

    /// <summary>The first defender that is this very room's heart.</summary>
    public static StationaryCombatant? GetHeart(IRoom room)
    {
        var defenders = SimBase.Current?.State?.DefenderTargetable;
        if (defenders == null)
            return null;
        for (int i = 0; i < defenders.Count; i++)
        {
            var c = defenders[i];
            if (c.IsRoomHeart && ReferenceEquals(c.OwningBuildItem, room))
                return c as StationaryCombatant;
        }

        return null;
    }

    public static VerticalConnectionInfo VerticalConnections(Int3 start, int verticalHeight) => VerticalConnectionSetup.VerticalConnections(start, verticalHeight);

    public static List<VerticalConnectionInfo> VerticalConnectionsFromRoom(IRoom room) => VerticalConnectionSetup.VerticalConnectionsFromRoom(room);

    public static List<VerticalConnectionInfo> VerticalConnectionsFromPos(Int3 position, int height) => VerticalConnectionSetup.VerticalConnectionsFromPos(position, height);
}
