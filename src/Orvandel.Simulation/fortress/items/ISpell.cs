using XnaGeometry;

namespace ZorvCore;

/// <summary>A spell placed in a room; it rides along when its parent room moves.</summary>
public interface ISpell : IBuildItem
{
    int StationaryCombatantDataSetTableIndex { get; }

    Int3 CombatPos { get; }

    IRoom? Parent { get; set; }

    /// <summary>Offset from the parent's navigation position, in navigation nodes.</summary>
    Int2 OffsetFromParent { get; }

    void Revalidate();
}
