/*
 * A mutable float triple with component-wise arithmetic that returns new values and leaves its
 * operands unchanged.
 */
namespace XnaGeometry;

/// <summary>Three floats of the core math. Equality is exact, with no tolerance.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Multiply(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    /// <summary>
    /// Scales with the vector on the left only; no operator here takes the float first.
    /// </summary>
    public static Vector3 operator *(Vector3 a, float f) => new(a.X * f, a.Y * f, a.Z * f);

    /// <summary>
    /// IEEE comparison: NaN in any component makes the result false, even against the same vector,
    /// and so makes != true.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public readonly bool Equals(Vector3 other) => this == other;

    /// <summary>
    /// A boxed value of another type, or null, gives false rather than an exception.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Vector3 other && this == other;

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z})");
}
