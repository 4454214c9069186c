/*
 * Stores a box as centre and half-size and works out its corners, Min and Max, on each read.
 * Growing the box goes through SetMinMax, which turns corners back into the stored form, while the
 * containment, overlap, nearest-point and ray queries compare against the corners. Those queries
 * expect Min not to exceed Max on any axis, and they count the faces as part of the box.
 */
namespace Orvandel.Engine;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Center { get; set; }

    /// <summary>Half the size along each axis.</summary>
    public Vector3 Extents { get; set; }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Extents = (max - min) * 0.5f;
        // Reads the Extents just set, so it must come second: min 2 and max 6 give Extents 2, then
        // Center 4.
        Center = min + Extents;
    }

    public readonly bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>
    /// Both corners are computed from the old box before SetMinMax writes. A default box is a point
    /// at the origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    /// <summary>
    /// <paramref name="all"/> grown by the min and max corners of <paramref name="local"/> carried by
    /// <paramref name="matrix"/>; with none yet, the box starts at the first corner. Adding a mesh's box after
    /// another gives the box around a whole model.
    /// </summary>
    public static Bounds? EncapsulateCorners(Bounds? all, Matrix4x4 matrix, Bounds local)
    {
        foreach (var corner in new[] { local.Min, local.Max })
        {
            var p = matrix.MultiplyPoint3x4(corner);
            if (all is { } a)
            {
                // The pattern copies the struct out of the nullable, so the grown copy must be
                // stored back.
                a.Encapsulate(p);
                all = a;
            }
            else
            {
                all = new Bounds(p, Vector3.Zero);
            }
        }

        return all;
    }

    public readonly bool Intersects(Bounds other)
    {
        Vector3 a = Min, b = Max, c = other.Min, d = other.Max;
        // A gap on one axis is enough to separate the boxes.
        return a.X <= d.X && b.X >= c.X && a.Y <= d.Y && b.Y >= c.Y && a.Z <= d.Z && b.Z >= c.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, Min), Max);

    /// <summary>Slab test. True with the entry distance (0 when the origin is inside) when the ray meets the box.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var min = Min;
        var max = Max;
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var origin = ray.Origin[axis];
            var direction = ray.Direction[axis];
            // Dividing by a near-zero direction could give infinity or NaN; such a ray stays in or
            // out of this slab throughout.
            if (MathF.Abs(direction) < 1e-12f)
            {
                if (origin < min[axis] || origin > max[axis])
                {
                    distance = 0f;
                    return false;
                }

                continue;
            }

            var t1 = (min[axis] - origin) / direction;
            var t2 = (max[axis] - origin) / direction;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            // Box -1..1, origin (-3, 0, 0), direction (1, 0, 0): X gives near 2 and far 4, Y and Z
            // are skipped, distance is 2.
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            // Either the ray leaves one slab before entering another, or the box lies behind it.
            if (near > far || far < 0f)
            {
                distance = 0f;
                return false;
            }
        }

        distance = MathF.Max(near, 0f);
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds other) => Center.Equals(other.Center) && Extents.Equals(other.Extents);
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
