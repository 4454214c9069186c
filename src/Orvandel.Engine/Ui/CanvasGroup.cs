namespace Orvandel.Engine;

/// <summary>
/// Applies to everything below it: an alpha multiplied into every graphic, whether selectables are interactable,
/// and whether its graphics take pointers. Groups nest (alphas multiply, flags and) unless
/// <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;
    bool interactable = true;
    bool blocksRaycasts = true;
    bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set
        {
            var v = FloatMath.Clamp01(value);
            if (v == alpha)
                return;
            alpha = v;
            UiSystem.MarkDirtyFor(this);
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            UiSystem.MarkDirtyFor(this);
        }
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set
        {
            blocksRaycasts = value;
            UiSystem.MarkDirtyFor(this);
        }
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set
        {
            ignoreParentGroups = value;
            UiSystem.MarkDirtyFor(this);
        }
    }

    protected override void OnEnabled() => UiSystem.MarkDirtyFor(this);

    protected override void OnDisabled() => UiSystem.MarkDirtyFor(this);
}
