/*
 * Provides 3D float arithmetic as a mutable value type, for positions, directions and scales. The
 * static helpers and operators return new vectors; only the fields and the indexer change one in
 * place. Projection, angle and clamping are built from Dot and LengthSquared, with small cutoffs
 * that return a fixed result where a division by nearly zero would otherwise occur. Implicit
 * conversions in both directions let values pass to and from System.Numerics.
 */
using System.Globalization;

namespace Orvandel.Engine;

/// <summary>
/// A 3D vector of floats. The world is y-up and left-handed: +x is right, +y is up and +z is forward (away from a
/// camera with no rotation).
/// </summary>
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

    public Vector3(float x, float y)
        : this(x, y, 0f)
    {
    }

    public static Vector3 Zero => default;
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public readonly float LengthSquared => X * X + Y * Y + Z * Z;

    /// <summary>This vector scaled to length 1; the zero vector when it is too short to have a direction.</summary>
    public readonly Vector3 Normalized
    {
        get
        {
            var length = Length;
            // Also guards the division: at a length of 1e-5 or less the result is zero, so code
            // that needs a unit vector must handle that case.
            return length > 1e-5f ? new Vector3(X / length, Y / length, Z / length) : Zero;
        }
    }

    public float this[int index]
    {
        readonly get => index switch { 0 => X, 1 => Y, 2 => Z, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// The order of the arguments matters, since swapping them flips the sign. Cross(Right, Up)
    /// works out as (0, 0, 1), which is Forward; parallel inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Length;
    /// <summary>
    /// Clamps t to 0 to 1, so the result stays on the segment; LerpUnclamped lets it run past
    /// either end.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, FloatMath.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        var sq = v.LengthSquared;
        // Only an over-long vector is rescaled, and its direction is kept. For (0, 3, 4) with a
        // limit of 1, 25 > 1 gives a scale of 1 / 5 and the result (0, 0.6, 0.8).
        return sq > maxLength * maxLength ? v * (maxLength / MathF.Sqrt(sq)) : v;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        var distance = delta.Length;
        // Within reach the exact target is returned, so repeated steps finish on it without
        // overshooting or leaving a rounding remainder. The zero test keeps a negative maxDistance
        // from leading to a division by zero; otherwise a negative value moves away from the
        // target.
        return distance <= maxDistance || distance == 0f ? target : current + delta / distance * maxDistance;
    }

    /// <summary>
    /// Gives the part of v that runs along onNormal. Dividing by the squared length makes a
    /// unit-length onNormal unnecessary: for v = (3, 4, 0) and onNormal = (2, 0, 0) the factor is 6
    /// / 4 = 1.5 and the result is (3, 0, 0).
    /// </summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        var sq = onNormal.LengthSquared;
        // The cutoff applies to the squared length, so it corresponds to a length of about 3e-8.
        return sq < 1e-15f ? Zero : onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>
    /// Removes the part along the normal and leaves the part in the plane. With a zero normal
    /// Project returns zero, so v comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle between the two directions in degrees; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // One root over the product of the squares equals the product of both lengths, so neither
        // input has to be normalised.
        var denominator = MathF.Sqrt(from.LengthSquared * to.LengthSquared);
        if (denominator < 1e-15f)
            return 0f;
        // The clamp keeps rounding from pushing the ratio outside the range of Acos, which would
        // return NaN.
        return MathF.Acos(FloatMath.Clamp(Dot(from, to) / denominator, -1f, 1f)) * FloatMath.RAD_TO_DEG;
    }

    /// <summary>
    /// Compares the distance between the points with the tolerance, both squared, so differences on
    /// several axes add up.
    /// </summary>
    public static bool Approximately(Vector3 a, Vector3 b, float tolerance = 1e-5f) => (a - b).LengthSquared <= tolerance * tolerance;

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.X / d, a.Y / d, a.Z / d);
    /// <summary>
    /// Exact comparison per component; NaN is never equal here, though Equals accepts NaN against
    /// NaN.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator System.Numerics.Vector3(Vector3 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vector3(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public readonly bool Equals(Vector3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", X, Y, Z);
}
