using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;
using States = ZorvCore.GameModes;

namespace ZorvClient;

/// <summary>One item of the fortress as build mode found it: its type, kind and origin cell.</summary>
public readonly record struct CacheBuildItemInfo(int TypeHashId, BuildItemType BuildItemType, Int2 GridPos);

/// <summary>How a placed item compares with the fortress build mode started from.</summary>
public enum BuildChange
{
    New = 0,
    NoChange = 1,
    Moved = 2,
}

/// <summary>
/// One fortress-editing session: made on entering build mode, it notes every placed room (stair rooms left out,
/// they come and go by themselves), hatch and spell. The other build-mode parts edit the live fortress; at the end
/// the session saves it through the service or rebuilds what it noted, and leaves build mode.
/// </summary>
/// <remarks>
/// Every change check starts again from a full copy of the noted items, so a check for pending edits (the back
/// key) leaves a later save or revert seeing the true changes. A save the rules refuse (two rooms in one cell, an
/// item left where it may not stand) or the service refuses keeps the player in build mode with the edits, says
/// why through <see cref="BuildModeSaveRefused"/>, and changes nothing stored.
/// </remarks>
public sealed class BuildModeSerialization : IGameComponent
{
    public const string SavingMessageKey = "$DLG_WAIT_MSG_SAVING_FORTRESS";
    public const string OverlapKey = "$BUILD_MODE_SAVE_OVERLAP";
    public const string InvalidItemKey = "$BUILD_MODE_SAVE_INVALID_ITEM";
    public const string ServiceRefusedKey = "$BUILD_MODE_SAVE_REFUSED";

    static BuildModeSerialization() => ProcessState.Register(() => Instance = null);

    /// <summary>How leaving build mode asks for the fortress view (the game-mode machine unless set).</summary>
    public static readonly Hook<Action<Type>> RequestState = new(static state => GameModeStateMachineContainer.SetNextState(state));

    List<CacheBuildItemInfo>? initialBuildItemsCache;
    List<CacheBuildItemInfo>? currentBuildItemsCache;
    bool saving;

    public static BuildModeSerialization? Instance { get; private set; }

    /// <summary>The fortress as the session found it, in register order: rooms, then hatches, then spells.</summary>
    public IReadOnlyList<CacheBuildItemInfo> InitialItems => (IReadOnlyList<CacheBuildItemInfo>?)initialBuildItemsCache ?? [];

    /// <summary>A save request is out and its answer not yet in.</summary>
    public bool IsSaving => saving;

    public void Create()
    {
        InitializeCache();
        Instance = this;
    }

    public void Destroy()
    {
        if (Instance == this)
            Instance = null;
        initialBuildItemsCache = null;
        currentBuildItemsCache = null;
    }

    public void InitializeCache()
    {
        var rooms = RoomPlacementRegister.Instance?.Enumerator ?? [];
        var hatches = HatchPlacementRegister.Instance?.Enumerator ?? [];
        var spells = SpellPlacementRegister.Instance?.Enumerator ?? [];
        var capacity = rooms.Count + hatches.Count + spells.Count;
        initialBuildItemsCache = new List<CacheBuildItemInfo>(capacity);
        currentBuildItemsCache = new List<CacheBuildItemInfo>(capacity);
        var grid = Grid.Instance;
        foreach (var room in rooms)
        {
            if (grid?.CellVerified(room.GridPos) is { } cell && cell.HasProperty(Masks.Stairwell))
                continue;
            AddBuildItemToCache(room);
        }

        foreach (var hatch in hatches)
            AddBuildItemToCache(hatch);
        foreach (var spell in spells)
            AddBuildItemToCache(spell);
    }

    public void AddBuildItemToCache(IBuildItem buildItem)
    {
        var info = new CacheBuildItemInfo(buildItem.TypeId, buildItem.BuildItemType, buildItem.GridPos);
        initialBuildItemsCache?.Add(info);
        currentBuildItemsCache?.Add(info);
    }

    /// <summary>Matches the item against the first remaining noted item of its type and kind, which the match uses up.</summary>
    public BuildChange HasBuildItemChanged(IBuildItem buildItem)
    {
        var list = currentBuildItemsCache;
        if (list == null)
            return BuildChange.New;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry.TypeHashId != buildItem.TypeId || entry.BuildItemType != buildItem.BuildItemType)
                continue;
            list.RemoveAt(i);
            return entry.GridPos != buildItem.GridPos ? BuildChange.Moved : BuildChange.NoChange;
        }

        return BuildChange.New;
    }

    /// <summary>
    /// Whether the placed items differ from the noted ones: any new or moved item, or a noted item no longer there.
    /// With <paramref name="sendTelemetry"/>, each new item's card is reported added. Afterwards the remaining list
    /// holds the noted items that are gone.
    /// </summary>
    public bool HasFortressChanged(bool sendTelemetry)
    {
        currentBuildItemsCache = initialBuildItemsCache == null ? [] : new List<CacheBuildItemInfo>(initialBuildItemsCache);
        var changed = false;
        var grid = Grid.Instance;
        foreach (var room in RoomPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (grid?.CellVerified(room.GridPos) is not { } cell || cell.HasProperty(Masks.Stairwell))
                continue;
            changed |= Visit(room, sendTelemetry);
        }

        foreach (var hatch in HatchPlacementRegister.Instance?.Enumerator ?? [])
            changed |= Visit(hatch, sendTelemetry);
        foreach (var spell in SpellPlacementRegister.Instance?.Enumerator ?? [])
            changed |= Visit(spell, sendTelemetry);
        return changed || currentBuildItemsCache.Count > 0;
    }

    bool Visit(IBuildItem item, bool sendTelemetry)
    {
        var change = HasBuildItemChanged(item);
        if (change == BuildChange.New && sendTelemetry)
            FortressEdited.SendMessage(GetCard(item), false);
        return change != BuildChange.NoChange;
    }

    public bool HasPendingFortressEdits => HasFortressChanged(false);

    /// <summary>No two rooms (stair rooms included) cover one cell.</summary>
    public static bool IsFortressValid => FortressProblem() != OverlapKey;

    /// <summary>
    /// Why the fortress may not be saved as it stands, as a string-table key, or null: two rooms covering one cell,
    /// or an item the placement rules refuse where it stands (marked invalid, or outside the grid).
    /// </summary>
    public static string? FortressProblem()
    {
        var rooms = RoomPlacementRegister.Instance?.Enumerator ?? [];
        var cells = new HashSet<Int2>();
        foreach (var room in rooms)
        {
            var size = room.GridSize;
            for (var x = 0; x < size.x; x++)
            {
                for (var y = 0; y < size.y; y++)
                {
                    if (!cells.Add(room.GridPos + new Int2(x, y)))
                        return OverlapKey;
                }
            }
        }

        var grid = Grid.Instance;
        foreach (var room in rooms)
        {
            if (room.InvalidPlacement || grid == null || !Grid.BoundsCheck(room.GridPos, room.GridSize))
                return InvalidItemKey;
        }

        foreach (var hatch in HatchPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (hatch.InvalidPlacement || grid?.CellVerified(hatch.GridPos) == null)
                return InvalidItemKey;
        }

        foreach (var spell in SpellPlacementRegister.Instance?.Enumerator ?? [])
        {
            if (spell.InvalidPlacement || grid?.CellVerified(spell.GridPos) == null)
                return InvalidItemKey;
        }

        return null;
    }

    /// <summary>
    /// Saves an edited fortress through the service and leaves build mode once it is stored; leaves at once when
    /// nothing changed. A fortress the rules refuse is not sent: the session goes on and the reason is announced.
    /// </summary>
    public void SaveAndQuit()
    {
        if (saving)
            return;
        if (FortressProblem() is { } problem)
        {
            // The log says the reason in words, as the player reads it, not as a string key.
            var reason = BrenkCommon.Client.StringTableComponent.Instance?.Localize(problem) is { Length: > 0 } text ? text : problem.TrimStart('$');
            Log.Warning($"build mode: the fortress is not saved: {reason}");
            BuildModeSaveRefused.SendMessage(problem);
            return;
        }

        if (!HasFortressChanged(true))
        {
            QuitToYourFortress();
            return;
        }

        foreach (var entry in currentBuildItemsCache ?? [])
            FortressEdited.SendMessage(GetCard(entry.TypeHashId, entry.BuildItemType), true);
        FortressChanged.SendMessage();

        var communicator = BackendManager.Instance?.Communicator;
        if (communicator == null)
        {
            BuildModeSaveRefused.SendMessage(ServiceRefusedKey);
            return;
        }

        var playerName = LocalPlayer.Instance?.Profile?.PlayerName ?? "";
        BlockInputCountIncWithMessage.SendMessage(SavingMessageKey, InputBlocker.DefaultMessageDelay);
        var json = FortressJSONSerialization.Serialize(playerName);
        saving = true;
        communicator.SaveFortress(playerName, json, response => OnSaved(response, json));
    }

    void OnSaved(BackendResponse.BasicResponse? response, string json)
    {
        saving = false;
        BlockInputCountDecWithMessage.SendMessage();
        if (response == null || response.BaseResponse.HasErrors)
        {
            var reason = response?.BaseResponse.ErrorContainer.Message;
            Log.Warning($"build mode: the service did not store the fortress ({reason ?? "no reply"})");
            if (Instance == this)
                BuildModeSaveRefused.SendMessage(string.IsNullOrEmpty(reason) ? ServiceRefusedKey : reason);
            return;
        }

        if (LocalPlayer.Instance?.Profile?.Fortress is { } fortress)
            fortress.RawData = json;
        if (Instance == this)
            QuitToYourFortress();
    }

    /// <summary>Throws the edits away (rebuilding the fortress the session started from, when anything changed) and leaves build mode.</summary>
    public void RevertAndQuit()
    {
        if (saving)
            return;
        if (!HasFortressChanged(false))
        {
            QuitToYourFortress();
            return;
        }

        // The held item goes with the rest: letting go of it must not take its move back into the new fortress.
        BuildItemPlacerComponent.Instance?.ReleaseHeldWithoutUndo();
        BuildItemPlacerComponent.NotifyFortressStateChanging(true);
        SpellPlacementRegister.Instance?.RemoveAll();
        HatchPlacementRegister.Instance?.RemoveAll();
        RoomPlacementRegister.Instance?.RemoveAll();
        var profile = LocalPlayer.Instance?.Profile;
        foreach (var entry in initialBuildItemsCache ?? [])
        {
            IBuildItem? item = entry.BuildItemType switch
            {
                BuildItemType.Spell => SpellBuildItem.CreateSpell(entry.TypeHashId),
                BuildItemType.Hatch => Hatch.CreateHatch(entry.TypeHashId),
                BuildItemType.Room => Room.CreateRoom(entry.TypeHashId),
                _ => null,
            };
            if (item == null)
                continue;
            item.SetGridPosition(entry.GridPos, entry.BuildItemType == BuildItemType.Spell);
            item.Level = profile?.RoomLevel(entry.TypeHashId) ?? item.Level;
        }

        BuildItemPlacerComponent.AddChildrenToAllRooms();
        StairPlacementOperations.GenerateStairsOutsideOfBuildMode();
        NavCreationOperations.UpdateNavPlacement();
        BuildItemPlacerComponent.NotifyFortressStateChanging(false);
        BuildModeRevertedEvent.SendMessage();
        QuitToYourFortress();
    }

    public static void QuitToYourFortress() => RequestState.Value(typeof(States.GameModeYourFortressState));

    /// <summary>The local player's card of a room or spell type; hatches and unknown types have none.</summary>
    public static Card? GetCard(int typeId, BuildItemType buildType)
    {
        var cards = LocalPlayer.Instance?.Profile?.PlayerCards;
        if (cards == null)
            return null;
        foreach (var card in cards)
        {
            if (card == null)
                continue;
            var kind = (buildType == BuildItemType.Room && card.CardType == CardType.Room) ||
                       (buildType == BuildItemType.Spell && card.CardType == CardType.Spell);
            if (kind && card.TargetId == typeId)
                return card;
        }

        return null;
    }

    public static Card? GetCard(IBuildItem buildItem) => GetCard(buildItem.TypeId, buildItem.BuildItemType);
}
