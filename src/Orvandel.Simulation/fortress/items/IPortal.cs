using XnaGeometry;

namespace ZorvCore;

/// <summary>An attackers' entry point on the grid. Portals are not build items.</summary>
public interface IPortal
{
    Int2 GridPos { get; }

    bool Enabled { get; }

    void Deinit();
}
