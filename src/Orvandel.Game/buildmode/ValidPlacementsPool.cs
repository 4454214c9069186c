using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend.Model;
using CoreConvertor = ZorvCore.FortressMap.GridSpaceConvertor;
using ZorvCore.FortressMap;
using Masks = ZorvCore.FortressMap.GridCell.PropertiesMasks;
using EngineVector3 = Orvandel.Engine.Vector3;
using Vector2 = Orvandel.Engine.Vector2;

namespace ZorvClient.UI;

/// <summary>
/// Marks places on the fortress with interface rectangles over the world: every origin cell the held item could be
/// dropped on while it is dragged, or every placed item of a pressed deck card. Markers are pooled: released ones
/// are hidden and made use of again. Main thread only.
/// </summary>
public sealed class ValidPlacementsPool
{
    public const string OverlayRootName = "ValidPlacementsPoolParent";

    readonly List<ValidRoomPlacement> allocated = [];
    readonly List<ValidRoomPlacement> free = [];
    readonly List<GridCell> cells = [];
    RoomPlacementPreviewParams parameters;
    RectTransform? parent;

    /// <summary>The markers in use, in the order they were filled.</summary>
    public IReadOnlyList<ValidRoomPlacement> Allocated => allocated;

    /// <summary>Marks every valid origin cell for the held item (row 0 upward, column 0 rightward).</summary>
    public void Populate(GameObject? under)
    {
        InstantiateParent(under);
        if (BuildItemPlacerComponent.Held is not { } held)
            return;
        foreach (var cell in ValidOriginCells(held, cells, ref parameters))
            Acquire().SetData(cell, held.GridSize);
    }

    /// <summary>
    /// The cells from which <paramref name="held"/> could be placed, filled into <paramref name="into"/> (cleared
    /// first): never a <c>NoRoomPlacement</c> cell, never a stairwell cell for a room, never over another room
    /// unless the held room carries rooms, and only where the item's own placement search accepts the footprint's centre.
    /// </summary>
    public static List<GridCell> ValidOriginCells(IBuildItem held, List<GridCell> into, ref RoomPlacementPreviewParams parameters)
    {
        into.Clear();
        if (Grid.Instance is not { } grid)
            return into;
        for (var y = 0; y < grid.Height; y++)
        {
            for (var x = 0; x < grid.Width; x++)
            {
                var cell = grid.Cell(x, y);
                if (cell.HasProperty(Masks.NoRoomPlacement))
                    continue;
                parameters.Set(held);
                parameters.ApplyRaisedRooms = false;
                parameters.GridPos = new Int2(x, y);
                parameters.BuildItemToIgnore = held;
                if (IsValidRoomPreviewPlacement(held, cell, ref parameters))
                    into.Add(cell);
            }
        }

        return into;
    }

    /// <summary>Whether the held item may start at the cell: its placement search accepts the centre cell of its footprint there.</summary>
    public static bool IsValidRoomPreviewPlacement(IBuildItem held, GridCell cell, ref RoomPlacementPreviewParams parameters)
    {
        if (held.BuildItemType == BuildItemType.Room && cell.HasProperty(Masks.Stairwell))
            return false;
        if (!CanCurrentRoomSupportRoom(held, cell))
            return false;
        var centre = new Int2(cell.Pos.x + held.GridSize.x / 2, cell.Pos.y + held.GridSize.y / 2);
        return held.HasValidLocationAtNewPosition(ref parameters, out _, centre);
    }

    /// <summary>A room may start over another room only when it carries rooms itself; hatches and spells are not refused here.</summary>
    public static bool CanCurrentRoomSupportRoom(IBuildItem held, GridCell cell)
    {
        if (cell.Room == null || ReferenceEquals(cell.Room, held) || held.BuildItemType != BuildItemType.Room)
            return true;
        return held is IRoom room && room.HasOptions(RoomOptions.SupportsRooms);
    }

    /// <summary>Marks every placed item of the card's type: spells for a spell card, hatches for a hatch card, else rooms.</summary>
    public void PopulateMatchingBuildItems(GameObject? under, Card card)
    {
        InstantiateParent(under);
        var target = CardUtilities.GetTargetId(card);
        switch (CardUtilities.GetCardType(card))
        {
            case CardType.Spell:
                foreach (var spell in SpellPlacementRegister.Instance?.Enumerator ?? [])
                    CreateIfNeeded(spell, target);
                break;
            case CardType.Room when CardUtilities.IsHatch(card):
                foreach (var hatch in HatchPlacementRegister.Instance?.Enumerator ?? [])
                    CreateIfNeeded(hatch, target);
                break;
            case CardType.Room:
                foreach (var room in RoomPlacementRegister.Instance?.Enumerator ?? [])
                    CreateIfNeeded(room, target);
                break;
        }
    }

    void CreateIfNeeded(IBuildItem item, int target)
    {
        if (item.TypeId == target)
            Acquire().SetData(item);
    }

    /// <summary>Releases every marker (hidden, kept for the next fill).</summary>
    public void Depopulate()
    {
        foreach (var marker in allocated)
        {
            marker.GameObject.SetActive(false);
            free.Add(marker);
        }

        allocated.Clear();
    }

    void InstantiateParent(GameObject? under)
    {
        if (parent != null || under == null)
            return;
        parent = UiFactory.Create(OverlayRootName, under);
        parent.Transform.SetAsFirstSibling();
        parent.Stretch();
        // The markers' viewport anchors are fractions of the whole window, not of the safe area's band.
        GameMenu.SafeAreaInverse(parent);
    }

    ValidRoomPlacement Acquire()
    {
        ValidRoomPlacement marker;
        if (free.Count > 0)
        {
            marker = free[^1];
            free.RemoveAt(free.Count - 1);
            marker.GameObject.SetActive(true);
        }
        else if (parent != null)
        {
            var rect = UiFactory.Create("ValidRoomPlacement", parent.GameObject);
            rect.GameObject.AddComponent<UiImage>()!.Color = new Color(0.42f, 0.85f, 0.55f, 0.35f);
            marker = rect.GameObject.AddComponent<ValidRoomPlacement>()!;
        }
        else
        {
            marker = new GameObject("ValidRoomPlacement").AddComponent<ValidRoomPlacement>()!;
        }

        allocated.Add(marker);
        return marker;
    }
}

/// <summary>
/// One marker: the world rectangle it covers (lower left corner and size), laid over the fortress each frame
/// through the main camera's viewport. A marker without data is hidden; the cell at grid (0, 0), whose corner is
/// the world origin, is shown like any other.
/// </summary>
public sealed class ValidRoomPlacement : Component
{
    public EngineVector3 WorldPos { get; private set; }

    public EngineVector3 WorldSize { get; private set; }

    /// <summary>The marker has a place to show.</summary>
    public bool HasData { get; private set; }

    /// <summary>The grid cell marked, when the marker is for a cell.</summary>
    public Int2? CellPos { get; private set; }

    /// <summary>Covers the item's footprint.</summary>
    public void SetData(IBuildItem item)
    {
        WorldPos = GridSpaceConvertor.ToWorldSpacePosition(item);
        WorldSize = GridSpaceConvertor.ToWorldSpaceScale(item);
        CellPos = null;
        HasData = true;
    }

    /// <summary>Covers the held item's footprint from the cell, measured with the cell's own scale.</summary>
    public void SetData(GridCell? cell, Int2 gridSize)
    {
        if (cell == null)
            return;
        var nav = CoreConvertor.ToNavNodeSpace(cell.Pos);
        var scaler = cell.ToNavNodeScaler;
        WorldPos = new EngineVector3(nav.x, nav.y, 0f) * 4f;
        WorldSize = new EngineVector3(scaler.x * gridSize.x, scaler.y * gridSize.y, 0f) * 4f;
        CellPos = cell.Pos;
        HasData = true;
    }

    public void Hide()
    {
        if (GameObject.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
        }
    }

    protected override void OnLateUpdate()
    {
        if (!HasData || Camera.Main is not { } camera)
        {
            Hide();
            return;
        }

        if (GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        var min = camera.WorldToViewportPoint(WorldPos);
        var max = camera.WorldToViewportPoint(WorldPos + WorldSize);
        rect.AnchorMin = new Vector2(min.X, min.Y);
        rect.AnchorMax = new Vector2(max.X, max.Y);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
