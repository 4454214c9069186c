using XnaGeometry;

namespace ZorvCore;

/// <summary>A room on the fortress grid; may carry spells as children that move with it.</summary>
public interface IRoom : IBuildItem
{
    bool SupportsRooms { get; }

    bool OpenRoof { get; }

    bool IsHarvester { get; }

    RoomOptions Options { get; }

    /// <summary>A stair room kept only because a hatch stands on its column.</summary>
    bool TemporarilySupportingHatch { get; set; }

    /// <summary>The middle of the room in world units.</summary>
    Int3 CentrePoint { get; }

    Int2 ToNavNodeScaler { get; }

    /// <summary>The child spells and their offsets in grid cells from the room's position; null before the first child.</summary>
    IReadOnlyDictionary<ISpell, Int2>? Children { get; }

    bool HasOptions(RoomOptions options);

    bool ContainsGridPos(Int2 testGridPosition);

    void AddChild(ISpell spell, Int2 offset);

    void RemoveChild(ISpell spell);

    void RemoveAllChildren();

    /// <summary>A patrol end point of the room's guards: the left or right bound at the lane's depth.</summary>
    Int3 GetPatrolPoint(int index, bool patrolingLeft);

    /// <summary>Works out the guards' patrol bounds from the current navigation graphs.</summary>
    void InitPatrolData();

    /// <summary>The next guard of the room takes lane 0 again.</summary>
    void ResetPatrolData();
}
