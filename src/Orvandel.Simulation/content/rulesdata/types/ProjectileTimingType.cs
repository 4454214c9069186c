namespace BrenkCommon.Client.RulesDataSets;

/// <summary>How a projectile's flight is fitted to its ability's timing.</summary>
public enum ProjectileTimingType
{
    SetAngle = 0,
    SetSpeed = 1,
    SetTime = 2,
}
