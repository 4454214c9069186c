namespace Orvandel.Engine;

/// <summary>
/// Moves a world text (a <see cref="TextRenderer"/> on the same object) up and out of sight: it rises at
/// <see cref="RiseSpeed"/>, scales by <see cref="ScaleOverLife"/> and fades by <see cref="AlphaOverLife"/> over
/// <see cref="Lifetime"/> seconds, then deactivates its object (a pool can take it back) or is destroyed.
/// </summary>
public sealed class FloatingTextMotion : Component
{
    TextRenderer? text;
    Vector3 startScale = Vector3.One;
    Color baseColor = Color.White;
    Color baseOutline = Color.Clear;
    float age;

    public float Lifetime { get; set; } = 1.2f;

    public Vector3 RiseSpeed { get; set; } = new(0f, 1.2f, 0f);

    /// <summary>Scale multiplier over 0..1 of life; null keeps the scale.</summary>
    public AnimationCurve? ScaleOverLife { get; set; }

    /// <summary>Alpha multiplier over 0..1 of life; null keeps it.</summary>
    public AnimationCurve? AlphaOverLife { get; set; }

    /// <summary>At the end: true destroys the object, false deactivates it.</summary>
    public bool DestroyAtEnd { get; set; } = true;

    public float Age => age;

    /// <summary>Starts the motion over with the text's current colour and scale.</summary>
    public void Restart()
    {
        text = GetComponent<TextRenderer>();
        age = 0f;
        startScale = Transform.LocalScale;
        if (text != null)
        {
            baseColor = text.Color;
            baseOutline = text.OutlineColor;
        }

        Apply();
    }

    protected override void OnEnabled() => Restart();

    protected override void OnUpdate()
    {
        var dt = Engine.Time.DeltaTime;
        age += dt;
        Transform.Position += RiseSpeed * dt;
        if (age >= Lifetime)
        {
            if (DestroyAtEnd)
                GameObject.Destroy();
            else
                GameObject.SetActive(false);
            return;
        }

        Apply();
    }

    void Apply()
    {
        var t = Lifetime > 0f ? FloatMath.Clamp01(age / Lifetime) : 1f;
        if (ScaleOverLife is { } scale)
            Transform.LocalScale = startScale * scale.Evaluate(t);
        if (text != null && AlphaOverLife is { } alpha)
        {
            var a = FloatMath.Clamp01(alpha.Evaluate(t));
            text.Color = baseColor with { A = baseColor.A * a };
            text.OutlineColor = baseOutline with { A = baseOutline.A * a };
        }
    }
}
