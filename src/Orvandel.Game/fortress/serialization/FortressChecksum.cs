namespace ZorvCore;

/// <summary>The number build events carry to identify the fortress layout.</summary>
public static class FortressChecksum
{
    /// <summary>The room register's checksum (every room, stairs and dragged rooms included) modulo 65535.</summary>
    public static uint Generate() => (RoomPlacementRegister.Instance?.Checksum(0) ?? 0) % RoomPlacementRegister.ChecksumModulus;
}
