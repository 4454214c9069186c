using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore;

/// <summary>
/// Anything the player places on the fortress grid. Items never write grid cells: they announce creation,
/// destruction, moves and placing-state changes through events, and the grid, registers and renderers follow.
/// </summary>
public interface IBuildItem : ICardBuildItem
{
    /// <summary>The card level the item was placed with.</summary>
    int Level { get; set; }

    /// <summary>Size in grid cells.</summary>
    Int2 GridSize { get; }

    /// <summary>Size in navigation nodes.</summary>
    Int2 NavNodeGridSize { get; }

    /// <summary>Bottom-left grid cell (row 0 is the lowest row).</summary>
    Int2 GridPos { get; }

    Int2 NavNodePos { get; }

    /// <summary>Navigation nodes per grid cell for this kind of item.</summary>
    Int2 GridCellToNavNodeScaler { get; }

    /// <summary>The item is being dragged in build mode.</summary>
    bool IsPlacing { get; set; }

    /// <summary>The item stands where the placement rules do not allow it.</summary>
    bool InvalidPlacement { get; set; }

    bool ModifiesSkinning { get; }

    bool ModifiesStairs { get; }

    /// <summary>Destroys the item; its destruction event reaches the registers and the grid.</summary>
    void Deinit();

    /// <summary>
    /// Looks for a valid placement around a touched cell; the placement found (or the last tried) comes back in
    /// <paramref name="returnedGridPos"/>.
    /// </summary>
    bool HasValidLocationAtNewPosition(ref RoomPlacementPreviewParams validationParameters, out Int2 returnedGridPos, Int2 centreCellPosition);

    void SetGridPosition(int gridX, int gridY, bool interpolate, bool skipRenderUpdate);

    void SetGridPosition(Int2 thisGridPos, bool interpolate);
}
