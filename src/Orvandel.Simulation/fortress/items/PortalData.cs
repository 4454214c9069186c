using XnaGeometry;

namespace ZorvCore;

/// <summary>A portal position of the grid asset: its cell and whether it is enabled.</summary>
public readonly record struct PortalData(Int2 Position, bool Enabled);
