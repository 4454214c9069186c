/*
 * A mutable float pair whose equality members all go through the == operator, with no tolerance.
 */
namespace XnaGeometry;

/// <summary>Two floats of the core math (node coordinates handed to the grid conversion).</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float X;
    public float Y;

    public Vector2(float x, float y)
    {
        X = x;
        Y = y;
    }

    /// <summary>
    /// A NaN component makes a pair unequal even to itself, while 0 and -0 compare equal.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => a.X == b.X && a.Y == b.Y;

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public readonly bool Equals(Vector2 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Vector2 other && this == other;

    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    /// <summary>
    /// Invariant formatting keeps the decimal point whatever the thread's culture.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y})");
}
