namespace Orvandel.Engine;

/// <summary>
/// A box that ray queries can hit: <see cref="Size"/> in local units around <see cref="Center"/>. A size of 0 along
/// an axis makes a flat panel that rays crossing it still hit. It is hit only while enabled on an active object.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Center { get; set; }

    /// <summary>The box in local space.</summary>
    public Bounds LocalBounds => new(Center, Size);

    /// <summary>Where the world ray <paramref name="ray"/> first meets the box, as a distance along it; false when it misses.</summary>
    public bool Raycast(Ray ray, out float distance, out Vector3 point)
    {
        var toLocal = Transform.WorldToLocalMatrix;
        var localOrigin = toLocal.MultiplyPoint3x4(ray.Origin);
        var localDirection = toLocal.MultiplyVector(ray.Direction);
        if (localDirection == Vector3.Zero || !LocalBounds.IntersectRay(new Ray(localOrigin, localDirection), out var localDistance))
        {
            distance = 0f;
            point = Vector3.Zero;
            return false;
        }

        point = Transform.TransformPoint(new Ray(localOrigin, localDirection).GetPoint(localDistance));
        distance = Vector3.Distance(ray.Origin, point);
        return true;
    }
}

/// <summary>What a ray query hit: the collider, its object, the world point and the distance from the ray's origin.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>Ray queries against the colliders of the running scenes.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// The nearest collider of the current engine's running scenes that <paramref name="ray"/> meets within
    /// <paramref name="maxDistance"/>, on a layer of <paramref name="layerMask"/> (bit n for layer n); false when none.
    /// Ties go to the collider found first in hierarchy order.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var engine = GameEngine.Current;
        if (engine == null)
            return false;
        var best = new Best { Distance = maxDistance };
        var scenes = engine.Scenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var scene = scenes[s];
            if (!scene.IsRunning)
                continue;
            for (var r = 0; r < scene.RootCount; r++)
                Visit(scene.GetRoot(r), ray, layerMask, ref best);
        }

        if (best.Collider == null)
            return false;
        hit = new RaycastHit(best.Collider, best.Point, best.Distance);
        return true;
    }

    struct Best
    {
        public BoxCollider? Collider;
        public Vector3 Point;
        public float Distance;
    }

    static void Visit(GameObject node, Ray ray, int layerMask, ref Best best)
    {
        if (!node.ActiveInHierarchy)
            return;
        if ((layerMask & (1 << node.Layer)) != 0 && node.GetComponent<BoxCollider>() is { IsActiveAndEnabled: true } collider &&
            collider.Raycast(ray, out var distance, out var point) && (distance < best.Distance || (best.Collider == null && distance <= best.Distance)))
        {
            best.Collider = collider;
            best.Point = point;
            best.Distance = distance;
        }

        for (var i = 0; i < node.ChildCount; i++)
            Visit(node.GetChild(i), ray, layerMask, ref best);
    }
}
