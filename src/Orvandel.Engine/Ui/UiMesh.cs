namespace Orvandel.Engine;

/// <summary>
/// Triangles of an interface element in screen pixels (origin lower left): positions, texture coordinates (0..1,
/// v up) and colours per vertex, and three indices per triangle. Reused: an element fills the same mesh again.
/// </summary>
public sealed class UiMesh
{
    readonly List<Vector2> positions = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color32> colors = new();
    readonly List<int> indices = new();

    public IReadOnlyList<Vector2> Positions => positions;

    public IReadOnlyList<Vector2> Uvs => uvs;

    public IReadOnlyList<Color32> Colors => colors;

    public IReadOnlyList<int> Indices => indices;

    public int VertexCount => positions.Count;

    /// <summary>Changes whenever the mesh is built again.</summary>
    public int Version { get; internal set; }

    public void Clear()
    {
        positions.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        positions.Add(position);
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A rectangle showing the <paramref name="uv"/> part of the texture.</summary>
    public void AddQuad(Rect rect, Rect uv, Color32 color)
    {
        if (rect.Width == 0f || rect.Height == 0f)
            return;
        var i = AddVertex(new Vector2(rect.XMin, rect.YMin), new Vector2(uv.XMin, uv.YMin), color);
        AddVertex(new Vector2(rect.XMin, rect.YMax), new Vector2(uv.XMin, uv.YMax), color);
        AddVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(uv.XMax, uv.YMax), color);
        AddVertex(new Vector2(rect.XMax, rect.YMin), new Vector2(uv.XMax, uv.YMin), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>The bounding box of the vertices (zero when empty).</summary>
    public Rect Bounds()
    {
        if (positions.Count == 0)
            return default;
        var min = positions[0];
        var max = positions[0];
        for (var i = 1; i < positions.Count; i++)
        {
            min = Vector2.Min(min, positions[i]);
            max = Vector2.Max(max, positions[i]);
        }

        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
