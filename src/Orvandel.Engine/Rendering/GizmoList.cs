namespace Orvandel.Engine;

/// <summary>One debug line in world space.</summary>
public readonly record struct GizmoLine(Vector3 From, Vector3 To, Color Color);

/// <summary>One solid debug box in world space, axis-aligned, usually translucent.</summary>
public readonly record struct GizmoBox(Vector3 Center, Vector3 Size, Color Color);

/// <summary>The debug lines and solid boxes drawn in the last gizmo pass.</summary>
public sealed class GizmoList
{
    readonly List<GizmoLine> lines = new();
    readonly List<GizmoBox> boxes = new();

    public IReadOnlyList<GizmoLine> Lines => lines;

    public IReadOnlyList<GizmoBox> Boxes => boxes;

    internal void Add(GizmoLine line) => lines.Add(line);

    internal void Add(GizmoBox box) => boxes.Add(box);

    internal void Clear()
    {
        lines.Clear();
        boxes.Clear();
    }
}
