namespace Orvandel.Engine;

/// <summary>
/// Everything to draw for one frame, in order: each camera pass (rising depth), then the interface items over
/// all of it, then the gizmo lines (when gizmos are on). Built by <see cref="GameEngine.BuildRenderList"/>; the
/// lists are reused from frame to frame, so a host must not keep them.
/// </summary>
public sealed class RenderList
{
    internal readonly List<CameraPass> cameraPasses = new();
    internal readonly List<CameraPass> texturePasses = new();
    internal readonly List<UiElement> uiItems = new();

    internal RenderList(TextureRegistry textures, GizmoList gizmos, SceneLighting? lighting = null)
    {
        Lighting = lighting ?? new SceneLighting();
        Textures = textures;
        Gizmos = gizmos;
    }

    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    /// <summary>The passes of the cameras that draw to the screen.</summary>
    public IReadOnlyList<CameraPass> CameraPasses => cameraPasses;

    /// <summary>The passes of the cameras that draw into a created render texture (their pass's <see cref="CameraPass.Target"/>), drawn before the screen's.</summary>
    public IReadOnlyList<CameraPass> TexturePasses => texturePasses;

    /// <summary>Interface items, back to front.</summary>
    public IReadOnlyList<UiElement> UiItems => uiItems;

    /// <summary>Where texture names resolve.</summary>
    public TextureRegistry Textures { get; }

    /// <summary>The light lit meshes are shaded with.</summary>
    public SceneLighting Lighting { get; }

    public GizmoList Gizmos { get; }

    /// <summary>The immediate-mode interface whose commands this frame drew (over everything else).</summary>
    public ImmediateGui? Gui { get; internal set; }

    /// <summary>Whether the gizmo lines belong to this frame (gizmos are on).</summary>
    public bool DrawGizmos { get; internal set; }
}
