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

    Material? sharedMaterial;
    Material? instanceMaterial;

    /// <summary>The material this renderer draws with, possibly shared with others (null: none).</summary>
    public Material? SharedMaterial
    {
        get => instanceMaterial ?? sharedMaterial;
        set
        {
            sharedMaterial = value;
            instanceMaterial = null;
        }
    }

    /// <summary>
    /// This renderer's own copy of its material, made on first use (named "… (Instance)"), so changes touch only
    /// this renderer. With no material a blank one is made.
    /// </summary>
    public Material Material
    {
        get
        {
            if (instanceMaterial == null)
            {
                instanceMaterial = sharedMaterial != null ? new Material(sharedMaterial) : new Material("Default");
                instanceMaterial.Name += " (Instance)";
            }

            return instanceMaterial;
        }
        set
        {
            sharedMaterial = value;
            instanceMaterial = null;
        }
    }

    /// <summary>Whether this renderer already has its own copy of the material.</summary>
    public bool HasMaterialInstance => instanceMaterial != null;

    /// <summary>The tint the host draws with: <see cref="Color"/> times the material's colour and alpha.</summary>
    public Color DrawColor => SharedMaterial is { } m ? Color * m.DrawColor : Color;

    protected override void OnCloned(Component source)
    {
        // A copy gets its own copy of an instance material; shared materials stay shared.
        if (instanceMaterial != null)
            instanceMaterial = new Material(instanceMaterial) { Name = instanceMaterial.Name };
    }
}
