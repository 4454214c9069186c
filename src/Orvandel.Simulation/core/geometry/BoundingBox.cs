/*
 * Holds an axis-aligned box as two corners, stored as given without ordering them, and can grow
 * one around a point sequence in a single pass.
 */
namespace XnaGeometry;

/// <summary>An axis-aligned box.</summary>
public struct BoundingBox
{
    public const int CornerCount = 8;

    public Vector3 Min;
    public Vector3 Max;

    public BoundingBox(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>The smallest box holding every point.</summary>
    /// <exception cref="ArgumentNullException">No sequence.</exception>
    /// <exception cref="ArgumentException">The sequence holds no point.</exception>
    public static BoundingBox CreateFromPoints(IEnumerable<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);

        // The seeds are inverted so that the first point replaces both: (1, 5, 0) then (3, 2, 0)
        // gives min (1, 2, 0) and max (3, 5, 0).
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        var any = false;
        foreach (var p in points)
        {
            any = true;
            min = new Vector3(Math.Min(min.X, p.X), Math.Min(min.Y, p.Y), Math.Min(min.Z, p.Z));
            max = new Vector3(Math.Max(max.X, p.X), Math.Max(max.Y, p.Y), Math.Max(max.Z, p.Z));
        }

        // Without this check an empty sequence would return the inverted seeds as a box.
        if (!any)
            throw new ArgumentException("a bounding box needs at least one point", nameof(points));

        return new BoundingBox(min, max);
    }
}
