/*
 * Turns the current grid and room register into a flat list of outside pieces, and into models for
 * them when an engine is running. Events lead to Reskin, which empties the old skin and walks the
 * rooms: SkinRoom and its helpers choose piece types from neighbouring cells, CreateRenderObject
 * picks asset, flag and position, and MakeModel builds the object under one root. Two asset maps,
 * above ground and underground, must be filled before pieces can be made; they also decide which
 * piece types exist at all, since a type missing from them is dropped. Create must run before
 * events can arrive, and Destroy undoes it.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;
using RoomOptions = ZorvCore.RoomOptions;
using Vector3 = Orvandel.Engine.Vector3;

namespace ZorvClient;

/// <summary>A skin piece's kind: which wall, tower top, roof or overhang it is.</summary>
public enum FortressSkinType
{
    /// <summary>
    /// The numbers are array indexes, not just labels: name_parts and MapTypeEnumToFacadeShape are
    /// read by them, and CaveAssetName treats 0 to 5 as side walls, even for left and odd for
    /// right. Renumbering or inserting a value means changing those tables too.
    /// </summary>
    LeftBaseOpen = 0,
    RightBaseOpen = 1,
    LeftBaseClosed = 2,
    RightBaseClosed = 3,
    LeftMid = 4,
    RightMid = 5,
    LeftTop = 6,
    RightTop = 7,
    Overhang = 8,
    Roof = 9,
    OverhangRoof = 10,
    Staircase = 11,
    LeftBaseOpenInternal = 12,
    RightBaseOpenInternal = 13,
    LeftMidInternal = 14,
    RightMidInternal = 15,
}

/// <summary>One piece of the skin as worked out for a room: kind, the room, its cell offset, model and flag names, local position.</summary>
public readonly record struct FortressSkinPiece(FortressSkinType Type, IRoom Room, int CellOffset, string? AssetName, string? FlagName, Vector3 LocalPosition);

/// <summary>
/// Dresses the outside of the fortress: walls with or without doors on the open sides of platform rooms, tower tops
/// with the owner's league flag, roofs over rooms with nothing on top, overhangs under rooms that hang over empty
/// cells, and a cap over stair caps. The models follow the owner's level (wood, stone, brick, marble) and whether the
/// room stands underground; a crystal cave gets cave walls only. Models come from the loaded templates, else from
/// the built models of the same name (gamedata/models), else a block of the piece's rough shape. The whole skin is rebuilt after every fortress
/// load, every grid-position change of a dragged room, every placement end and deletion, a revert, and a change of
/// the owner's level or league.
/// </summary>
public sealed class FortressSkinningComponent : IGameComponent
{
    public const string RootName = "fortressSkinningRenderer";
    /// <summary>
    /// AddFlag compares this with the name of a model's first child, so tower models must use
    /// exactly this name to carry a flag.
    /// </summary>
    public const string LeagueFlagParentName = "LeagueFlagParent";

    /// <summary>League flags by league level 1..8 (a level outside is clamped).</summary>
    public static readonly string[] LeagueLevelFlags =
    [
        "Prefab_WP_Bronze_Flag", "Prefab_WP_Silver_Flag", "Prefab_WP_Gold_Flag", "Prefab_WP_Jade_Flag",
        "Prefab_WP_Ruby_Flag", "Prefab_WP_Diamond_Flag", "Prefab_WP_Masters_Flag", "Prefab_WP_Champions_Flag",
    ];

    /// <summary>The shape kind (progression column) of each piece type; a value past the last type is 0.</summary>
    public static readonly int[] MapTypeEnumToFacadeShape = [0, 0, 0, 0, 1, 1, 2, 2, 4, 4, 4, 2, 0, 0, 1, 1, 0];

    /// <summary>
    /// Indexed by the FortressSkinType value; its length also sets how many types
    /// BuildFortressAssetMap covers. The internal types take the opposite side's part, so
    /// LeftBaseOpenInternal (12) uses Base_Door_Right, and Roof and OverhangRoof share one part.
    /// </summary>
    static readonly string[] name_parts =
    [
        "Base_Door", "Base_Door_Right", "Base_Solid", "Base_Solid_Right", "Mid", "Mid_Right", "Top", "Top_Right",
        "Overhang", "Roof", "Roof", "StaircaseCap", "Base_Door_Right", "Base_Door", "Mid_Right", "Mid",
    ];

    /// <summary>
    /// Indexed by shape level 0 to 4. Marble stands twice so that levels 3 and 4 both give marble
    /// names.
    /// </summary>
    static readonly string[] materials = ["Wood", "Stone", "Brick", "Marble", "Marble"];

    /// <summary>
    /// These three colours are used only for the plain blocks that stand in when no model is found.
    /// </summary>
    static readonly Color wall_color = new(0.62f, 0.5f, 0.36f);
    static readonly Color roof_color = new(0.5f, 0.26f, 0.2f);
    static readonly Color under_color = new(0.5f, 0.5f, 0.56f);

    /// <summary>Asset lookup by name (the loaded assets unless set).</summary>
    public static readonly Hook<Func<string, object?>> FindAsset = new(static name => BundleAssetRegister.Instance?[name]);

    /// <summary>Whether the shown fortress is a crystal cave of the kingdoms (cave walls only).</summary>
    public static readonly Hook<Func<bool>> IsCrystalCave = new(static () =>
        KingdomsStateContainer.Instance is { IsInKingdoms: true, AttackType: KingdomAttackType.CrystalCave } &&
        string.IsNullOrEmpty(CombatMetadataComponent.Instance?.RevengeBattleId));

    /// <summary>Whether the kingdoms show a target that is neither a fortress nor a crystal cave (no skin at all).</summary>
    public static readonly Hook<Func<bool>> IsUnskinnedTarget = new(static () =>
        KingdomsStateContainer.Instance is { IsInKingdoms: true } kingdoms &&
        string.IsNullOrEmpty(CombatMetadataComponent.Instance?.RevengeBattleId) &&
        (int)kingdoms.AttackType != 8 && kingdoms.AttackType != KingdomAttackType.CrystalCave);

    /// <summary>
    /// Filled only when a root object exists, while pieces is filled either way. Without an engine
    /// the rules can therefore still be read through Pieces, and the two lists need not have equal
    /// lengths.
    /// </summary>
    readonly List<GameObject> renderObjects = new();
    readonly List<FortressSkinPiece> pieces = new();
    /// <summary>
    /// Each map holds five names per type, indexed by shape level. An empty map means not built
    /// yet, which Reskin, ReskinIfNecessary and the build methods test for; in a crystal cave only
    /// the types 0 to 5 have entries.
    /// </summary>
    readonly Dictionary<FortressSkinType, string?[]> typeToAssetIdMapUnderground = new();
    readonly Dictionary<FortressSkinType, string?[]> typeToAssetIdMap = new();
    /// <summary>
    /// The handlers are kept in fields so that Destroy removes the very delegates Create added;
    /// writing the lambdas out again there would create different delegates.
    /// </summary>
    readonly EventHandler onReskin;
    readonly EventHandler onDeserialized;
    readonly EventHandler onPreDeserialize;
    readonly EventHandler onProfileUpdated;
    readonly Action onReverted;
    GameObject? rootObject;
    int cachedPlayerLevel;
    /// <summary>
    /// Starts at -1 so that a first update with a league level of 0 or more is seen as a change.
    /// </summary>
    int cachedLeagueLevel = -1;

    /// <summary>
    /// Only prepares the handlers; nothing is subscribed or created until Create is called.
    /// </summary>
    public FortressSkinningComponent()
    {
        onReskin = (_, _) => Reskin();
        onDeserialized = (_, _) => HandleDeserializedCompleted();
        onPreDeserialize = (_, _) => FortressJSONPreDeserializeHandler();
        onProfileUpdated = (sender, _) => OnPlayerProfileUpdated(sender as PlayerProfileUpdated);
        onReverted = Reskin;
    }

    public static FortressSkinningComponent? Instance => LiveInstance<FortressSkinningComponent>.Current;

    /// <summary>The league whose flags are shown.</summary>
    public int DisplayedLeagueLevel { get; set; }

    public int CachedPlayerLevel => cachedPlayerLevel;

    /// <summary>The pieces of the current skin, in the order they were made.</summary>
    public IReadOnlyList<FortressSkinPiece> Pieces => pieces;

    /// <summary>How many times the skin was built.</summary>
    public int ReskinCount { get; private set; }

    public GameObject? RootObject => rootObject;

    public void Create()
    {
        // With no engine there is no root, and CreateRenderObject then records pieces without
        // making models.
        if (GameEngine.Current != null)
        {
            rootObject = new GameObject(RootName);
            rootObject.Transform.LocalPosition = Vector3.Zero;
            rootObject.Transform.LocalScale = Vector3.One;
        }

        pieces.Clear();
        EventManager.Instance.AddListener<RoomDragEditingSelectedGridPosChangedEvent>(onReskin);
        EventManager.Instance.AddListener<RoomOnEndPlacementEvent>(onReskin);
        EventManager.Instance.AddListener<GameStateDeserialized>(onDeserialized);
        EventManager.Instance.AddListener<FortressJSONPreDeserialize>(onPreDeserialize);
        EventManager.Instance.AddListener<PlayerProfileUpdated>(onProfileUpdated);
        BuildModeRevertedEvent.AddListener(onReverted);
        LiveInstance<FortressSkinningComponent>.Publish(this);
    }

    /// <summary>
    /// Runs the steps of Create backwards, so no event can start a rebuild while the models and
    /// their root are being taken down.
    /// </summary>
    public void Destroy()
    {
        LiveInstance<FortressSkinningComponent>.Withdraw(this);
        BuildModeRevertedEvent.RemoveListener(onReverted);
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(onProfileUpdated);
        EventManager.Instance.RemoveListener<FortressJSONPreDeserialize>(onPreDeserialize);
        EventManager.Instance.RemoveListener<GameStateDeserialized>(onDeserialized);
        EventManager.Instance.RemoveListener<RoomOnEndPlacementEvent>(onReskin);
        EventManager.Instance.RemoveListener<RoomDragEditingSelectedGridPosChangedEvent>(onReskin);
        DestroySkinRenderObjects();
        rootObject?.Destroy();
        rootObject = null;
    }

    /// <summary>
    /// Gives null when the player concerned or the profile is absent; callers then fall back to
    /// level 0 or to the cached level.
    /// </summary>
    static PlayerProfile? OwnerProfile() =>
        FortressJSONSerialization.IsLocalPlayer ? LocalPlayer.Instance?.Profile : DefendingPlayer.Instance?.Profile;

    /// <summary>The model name of a piece type at a shape level, above ground or underground.</summary>
    public static string AssetName(FortressSkinType type, int shapeLevel, bool underground)
    {
        // LeftMid at level 2 gives Prefab_Skin_Brick_Mid_01_Atlas, and a level of 7 is clamped to
        // 4, so Marble. Underground names ignore the level, LeftMid being
        // Prefab_Skin_Marble_Under_Mid_01_Atlas, and the staircase cap has no Under part in its
        // name.
        var part = name_parts[(int)type];
        if (underground)
            return type == FortressSkinType.Staircase ? "Prefab_Skin_Marble_StaircaseCap_01_Atlas" : $"Prefab_Skin_Marble_Under_{part}_01_Atlas";
        return $"Prefab_Skin_{materials[Math.Clamp(shapeLevel, 0, 4)]}_{part}_01_Atlas";
    }

    /// <summary>The cave wall model of a side piece type (0 to 5), else none.</summary>
    public static string? CaveAssetName(FortressSkinType type) => (int)type switch
    {
        0 or 2 or 4 => "Prefab_WP_KI_CrystalCave_SideWall",
        1 or 3 or 5 => "Prefab_WP_KI_CrystalCave_SideWall_Right",
        _ => null,
    };

    /// <summary>The flag for a league level: clamp(level − 1, 0, 7).</summary>
    public static string FlagFor(int leagueLevel) => LeagueLevelFlags[Math.Clamp(leagueLevel - 1, 0, LeagueLevelFlags.Length - 1)];

    /// <summary>The shape level the progression data give a piece type at a player level (0 without data).</summary>
    public static int ShapeLevel(int playerLevel, FortressSkinType type)
    {
        // Player levels count from 1 up to facade.Count. A level past the end gives shape 0, not
        // the shape of the last known level; only the value read from the data is clamped to 0 to
        // 4, the range the asset arrays can take.
        var facade = FortressRenderingProgressionDataFacade.Instance;
        if (playerLevel < 1 || playerLevel > facade.Count)
            return 0;
        return Math.Clamp(facade.GetFortressShapeLevel(playerLevel, MapTypeEnumToFacadeShape[(int)type]), 0, 4);
    }

    /// <summary>
    /// Both maps are cleared first because the build methods return at once when typeToAssetIdMap
    /// has entries. The cave test is made here and not per room, so the choice between cave and
    /// fortress models holds until this runs again.
    /// </summary>
    public void FortressJSONPreDeserializeHandler()
    {
        typeToAssetIdMap.Clear();
        typeToAssetIdMapUnderground.Clear();
        if (IsCrystalCave.Value())
            BuildCavesAssetMap();
        else
            BuildFortressAssetMap();
    }

    void BuildFortressAssetMap()
    {
        if (typeToAssetIdMap.Count > 0)
            return;
        for (var t = 0; t < name_parts.Length; t++)
        {
            var type = (FortressSkinType)t;
            typeToAssetIdMap[type] = Enumerable.Range(0, 5).Select(level => (string?)AssetName(type, level, false)).ToArray();
            // The underground name does not vary with level, but it is repeated five times so that
            // CreateRenderObject can index either map with the same shape level.
            typeToAssetIdMapUnderground[type] = Enumerable.Repeat((string?)AssetName(type, 0, true), 5).ToArray();
        }
    }

    void BuildCavesAssetMap()
    {
        if (typeToAssetIdMap.Count > 0)
            return;
        // Stopping at 5 is what limits a cave to side walls: roofs, tower tops, overhangs and
        // stair caps get no entry, and CreateRenderObject skips them. Both maps are filled because
        // a type must be present in both.
        for (var t = 0; t <= 5; t++)
        {
            var type = (FortressSkinType)t;
            typeToAssetIdMap[type] = Enumerable.Repeat(CaveAssetName(type), 5).ToArray();
            typeToAssetIdMapUnderground[type] = Enumerable.Repeat(CaveAssetName(type), 5).ToArray();
        }
    }

    /// <summary>
    /// The levels are stored before Reskin because the flags read DisplayedLeagueLevel, and later
    /// profile updates are compared with the cached pair.
    /// </summary>
    void HandleDeserializedCompleted()
    {
        var profile = OwnerProfile();
        DisplayedLeagueLevel = cachedLeagueLevel = profile?.LeagueLevel ?? 0;
        cachedPlayerLevel = profile?.Level ?? 0;
        Reskin();
    }

    void OnPlayerProfileUpdated(PlayerProfileUpdated? update)
    {
        // Updates are ignored while another player's fortress is shown, as they would otherwise
        // change that fortress's skin to the updated profile's level and league.
        if (update?.Current is not { } profile || !FortressJSONSerialization.IsLocalPlayer)
            return;
        // Must be set before the call below, since the rebuild takes the local player's flags from
        // it and not from the league argument.
        DisplayedLeagueLevel = profile.LeagueLevel;
        ReskinIfNecessary(profile.Level, profile.LeagueLevel);
    }

    /// <summary>
    /// Rebuilds only when the level or league differs from the cached pair. The league argument
    /// serves just for that comparison, so a direct caller has to set DisplayedLeagueLevel as well
    /// for the flags to change.
    /// </summary>
    public void ReskinIfNecessary(int playerLevel, int leagueLevel)
    {
        if (playerLevel == cachedPlayerLevel && leagueLevel == cachedLeagueLevel)
            return;
        cachedPlayerLevel = playerLevel;
        // Empty maps mean no skin has been prepared; the new levels are then only remembered.
        if (typeToAssetIdMapUnderground.Count > 0)
            Reskin();
        cachedLeagueLevel = leagueLevel;
    }

    /// <summary>Throws the skin away and builds it again from every room of the register.</summary>
    public void Reskin()
    {
        if (IsUnskinnedTarget.Value())
            return;
        // Covers a rebuild asked for before any pre-deserialize event; without maps every piece
        // would be dropped.
        if (typeToAssetIdMap.Count == 0)
            FortressJSONPreDeserializeHandler();
        // Clearing comes before the grid check, so with no grid the skin ends up empty, yet the
        // build is still counted.
        DestroySkinRenderObjects();
        ReskinCount++;
        var grid = Grid.Instance;
        if (grid == null)
            return;
        foreach (var room in RoomPlacementRegister.Instance?.Enumerator ?? [])
            SkinRoom(grid, room);
    }

    public void DestroySkinRenderObjects()
    {
        foreach (var go in renderObjects)
            go.Destroy();
        renderObjects.Clear();
        pieces.Clear();
    }

    // ---- the rules ---------------------------------------------------------------------------------------------

    /// <summary>The room a cell counts as holding: its placed room, else the room being placed over it; none for a room marked invalid.</summary>
    public static IRoom? GetValidRoom(GridCell? cell)
    {
        // The placed room is picked before its validity is tested. A cell with an invalid placed
        // room therefore counts as empty even if a valid room is being placed over it.
        var room = cell?.Room ?? cell?.PlacingRoom;
        return room == null || room.InvalidPlacement ? null : room;
    }

    public static IRoom? GetValidRoom(Grid grid, int x, int y) => GetValidRoom(grid.CellVerified(x, y));

    /// <summary>
    /// Crust always occupies, whatever the flags say. Otherwise a valid room is needed: a stair cap
    /// can be left out with ignoreCaps, and a room that does not support others counts only when
    /// the last flag is set.
    /// </summary>
    public static bool IsCellOccupied(GridCell? cell, bool ignoreCaps, bool considerNonPlatformRoomTypesAsOccupiers)
    {
        if (cell == null)
            return false;
        if (cell.HasProperty(Masks.Crust))
            return true;
        if (GetValidRoom(cell) is not { } room)
            return false;
        if (ignoreCaps && room.TypeId == StairPlacementOperations.StairCapRoomTypeHashId)
            return false;
        return room.SupportsRooms || considerNonPlatformRoomTypesAsOccupiers;
    }

    /// <summary>
    /// A door needs something to step onto: crust or a room without an open roof below the adjacent
    /// cell. Failing that, the adjacent room itself will do, at its bottom row or with
    /// HasMiddleNavs. An open-roofed neighbour at y 3 seen from row 4, with no such floor below,
    /// opens a door only through that option.
    /// </summary>
    public static bool HasOpenDoor(GridCell? adjacentCell, GridCell? adjacentBelowCell)
    {
        if (adjacentBelowCell != null && adjacentBelowCell.HasProperty(Masks.Crust))
            return true;
        if (GetValidRoom(adjacentBelowCell) is { OpenRoof: false })
            return true;
        if (adjacentCell != null && GetValidRoom(adjacentCell) is { } room)
            return adjacentCell.Pos.y == room.GridPos.y || room.HasOptions(RoomOptions.HasMiddleNavs);
        return false;
    }

    /// <summary>
    /// A missing cell, an empty one or an invalid room counts as open, and an open-roofed neighbour
    /// does not hide the wall.
    /// </summary>
    public static bool ShouldSkinSide(GridCell? adjacentCell) => GetValidRoom(adjacentCell) is not { } room || room.OpenRoof;

    /// <summary>
    /// The offsets are relative to the room's grid position. Above and diagonally above, only a
    /// one-cell-wide, open-roofed room may stand without removing the tower; beside the top row any
    /// open-roofed room is accepted, whatever its width.
    /// </summary>
    public static bool HasTower(Grid grid, IRoom room, Int2 adjAbove, Int2 above, Int2 adj)
    {
        var p = room.GridPos;
        if (GetValidRoom(grid, p.x + above.x, p.y + above.y) is { } up && (up.GridSize.x > 1 || !up.OpenRoof))
            return false;
        if (GetValidRoom(grid, p.x + adjAbove.x, p.y + adjAbove.y) is { } side && (!side.OpenRoof || side.GridSize.x > 1))
            return false;
        return GetValidRoom(grid, p.x + adj.x, p.y + adj.y) is not { } next || next.OpenRoof;
    }

    void SkinRoom(Grid grid, IRoom room)
    {
        if (room.InvalidPlacement)
            return;
        var pos = room.GridPos;
        var size = room.GridSize;
        if (room.SupportsRooms)
        {
            if (room.TypeId == StairPlacementOperations.StairCapRoomTypeHashId)
            {
                // A cap gets this single piece and leaves before walls, roof and overhang are
                // considered. Offset 1 becomes a factor of 0.5 on both axes in PiecePosition.
                CreateRenderObject(grid, room, FortressSkinType.Staircase, 1);
                return;
            }

            for (var side = 0; side < 2; side++)
            {
                var left = side == 0;
                var outsideX = left ? pos.x - 1 : pos.x + size.x;
                SideRow(grid, room, left, outsideX, pos.y, 0);
                // Walls are laid for two rows at most; row 1 is placed at half the room's world
                // height by the 0.5 step in PiecePosition.
                if (size.y >= 2)
                    SideRow(grid, room, left, outsideX, pos.y + 1, 1);
            }

            // For a room at (4, 2) sized 3 by 2, the left tower checks cells (3, 4), (4, 4) and
            // (3, 3), and the right one (7, 4), (6, 4) and (7, 3). Offset 2 gives a height factor
            // of 1, the top of the room.
            if (HasTower(grid, room, new Int2(-1, size.y), new Int2(0, size.y), new Int2(-1, size.y - 1)))
                CreateRenderObject(grid, room, FortressSkinType.LeftTop, 2);
            if (HasTower(grid, room, new Int2(size.x, size.y), new Int2(size.x - 1, size.y), new Int2(size.x, size.y - 1)))
                CreateRenderObject(grid, room, FortressSkinType.RightTop, 2);
        }

        for (var i = 0; i < size.x; i++)
        {
            if (room.OpenRoof)
            {
                // Tests the placed room only, while the Overhang loop further down also counts a
                // valid room being placed. A missing cell below the grid gives no piece in either
                // loop.
                var under = grid.CellVerified(pos.x + i, pos.y - 1);
                if (under != null && under.Room == null && !under.HasProperty(Masks.Crust))
                    CreateRenderObject(grid, room, FortressSkinType.OverhangRoof, i);
            }
            else if (room.SupportsRooms && GetValidRoom(grid, pos.x + i, pos.y + size.y) is not { SupportsRooms: true })
            {
                // Reached for each column without a platform room on top; a room above that does
                // not support others leaves the roof in place.
                CreateRenderObject(grid, room, FortressSkinType.Roof, i);
            }
        }

        // Runs for rooms that do not support others as well, and an open-roofed room over an empty
        // cell gets this piece in addition to OverhangRoof.
        for (var i = 0; i < size.x; i++)
        {
            var under = grid.CellVerified(pos.x + i, pos.y - 1);
            if (under != null && !under.HasProperty(Masks.Crust) && GetValidRoom(under) == null)
                CreateRenderObject(grid, room, FortressSkinType.Overhang, i);
        }
    }

    void SideRow(Grid grid, IRoom room, bool left, int outsideX, int y, int row)
    {
        var mid = left ? FortressSkinType.LeftMid : FortressSkinType.RightMid;
        var outside = grid.CellVerified(outsideX, y);
        if (outside == null)
        {
            // Past the edge of the grid nothing can adjoin, so the wall is plain and never has a
            // door.
            CreateRenderObject(grid, room, mid, row);
            return;
        }

        var below = grid.CellVerified(outsideX, y - 1);
        if (below == null)
            return;
        if (row == 0)
        {
            if (!ShouldSkinSide(outside))
                return;
            // The base row has either an open door or a plain Mid wall; the closed-door types come
            // only from the upper row. With an empty left neighbour standing over crust, the
            // result is LeftBaseOpen.
            CreateRenderObject(grid, room, HasOpenDoor(outside, below) ? (left ? FortressSkinType.LeftBaseOpen : FortressSkinType.RightBaseOpen) : mid, row);
            return;
        }

        // In the upper row a stair cap or a room that does not support others does not hide the
        // wall, but crust and other platform rooms do.
        if (IsCellOccupied(outside, true, false))
            return;
        FortressSkinType type;
        if (HasOpenDoor(outside, below))
        {
            // Here the option is read from the room being skinned, not its neighbour: only a room
            // with HasMiddleNavs gets an open door in its upper row, others get a closed one.
            type = room.HasOptions(RoomOptions.HasMiddleNavs)
                ? (left ? FortressSkinType.LeftBaseOpen : FortressSkinType.RightBaseOpen)
                : (left ? FortressSkinType.LeftBaseClosed : FortressSkinType.RightBaseClosed);
        }
        else
        {
            type = mid;
        }

        CreateRenderObject(grid, room, type, row);
    }

    /// <summary>Where a piece sits: the room's world corner plus its world size scaled by the type's placement.</summary>
    public static Vector3 PiecePosition(IRoom room, FortressSkinType type, int cellOffset)
    {
        // Each offset step is half of the room's world size. LeftMid in row 1 gives (0, 0.5),
        // LeftTop with offset 2 gives (0, 1), and Overhang with offset 1 gives (0.5, 0). RightTop
        // is fixed at (1, 1) and ignores the offset.
        var k = cellOffset * 0.5f;
        var (px, py) = type switch
        {
            FortressSkinType.LeftBaseOpen or FortressSkinType.LeftBaseClosed or FortressSkinType.LeftMid or FortressSkinType.LeftTop
                or FortressSkinType.LeftBaseOpenInternal or FortressSkinType.LeftMidInternal => (0f, k),
            FortressSkinType.RightTop => (1f, 1f),
            FortressSkinType.Overhang or FortressSkinType.OverhangRoof => (k, 0f),
            FortressSkinType.Roof => (k, 1f),
            FortressSkinType.Staircase => (k, k),
            _ => (1f, k),
        };
        var basePos = GridSpaceConvertor.ToWorldSpacePosition(room);
        var size = GridSpaceConvertor.ToWorldSpaceScale(room);
        return basePos + Vector3.Scale(size, new Vector3(px, py, 1f));
    }

    void CreateRenderObject(Grid grid, IRoom room, FortressSkinType type, int cellOffset)
    {
        // A type without entries in both maps is dropped silently, before it reaches Pieces.
        if (!typeToAssetIdMap.TryGetValue(type, out var above) || !typeToAssetIdMapUnderground.TryGetValue(type, out var below))
            return;
        var profile = OwnerProfile();
        var level = ShapeLevel(profile?.Level ?? cachedPlayerLevel, type);
        // The cell at the room's own grid position decides for all its pieces, so one room never
        // mixes underground and surface models.
        var underground = grid.CellVerified(room.GridPos) is { } cell && cell.HasProperty(Masks.Underground);
        var asset = (underground ? below : above)[Math.Clamp(level, 0, 4)];
        var tower = type is FortressSkinType.LeftTop or FortressSkinType.RightTop;
        // For another player's fortress the league is read from the defender's profile; a missing
        // profile gives 0, which FlagFor clamps to the bronze flag.
        var league = FortressJSONSerialization.IsLocalPlayer ? DisplayedLeagueLevel : DefendingPlayer.Instance?.Profile?.LeagueLevel ?? 0;
        var flag = tower && !underground && CaveAssetName(type) == null && asset != null ? FlagFor(league) : null;
        // A room whose position lies outside the grid gets a zero position instead of being
        // converted to world space.
        var position = Grid.BoundsCheck(room.GridPos, new Int2(1, 1)) ? PiecePosition(room, type, cellOffset) : Vector3.Zero;
        pieces.Add(new FortressSkinPiece(type, room, cellOffset, asset, flag, position));
        if (rootObject != null)
            renderObjects.Add(MakeModel(type, asset, flag, position, underground));
    }

    /// <summary>
    /// Needs rootObject to be set, which CreateRenderObject checks before calling. Each of the
    /// three sources puts the model under that root.
    /// </summary>
    GameObject MakeModel(FortressSkinType type, string? asset, string? flag, Vector3 position, bool underground)
    {
        GameObject model;
        if (asset != null && FindAsset.Value(asset) is GameObject template)
        {
            model = GameObject.Instantiate(template, rootObject!.Transform);
        }
        else if (asset != null && FortressModels.Get(asset) is { } built)
        {
            model = built.Instantiate(rootObject!.Scene, rootObject.Transform);
        }
        else
        {
            // No model for the piece: a block of the piece's rough shape around its anchor.
            model = new GameObject(asset ?? type.ToString(), rootObject!.Scene);
            model.Transform.SetParent(rootObject.Transform, false);
            var (centre, size, color) = BlockOf(type, underground);
            var block = new GameObject("block", rootObject.Scene);
            block.Transform.SetParent(model.Transform, false);
            block.Transform.LocalPosition = centre;
            var mesh = block.AddComponent<MeshRenderer>();
            mesh.Mesh = Mesh.CreateBox(size);
            mesh.Lit = true;
            mesh.Color = color;
        }

        // Set after parenting, so it is relative to the root.
        model.Transform.LocalPosition = position;
        if (type == FortressSkinType.LeftTop)
        {
            // The children are mirrored, not the model itself, which keeps its own scale. This
            // happens before the flag is added, so the flag is not flipped directly but inherits
            // the mirrored scale of its parent.
            for (var i = 0; i < model.Transform.ChildCount; i++)
            {
                var child = model.Transform.GetChild(i);
                var s = child.LocalScale;
                child.LocalScale = new Vector3(-s.X, s.Y, s.Z);
            }
        }

        if (flag != null)
            AddFlag(model, flag);
        RoomsRenderer.CreateGuildAndLeagueProps(model, DisplayedLeagueLevel);
        model.SetActive(true);
        return model;
    }

    static void AddFlag(GameObject model, string flag)
    {
        if (model.Transform.ChildCount == 0 || model.Transform.GetChild(0).GameObject.Name != LeagueFlagParentName)
            return;
        var parent = model.Transform.GetChild(0);
        GameObject copy;
        if (FindAsset.Value(flag) is GameObject template)
            copy = GameObject.Instantiate(template, parent);
        else if (FortressModels.Get(flag) is { } built)
            copy = built.Instantiate(parent.GameObject.Scene, parent);
        else
            return;
        // Each animator gets its own speed, so neighbouring flags drift out of step with each
        // other.
        foreach (var animator in copy.GetComponentsInChildren<Animator>(includeInactive: true))
            animator.Speed = CosmeticRandom.Range(0.85f, 1.15f);
    }

    /// <summary>
    /// Centres are offsets from the piece's anchor, chosen so the block grows the right way. A wall
    /// 20 high centred at 10 stands from 0 to 20, a roof 32 wide centred at 16 runs from 0 to 32,
    /// and an overhang 2 high centred at -1 hangs from 0 down to -2.
    /// </summary>
    static (Vector3 Centre, Vector3 Size, Color Color) BlockOf(FortressSkinType type, bool underground)
    {
        // Only walls, towers and overhangs change colour underground; roofs and stair caps keep
        // the roof colour.
        var wall = underground ? under_color : wall_color;
        return type switch
        {
            FortressSkinType.LeftTop => (new Vector3(0f, 4f, -1f), new Vector3(6f, 8f, 16f), wall),
            FortressSkinType.RightTop => (new Vector3(0f, 4f, -1f), new Vector3(6f, 8f, 16f), wall),
            FortressSkinType.Roof => (new Vector3(16f, 1f, -1f), new Vector3(32f, 2f, 16f), roof_color),
            FortressSkinType.OverhangRoof or FortressSkinType.Overhang => (new Vector3(16f, -1f, -1f), new Vector3(32f, 2f, 14f), wall),
            FortressSkinType.Staircase => (new Vector3(0f, 1f, -1f), new Vector3(20f, 2f, 16f), roof_color),
            _ => (new Vector3(0f, 10f, -1f), new Vector3(3f, 20f, 16f), wall),
        };
    }
}
