namespace Orvandel.Engine;

/// <summary>
/// A polyline in the interface: a strip through <see cref="Points"/> (the rectangle's units, relative to its
/// pivot) whose width is <see cref="WidthMultiplier"/> times <see cref="WidthCurve"/> and whose colour is the
/// graphic's colour times <see cref="Gradient"/>, both over t = index / (count - 1). Each point's two vertices sit
/// across the segment that ends at it (the first point uses the first segment), so corners are simply bent. The
/// canvas's scale factor s divides the points and multiplies the width: a line keeps its thickness in pixels
/// whatever the scale. Masked and clipped like any graphic; fewer than two points, or no canvas, draw nothing.
/// </summary>
public sealed class UiLine : UiElement
{
    readonly List<Vector2> localVertices = new();
    Vector2[] points = [];
    AnimationCurve widthCurve = AnimationCurve.Constant(0f, 1f, 1f);
    float widthMultiplier = 10f;
    ColorGradient? gradient;

    public UiLine() => RaycastTarget = false;

    public int Count => points.Length;

    public IReadOnlyList<Vector2> Points => points;

    public AnimationCurve WidthCurve { get => widthCurve; set { widthCurve = value ?? AnimationCurve.Constant(0f, 1f, 1f); SetVerticesDirty(); } }

    public float WidthMultiplier { get => widthMultiplier; set { widthMultiplier = value; SetVerticesDirty(); } }

    /// <summary>Colour along the line (none: the graphic's colour throughout).</summary>
    public ColorGradient? Gradient { get => gradient; set { gradient = value; SetVerticesDirty(); } }

    /// <summary>Resizes the points, keeping the first and adding zero points.</summary>
    public void SetVertexCount(int count)
    {
        Array.Resize(ref points, Math.Max(0, count));
        SetVerticesDirty();
    }

    public void SetPosition(int index, Vector2 position)
    {
        points[index] = position;
        SetVerticesDirty();
    }

    public void SetPositions(ReadOnlySpan<Vector2> positions)
    {
        if (points.Length != positions.Length)
            points = new Vector2[positions.Length];
        positions.CopyTo(points);
        SetVerticesDirty();
    }

    /// <summary>The strip's vertices in the rectangle's units, two a point (left then right), as of the last mesh build.</summary>
    public IReadOnlyList<Vector2> LocalVertices => localVertices;

    protected override void PopulateMesh(UiMesh mesh)
    {
        localVertices.Clear();
        var c = Canvas ?? (owner == null ? null : Canvas.NearestAbove(GameObject));
        if (c == null || points.Length < 2)
            return;
        var s = c.RootCanvas.ScaleFactor;
        var halfWidth = widthMultiplier * 0.5f * s;
        var rt = RectTransform;
        var screen = ScreenRect;
        var pivot = rt == null ? screen.Position : new Vector2(screen.X + rt.Pivot.X * screen.Width, screen.Y + rt.Pivot.Y * screen.Height);
        var unit = rt?.UnitScale ?? Vector2.One;
        var last = points.Length - 1;
        for (var i = 0; i <= last; i++)
        {
            var d = i == 0 ? points[1] - points[0] : points[i] - points[i - 1];
            var n = new Vector2(-d.Y, d.X).Normalized;
            var t = i / (float)last;
            var offset = n * (halfWidth * widthCurve.Evaluate(t));
            var q = points[i] * (1f / s);
            var color = (Color32)(gradient == null ? Color : Color * gradient.Evaluate(t));
            localVertices.Add(q + offset);
            localVertices.Add(q - offset);
            mesh.AddVertex(pivot + Vector2.Scale(q + offset, unit), new Vector2(0f, t), color);
            mesh.AddVertex(pivot + Vector2.Scale(q - offset, unit), new Vector2(1f, t), color);
            if (i > 0)
            {
                var b = 2 * (i - 1);
                mesh.AddTriangle(b, b + 2, b + 1);
                mesh.AddTriangle(b + 1, b + 2, b + 3);
            }
        }
    }
}
