namespace ZorvCore;

/// <summary>The kind of kingdom target attacked.</summary>
public enum KingdomAttackType
{
    Camp = 0,
    CrystalCave = 1,
    GateKeeper = 2,
    CitadelRook = 3,
    CitadelQuarry = 4,
    CitadelBastion = 5,
    Citadel = 6,
    None = 7,
    Fortress = 8,
}
