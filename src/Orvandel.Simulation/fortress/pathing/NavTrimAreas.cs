namespace ZorvCore;

/// <summary>The four corners of a room whose end nodes can be cut off.</summary>
[Flags]
public enum NavTrimAreas
{
    None = 0,
    LeftFloor = 1,
    RightFloor = 2,
    LeftRoof = 4,
    RightRoof = 8,
}

/// <summary>Index of a node's link slot; the same numbering as the package's <see cref="Orvandel.Pathfinding.LinkDirection"/>.</summary>
public enum AStarConnectionDirection
{
    Forward = 0,
    Right = 1,
    Back = 2,
    Left = 3,
    Up = 4,
    Down = 5,
}
