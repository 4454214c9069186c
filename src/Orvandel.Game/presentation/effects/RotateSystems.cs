using Orvandel.Engine;

namespace BrenkCommon.Client.Vfx;

/// <summary>Turns its node about the chosen axes at a speed drawn once per start between <see cref="min"/> and <see cref="max"/> degrees a second.</summary>
public sealed class RotateSystems : Component
{
    public float min;
    public float max = 30f;
    public bool x = true;
    public bool y = true;
    public bool z = true;
    public float amount;
    public Transform? xForm;

    protected override void OnStarted()
    {
        amount = CosmeticRandom.Range(min, max);
        xForm = Transform;
    }

    protected override void OnUpdate()
    {
        if (xForm == null)
            return;
        var step = Engine.Time.DeltaTime * amount;
        if (x)
            xForm.Rotate(Vector3.Right, step);
        if (y)
            xForm.Rotate(Vector3.Up, step);
        if (z)
            xForm.Rotate(Vector3.Forward, step);
    }
}

/// <summary>Switches <see cref="vfxObject"/> on at start with a chance of 1 in <see cref="maxExclusive"/> (always for 0 or 1).</summary>
public sealed class RandomVFXEnable : Component
{
    public int maxExclusive;
    public GameObject? vfxObject;

    protected override void OnStarted()
    {
        if (vfxObject == null || vfxObject.IsDestroyed)
            return;
        if (maxExclusive <= 1 || CosmeticRandom.Range(0, maxExclusive) == 0)
            vfxObject.SetActive(true);
    }
}
