namespace Orvandel.Engine;

/// <summary>Debug drawing for <c>OnDrawGizmos</c>: lines and solid boxes in world space, collected into the engine's <see cref="GizmoList"/>.</summary>
public static class Gizmos
{
    /// <summary>Colour of the shapes drawn next.</summary>
    public static Color Color { get; set; } = Color.White;

    public static void DrawLine(Vector3 from, Vector3 to) => GameEngine.Current?.GizmoList.Add(new GizmoLine(from, to, Color));

    /// <summary>A solid box in the current <see cref="Color"/> (its alpha makes it see-through).</summary>
    public static void DrawCube(Vector3 center, Vector3 size) => GameEngine.Current?.GizmoList.Add(new GizmoBox(center, size, Color));

    public static void DrawWireCube(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            c[i] = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);

        // Each corner joins the corners that differ from it in exactly one axis bit.
        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                    DrawLine(c[i], c[i | bit]);
            }
        }
    }

    /// <summary>Three circles of 24 segments around the world axes.</summary>
    public static void DrawWireSphere(Vector3 center, float radius)
    {
        const int segments = 24;
        for (var axis = 0; axis < 3; axis++)
        {
            var previous = Point(axis, 0);
            for (var i = 1; i <= segments; i++)
            {
                var next = Point(axis, i);
                DrawLine(previous, next);
                previous = next;
            }
        }

        Vector3 Point(int axis, int i)
        {
            var a = i * (2f * MathF.PI / segments);
            float s = MathF.Sin(a) * radius, k = MathF.Cos(a) * radius;
            return center + axis switch
            {
                0 => new Vector3(0f, s, k),
                1 => new Vector3(s, 0f, k),
                _ => new Vector3(s, k, 0f),
            };
        }
    }

    public static void DrawRay(Vector3 from, Vector3 direction) => DrawLine(from, from + direction);
}
