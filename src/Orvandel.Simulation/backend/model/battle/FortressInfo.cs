namespace ZorvCore.Backend.Model;

/// <summary>The player's fortress on the kingdom map.</summary>
public class FortressInfo
{
    public int MapId { get; set; }

    /// <summary>Hex column.</summary>
    public int X { get; set; }

    /// <summary>Hex row.</summary>
    public int Y { get; set; }

    public int FortressHealth { get; set; }

    public int FortressLevel { get; set; }

    public long ShieldedUntilTs { get; set; }

    public long PlacementDate { get; set; }

    public List<KingdomCardsPlaced>? KingdomCardsPlaced { get; set; }
}
