/*
 * Holds a rectangle as a corner and a size, and works out edges, centre and hit tests from those
 * four floats on demand. Width and Height may be negative: the edge properties sort each pair, and
 * Contains, Overlaps and NormalizedToPoint read the sorted edges instead of the raw fields. The
 * setters change the stored fields in place, and since this is a value type, assigning it makes an
 * independent copy.
 */
using System.Globalization;

namespace Orvandel.Engine;

/// <summary>A 2D axis-aligned rectangle given by its lower-left corner and size (y grows upwards).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect Zero => default;

    /// <summary>
    /// The size is a plain difference, so a maximum below its minimum gives a negative size and not
    /// an error.
    /// </summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// With X = 5 and Width = -3 this gives 2, and XMax gives 5.
    /// </summary>
    public readonly float XMin => MathF.Min(X, X + Width);
    public readonly float XMax => MathF.Max(X, X + Width);
    public readonly float YMin => MathF.Min(Y, Y + Height);
    public readonly float YMax => MathF.Max(Y, Y + Height);

    public Vector2 Position
    {
        readonly get => new(X, Y);
        set
        {
            X = value.X;
            Y = value.Y;
        }
    }

    public Vector2 Size
    {
        readonly get => new(Width, Height);
        set
        {
            Width = value.X;
            Height = value.Y;
        }
    }

    public Vector2 Center
    {
        readonly get => new(X + Width * 0.5f, Y + Height * 0.5f);
        // Moves the corner and keeps the size, so set Size first when changing both; a later Size
        // change would shift the centre.
        set
        {
            X = value.X - Width * 0.5f;
            Y = value.Y - Height * 0.5f;
        }
    }

    public readonly Vector2 Min => new(XMin, YMin);
    public readonly Vector2 Max => new(XMax, YMax);

    /// <summary>True when the point lies inside; the lower and left edges count, the upper and right do not.</summary>
    public readonly bool Contains(Vector2 point) => point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The point at normalised coordinates (0,0 = lower left, 1,1 = upper right).</summary>
    public readonly Vector2 NormalizedToPoint(Vector2 normalized) =>
        new(FloatMath.LerpUnclamped(XMin, XMax, normalized.X), FloatMath.LerpUnclamped(YMin, YMax, normalized.Y));

    /// <summary>
    /// An axis of zero size yields 0 to avoid dividing by zero. The result is not clamped: with X =
    /// 10 and Width = 20, 15 gives 0.25 and 40 gives 1.5.
    /// </summary>
    public readonly Vector2 PointToNormalized(Vector2 point) =>
        new(Width != 0f ? (point.X - X) / Width : 0f, Height != 0f ? (point.Y - Y) / Height : 0f);

    /// <summary>
    /// Goes through float.Equals, so NaN fields match each other here, unlike with the float ==
    /// operator.
    /// </summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Width.Equals(other.Width) && Height.Equals(other.Height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", X, Y, Width, Height);
}
