using XnaGeometry;

namespace ZorvCore;

/// <summary>One vertical navigation link between two points of different floors, in world units.</summary>
public sealed class VerticalConnectionInfo
{
    public Int3 BottomPoint { get; set; }

    public Int3 TopPoint { get; set; }
}
