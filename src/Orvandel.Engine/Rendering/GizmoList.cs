namespace Orvandel.Engine;

/// <summary>One debug line in world space.</summary>
public readonly record struct GizmoLine(Vector3 From, Vector3 To, Color Color);

/// <summary>The debug lines drawn in the last gizmo pass.</summary>
public sealed class GizmoList
{
    readonly List<GizmoLine> lines = new();

    public IReadOnlyList<GizmoLine> Lines => lines;

    internal void Add(GizmoLine line) => lines.Add(line);

    internal void Clear() => lines.Clear();
}
