namespace Orvandel.Engine;

/// <summary>Draws a box of one colour: <see cref="Size"/> in local units around <see cref="Center"/>.</summary>
public sealed class BoxRenderer : Renderer
{
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Center { get; set; }

    /// <summary>Edges only instead of solid faces.</summary>
    public bool Wireframe { get; set; }

    /// <summary>The box in local space.</summary>
    public Bounds LocalBounds => new(Center, Size);
}
