using Orvandel.Engine;

/// <summary>Turns its node by the three speeds (degrees a second) each frame, as one rotation; stands still while the game is paused.</summary>
public sealed class RotateThisVFX : Component
{
    public float rotationSpeedX = 90f;
    public float rotationSpeedY;
    public float rotationSpeedZ;

    protected override void OnUpdate()
    {
        var dt = Engine.Time.DeltaTime;
        if (dt == 0f)
            return;
        Transform.Rotate(new Vector3(rotationSpeedX * dt, rotationSpeedY * dt, rotationSpeedZ * dt));
    }
}

/// <summary>Slides the main texture of the mesh on its object by game time since start: offset = (t × <see cref="m_SpeedU"/>, t × <see cref="m_SpeedV"/>).</summary>
public class WaterFlow : Component
{
    public float m_SpeedU = 0.1f;
    public float m_SpeedV = -0.1f;
    public Renderer? waterRenderer;
    double startTime;

    protected override void OnStarted()
    {
        waterRenderer = GetComponent<Renderer>();
        startTime = Engine.Time.ScaledTime;
    }

    protected override void OnUpdate()
    {
        if (waterRenderer == null || waterRenderer.IsDestroyed)
            return;
        var t = (float)(Engine.Time.ScaledTime - startTime);
        Apply(waterRenderer, new Vector2(t * m_SpeedU, t * m_SpeedV));
    }

    /// <summary>Puts the offset on the renderer's main texture.</summary>
    protected virtual void Apply(Renderer renderer, Vector2 offset)
    {
        if (renderer is MeshRenderer mesh)
            mesh.TextureOffset = offset;
    }
}

/// <summary>
/// <see cref="WaterFlow"/> for the renderer's second texture layer. Renderers here draw one material, so the offset
/// goes to the material's "_DetailTex_Offset" colour property (x, y) for a drawing that layers a second texture; a
/// renderer without a material is left alone.
/// </summary>
public sealed class WaterFlow2 : WaterFlow
{
    public const string SecondOffsetProperty = "_DetailTex_Offset";

    protected override void Apply(Renderer renderer, Vector2 offset)
    {
        if (renderer.SharedMaterial == null)
            return;
        renderer.Material.SetColor(SecondOffsetProperty, new Color(offset.X, offset.Y, 0f, 0f));
    }
}
