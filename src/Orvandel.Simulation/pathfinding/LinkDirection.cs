namespace Orvandel.Pathfinding;

/// <summary>
/// The six link slots of a node. <see cref="Right"/> is +x and <see cref="Left"/> −x along a graph's width,
/// <see cref="Forward"/> +z and <see cref="Back"/> −z across its depth; <see cref="Up"/> and <see cref="Down"/> are
/// only ever set by hand, to join nodes of graphs on different floors.
/// </summary>
public enum LinkDirection
{
    Forward = 0,
    Right = 1,
    Back = 2,
    Left = 3,
    Up = 4,
    Down = 5,
}

public static class LinkDirections
{
    public const int Count = 6;

    /// <summary>The slot that points back along a link made in <paramref name="direction"/>.</summary>
    public static LinkDirection Opposite(this LinkDirection direction) => direction switch
    {
        LinkDirection.Forward => LinkDirection.Back,
        LinkDirection.Back => LinkDirection.Forward,
        LinkDirection.Right => LinkDirection.Left,
        LinkDirection.Left => LinkDirection.Right,
        LinkDirection.Up => LinkDirection.Down,
        _ => LinkDirection.Up,
    };
}
