namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Whether and how a stationary object blocks movement.</summary>
public enum ObstacleType
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    FriendlyHorizontal = 3,
    FriendlyVertical = 4,
}
