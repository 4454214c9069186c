namespace Orvandel.Engine;

/// <summary>
/// Something drawn in the world. Renderers hold plain data; the host reads them from the <see cref="RenderList"/>
/// and draws them with the object's <see cref="Transform.LocalToWorldMatrix"/>.
/// </summary>
public abstract class Renderer : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Lower values are drawn first among renderers seen by the same camera.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The world placement the host draws with.</summary>
    public Matrix4x4 WorldMatrix => Transform.LocalToWorldMatrix;
}
