using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// One room on screen: its model (or a block where the model is missing) standing on the room's lower left corner,
/// with the team colour on its banners, a storage fill level for harvesters, and the selected and invalid looks of
/// build mode.
/// </summary>
public sealed class RoomRenderObject : Component
{
    public static readonly Color SelectedTint = new(1.25f, 1.2f, 0.85f);
    public static readonly Color InvalidTint = new(1.3f, 0.45f, 0.4f);

    readonly List<(Renderer Renderer, Color Color)> renderers = new();
    ModelInstance? model;
    MeshRenderer? fill;
    bool selected;
    bool invalid;

    public IRoom? Room { get; private set; }

    public string ModelName { get; private set; } = "";

    public bool HasModel => model != null;

    /// <summary>The room's model object (banners and storage levels sit under it), or null.</summary>
    public GameObject? ModelObject => model?.GameObject;

    public bool Selected
    {
        get => selected;
        set
        {
            selected = value;
            ApplyLook();
        }
    }

    public bool Invalid
    {
        get => invalid;
        set
        {
            invalid = value;
            ApplyLook();
        }
    }

    /// <summary>How full the room's storage is, 0..1 (harvesters show it as a heap); -1 hides it.</summary>
    public float StorageFill { get; private set; } = -1f;

    /// <summary>Builds the room's look under this object; <paramref name="size"/> is the room's extent in world units.</summary>
    public void Build(IRoom room, string modelName, Vector3 size, Color teamColor)
    {
        Room = room;
        ModelName = modelName ?? "";
        var asset = FortressModels.Get(ModelName);
        if (asset != null)
        {
            var go = asset.Instantiate(GameObject.Scene, Transform);
            go.Transform.LocalPosition = Vector3.Zero;
            model = go.GetComponent<ModelInstance>();
            model?.SetTeamColor(teamColor);
        }
        else
        {
            var block = new GameObject("block", GameObject.Scene);
            block.Transform.SetParent(Transform, false);
            var mesh = block.AddComponent<MeshRenderer>();
            mesh.Mesh = Mesh.CreateBox(new Vector3(size.X - 1f, size.Y - 1f, 10f));
            mesh.Lit = true;
            mesh.Color = new Color(0.55f, 0.5f, 0.45f);
            block.Transform.LocalPosition = new Vector3(size.X / 2f, size.Y / 2f, 6f);
        }

        renderers.Clear();
        foreach (var r in GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            renderers.Add((r, r.Color));
    }

    /// <summary>Shows a storage heap filled to <paramref name="fraction"/> (clamped to 0..1); a negative value hides it.</summary>
    public void SetStorageFill(float fraction, Vector3 size)
    {
        if (fraction < 0f || float.IsNaN(fraction))
        {
            StorageFill = -1f;
            if (fill != null)
                fill.Enabled = false;
            return;
        }

        StorageFill = FloatMath.Clamp01(fraction);
        if (fill == null)
        {
            var go = new GameObject("storage", GameObject.Scene);
            go.Transform.SetParent(Transform, false);
            fill = go.AddComponent<MeshRenderer>();
            fill.Mesh = Mesh.CreateBox(Vector3.One);
            fill.Lit = true;
            fill.Color = new Color(0.95f, 0.78f, 0.25f);
        }

        fill.Enabled = StorageFill > 0f;
        var height = MathF.Max(0.01f, StorageFill * size.Y * 0.35f);
        fill.Transform.LocalScale = new Vector3(size.X * 0.3f, height, 4f);
        fill.Transform.LocalPosition = new Vector3(size.X * 0.75f, 1.5f + height / 2f, 4f);
    }

    public static readonly int CelebrateStateHash = Animator.StringToHash("Celebrate");

    /// <summary>Plays the model's celebration once from its start, when it has one (a "Celebrate" state, else trigger).</summary>
    public void Celebrate()
    {
        var animator = GameObject.GetComponentInChildren<Animator>();
        if (animator == null)
            return;
        if (animator.IsInitialized && animator.HasState(0, CelebrateStateHash))
            animator.Play(CelebrateStateHash, 0, 0f);
        else
            animator.SetTrigger("Celebrate");
    }

    void ApplyLook()
    {
        var tint = invalid ? InvalidTint : selected ? SelectedTint : Color.White;
        foreach (var (r, c) in renderers)
            r.Color = new Color(MathF.Min(1f, c.R * tint.R), MathF.Min(1f, c.G * tint.G), MathF.Min(1f, c.B * tint.B), c.A);
    }
}
