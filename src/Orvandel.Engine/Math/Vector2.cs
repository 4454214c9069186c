/*
 * Provides 2D float arithmetic as a mutable value type: the static helpers and operators return
 * new vectors, and only the fields and the indexer change one in place. Length-based helpers build
 * on Length and LengthSquared, and the interpolating and angle helpers rely on FloatMath for
 * clamping and degree conversion. Conversions link it to Vector3 and to System.Numerics.
 */
using System.Globalization;

namespace Orvandel.Engine;

/// <summary>A 2D vector of floats: screen positions, UI sizes, texture coordinates.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float X;
    public float Y;

    public Vector2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Vector2 Zero => default;
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 Right => new(1f, 0f);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);
    /// <summary>
    /// Spares the square root, which is enough for comparing lengths as long as the other side is
    /// squared too.
    /// </summary>
    public readonly float LengthSquared => X * X + Y * Y;

    /// <summary>This vector scaled to length 1; the zero vector when it is too short to have a direction.</summary>
    public readonly Vector2 Normalized
    {
        get
        {
            var length = Length;
            // The cutoff keeps a tiny length from being divided by, so callers must expect a zero
            // vector and not rely on length 1.
            return length > 1e-5f ? new Vector2(X / length, Y / length) : Zero;
        }
    }

    public float this[int index]
    {
        readonly get => index switch { 0 => X, 1 => Y, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Length;
    /// <summary>
    /// Clamping t keeps the result between a and b; LerpUnclamped extrapolates when t is outside 0
    /// to 1.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, FloatMath.Clamp01(t));
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        var sq = v.LengthSquared;
        // Comparing squares means the root is taken only when shortening is needed. For (3, 4) and
        // a limit of 2.5, 25 > 6.25, so the scale is 2.5 / 5 and the result is (1.5, 2).
        return sq > maxLength * maxLength ? v * (maxLength / MathF.Sqrt(sq)) : v;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var delta = target - current;
        var distance = delta.Length;
        // Returning the target itself when it is within reach prevents overshoot and lands on it
        // exactly. The zero test matters for a negative maxDistance, where the first test fails
        // and the division would give NaN. From (0, 0) to (10, 0) with a step of 3 the result is
        // (3, 0).
        return distance <= maxDistance || distance == 0f ? target : current + delta / distance * maxDistance;
    }

    /// <summary>Unsigned angle between the two directions in degrees; 0 when either is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared * to.LengthSquared);
        if (denominator < 1e-15f)
            return 0f;
        // Rounding can push the ratio slightly beyond 1 for parallel vectors, and Acos would then
        // return NaN; the clamp prevents that.
        return MathF.Acos(FloatMath.Clamp(Dot(from, to) / denominator, -1f, 1f)) * FloatMath.RAD_TO_DEG;
    }

    /// <summary>
    /// The tolerance is a straight-line distance between the two points, not a limit per component,
    /// and a distance equal to it still passes.
    /// </summary>
    public static bool Approximately(Vector2 a, Vector2 b, float tolerance = 1e-5f) => (a - b).LengthSquared <= tolerance * tolerance;

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.X * d, a.Y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.X * d, a.Y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.X / d, a.Y / d);
    /// <summary>
    /// Exact float comparison, so a vector holding NaN is unequal to itself here, while Equals
    /// treats NaN as equal to NaN. Use Approximately for computed values.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0f);
    /// <summary>
    /// Explicit because z is dropped; the opposite conversion loses nothing and fills z with 0.
    /// </summary>
    public static explicit operator Vector2(Vector3 v) => new(v.X, v.Y);
    public static implicit operator System.Numerics.Vector2(Vector2 v) => new(v.X, v.Y);
    public static implicit operator Vector2(System.Numerics.Vector2 v) => new(v.X, v.Y);

    public readonly bool Equals(Vector2 other) => X.Equals(other.X) && Y.Equals(other.Y);
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", X, Y);
}
