using XnaGeometry;

namespace ZorvCore;

/// <summary>A hatch: a trap door standing on a stair room.</summary>
public interface IHatch : IBuildItem
{
    bool HasValidLocation { get; }

    int StationaryCombatantDataSetTableIndex { get; }

    Int3 CombatPos { get; }
}
