namespace Orvandel.Engine;

/// <summary>
/// On the root of a placed <see cref="ModelAsset"/>: its parts by name, its renderers, and the two looks the game sets
/// on a whole model, the team colour of its accent parts and its opacity.
/// </summary>
public sealed class ModelInstance : Component
{
    readonly List<MeshRenderer> renderers = new();

    public ModelAsset? Asset { get; internal set; }

    /// <summary>A part (bone) by exact name, depth first below the root; null when there is none.</summary>
    public Transform? FindBone(string name) => Transform.FindDescendant(name);

    /// <summary>Every mesh renderer of the model, inactive parts included, in hierarchy order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers
    {
        get
        {
            renderers.Clear();
            GameObject.GetComponentsInChildren(renderers, true);
            return renderers;
        }
    }

    /// <summary>Gives the accent parts their own material in <paramref name="color"/> ("_Color" and "_AccentColor").</summary>
    public void SetTeamColor(Color color)
    {
        foreach (var r in Renderers)
        {
            if (r.SharedMaterial is { } m && m.IsKeywordEnabled(ModelAsset.AccentKeyword))
            {
                r.Material.Color = color;
                r.Material.SetColor(Material.AccentColorProperty, color);
            }
        }
    }

    /// <summary>Sets "_Alpha" on every part's own material (0 clear … 1 opaque); below 1 they draw as see-through.</summary>
    public void SetAlpha(float alpha)
    {
        var a = FloatMath.Clamp01(float.IsFinite(alpha) ? alpha : 1f);
        foreach (var r in Renderers)
        {
            r.Material.SetFloat(Material.AlphaProperty, a);
            r.Material.RenderQueue = a < 1f ? 3000 : 2000;
        }
    }
}
