namespace Orvandel.Engine;

/// <summary>Triangles with optional per-vertex colours and texture coordinates, in the owning object's local space.</summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] triangles = Array.Empty<int>();

    public string Name { get; set; } = "Mesh";

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? Array.Empty<Vector3>();
            RecalculateBounds();
            Version++;
        }
    }

    /// <summary>Vertex indices, three per triangle, wound clockwise when seen from the front.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            var list = value ?? Array.Empty<int>();
            if (list.Length % 3 != 0)
                throw new ArgumentException($"mesh \"{Name}\": {list.Length} indices is not a whole number of triangles");
            foreach (var index in list)
            {
                if ((uint)index >= (uint)vertices.Length)
                    throw new ArgumentException($"mesh \"{Name}\": index {index} is outside the {vertices.Length} vertices");
            }

            triangles = list;
            Version++;
        }
    }

    public Color32[]? Colors { get; set; }

    public Vector2[]? Uvs { get; set; }

    public Bounds Bounds { get; private set; }

    /// <summary>Goes up on every change, so a host can rebuild its buffers.</summary>
    public int Version { get; private set; }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var b = new Bounds(vertices[0], Vector3.Zero);
        for (var i = 1; i < vertices.Length; i++)
            b.Encapsulate(vertices[i]);
        Bounds = b;
    }

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var h = size * 0.5f;
        var mesh = new Mesh { Name = "Box" };
        var v = new List<Vector3>();
        var t = new List<int>();

        // Each face: its normal and two axes across it, so the four corners come out in order.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            var start = v.Count;
            var c = Vector3.Scale(normal, h);
            var du = Vector3.Scale(u, h);
            var dw = Vector3.Scale(w, h);
            v.Add(c - du - dw);
            v.Add(c - du + dw);
            v.Add(c + du + dw);
            v.Add(c + du - dw);
            t.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        Face(Vector3.Back, Vector3.Right, Vector3.Up);
        Face(Vector3.Forward, Vector3.Left, Vector3.Up);
        Face(Vector3.Right, Vector3.Forward, Vector3.Up);
        Face(Vector3.Left, Vector3.Back, Vector3.Up);
        Face(Vector3.Up, Vector3.Right, Vector3.Forward);
        Face(Vector3.Down, Vector3.Right, Vector3.Back);
        mesh.Vertices = v.ToArray();
        mesh.Triangles = t.ToArray();
        return mesh;
    }

    /// <summary>A quad in the local x-y plane, centred on the origin, facing -z (towards a camera looking along +z).</summary>
    public static Mesh CreateQuad(Vector2 size)
    {
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        return new Mesh
        {
            Name = "Quad",
            Vertices = [new(-hx, -hy, 0f), new(-hx, hy, 0f), new(hx, hy, 0f), new(hx, -hy, 0f)],
            Triangles = [0, 1, 2, 0, 2, 3],
            Uvs = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
        };
    }
}
