namespace ZorvCore;

/// <summary>The fortress checksum: the room register's checksum from 0, reduced modulo 65535 (0 … 65534).</summary>
public static class FortressChecksum
{
    public static uint Generate() => (RoomPlacementRegister.Instance?.Checksum(0) ?? 0) % RoomPlacementRegister.ChecksumModulus;
}
