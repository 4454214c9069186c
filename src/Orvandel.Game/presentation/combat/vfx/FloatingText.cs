using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The number that rises from a combatant when its health changes: "+1,500" in the healing colour for a heal, the
/// plain amount ("-25") for damage in the enemy, friendly or poison colour. It moves along the curves of its motion
/// (normal or bonus) for their duration and is then dead, for the renderer to take back into its pool.
/// </summary>
public sealed class FloatingText : Component
{
    public enum ColorType
    {
        Enemy = 0,
        Healing = 1,
        Poison = 2,
        Friendly = 3,
    }

    public enum ParameterType
    {
        Normal = 0,
        Bonus = 1,
    }

    /// <summary>One motion: its length and its curves over the normalised time 0..1.</summary>
    public struct Parameters
    {
        public float totalDuration;
        public AnimationCurve xPositionCurve;
        public AnimationCurve yPositionCurve;
        public AnimationCurve scaleCurve;
        public AnimationCurve alphaCurve;

        /// <summary>The normalised time the fade starts at (the alpha curve holds 1 until then).</summary>
        public float fadeFrom;

        public readonly float TotalDuration => totalDuration;

        public readonly AnimationCurve ScaleCurve => scaleCurve;

        public readonly AnimationCurve FadeCurve => alphaCurve;

        /// <summary>The start point moved by the x and y curves at normalised time <paramref name="t"/>.</summary>
        public readonly Vector3 GetPosition(Vector3 p, float t) =>
            new(p.X + (xPositionCurve?.Evaluate(t) ?? 0f), p.Y + (yPositionCurve?.Evaluate(t) ?? 0f), p.Z);
    }

    public TextRenderer? textMesh;

    /// <summary>A colour per <see cref="ColorType"/>: damage white as the art direction asks, heals green, poison sickly green, friendly losses amber.</summary>
    public Color[] colors =
    [
        new(1f, 1f, 1f),
        new(0.42f, 0.94f, 0.42f),
        new(0.62f, 0.85f, 0.2f),
        new(1f, 0.72f, 0.3f),
    ];

    /// <summary>A motion per <see cref="ParameterType"/>; a bonus hit rises higher and swells more.</summary>
    public Parameters[] settings =
    [
        new()
        {
            totalDuration = 1.2f,
            xPositionCurve = AnimationCurve.Constant(0f, 1f, 0f),
            yPositionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 10f),
            scaleCurve = AnimationCurve.Linear(0f, 1.2f, 1f, 1f),
            alphaCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.7f, 1f), new Keyframe(1f, 0f)),
            fadeFrom = 0.7f,
        },
        new()
        {
            totalDuration = 1.5f,
            xPositionCurve = AnimationCurve.Constant(0f, 1f, 0f),
            yPositionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 14f),
            scaleCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.2f, 1.8f), new Keyframe(1f, 1.4f)),
            alphaCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.75f, 1f), new Keyframe(1f, 0f)),
            fadeFrom = 0.75f,
        },
    ];

    public Vector3 cachedWorldPosition;
    public Parameters currentParameters;
    public float lifeTime;

    public bool IsAlive => lifeTime < currentParameters.totalDuration;

    /// <summary>The object the number stands over; a new number of the same object stacks above it.</summary>
    public Transform? Owner { get; private set; }

    /// <summary>How far through its motion the number is, 0 to 1.</summary>
    public float Age => currentParameters.totalDuration > 0f ? FloatMath.Clamp01(lifeTime / currentParameters.totalDuration) : 1f;

    /// <summary>Whether the number has begun to fade (by its motion or sent on by <see cref="Retire"/>).</summary>
    public bool Fading => Age >= currentParameters.fadeFrom;

    /// <summary>Sends the number on to its fade at once, so it gives way to newer ones without vanishing in a frame.</summary>
    public void Retire()
    {
        if (IsAlive && !Fading)
        {
            lifeTime = currentParameters.fadeFrom * currentParameters.totalDuration;
            Place(currentParameters.fadeFrom);
        }
    }

    /// <summary>The colour of this kind of number.</summary>
    public Color ColorOf(ColorType type) => (int)type < colors.Length ? colors[(int)type] : Color.White;

    /// <summary>
    /// Shows a health change of <paramref name="amount"/> above <paramref name="owner"/> + <paramref name="startOffset"/>.
    /// Nothing to show (0, not a number, no owner) leaves the text dead at once.
    /// </summary>
    public void DamageText(Transform? owner, Vector3 startOffset, float amount, int abilityIndex, ICombatPresentationObject? obj, bool useBonus)
    {
        currentParameters = settings[(int)(useBonus ? ParameterType.Bonus : ParameterType.Normal)];
        Owner = owner;
        if (amount == 0f || float.IsNaN(amount) || owner == null || owner.IsDestroyed)
        {
            lifeTime = currentParameters.totalDuration;
            return;
        }

        textMesh ??= GetComponent<TextRenderer>() ?? GetComponentInChildren<TextRenderer>();
        ColorType kind;
        string text;
        if (amount > 0f)
        {
            text = NumberText(amount);
            kind = ColorType.Healing;
        }
        else
        {
            text = NumberText(amount);
            kind = abilityIndex != -1 && UsesPoisonColor(abilityIndex) ? ColorType.Poison
                : obj != null && obj.TeamId != 0 ? ColorType.Enemy
                : obj != null && CombatPresentation.IsAttack.Value() ? ColorType.Friendly
                : ColorType.Enemy;
        }

        if (textMesh != null)
        {
            textMesh.Text = text;
            textMesh.Color = ColorOf(kind);
        }

        cachedWorldPosition = owner.Position + startOffset;
        lifeTime = 0f;
        Place(0f);
    }

    // A battle shows the same few amounts over and over: each one's text is made once per culture (up to a bound),
    // not at every hit.
    const int max_kept_texts = 4096;
    static readonly Dictionary<float, string> kept_texts = new();
    static CultureInfo? keptTextsCulture;

    static FloatingText() => ProcessState.Register(ForgetTexts);

    static void ForgetTexts()
    {
        kept_texts.Clear();
        keptTextsCulture = null;
    }

    static string NumberText(float amount)
    {
        var culture = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, keptTextsCulture))
        {
            kept_texts.Clear();
            keptTextsCulture = culture;
        }

        if (kept_texts.TryGetValue(amount, out var text))
            return text;
        text = amount > 0f ? string.Format(culture, "+{0:N0}", amount) : amount.ToString(culture);
        if (kept_texts.Count < max_kept_texts)
            kept_texts[amount] = text;
        return text;
    }

    static bool UsesPoisonColor(int abilityIndex)
    {
        var facade = AbilityRenderingDataFacade.Instance;
        return abilityIndex >= 0 && abilityIndex < facade.Count && facade.HasOption(abilityIndex, AbilityRenderingOptions.UsePoisonTextColor);
    }

    protected override void OnLateUpdate() => Advance(Engine.Time.DeltaTime);

    /// <summary>Moves the text on by <paramref name="deltaTime"/> seconds along its motion.</summary>
    public void Advance(float deltaTime)
    {
        if (!IsAlive)
            return;
        lifeTime += deltaTime;
        var total = currentParameters.totalDuration;
        Place(total > 0f ? FloatMath.Clamp01(lifeTime / total) : 1f);
    }

    void Place(float t)
    {
        Transform.LocalScale = Vector3.One * (currentParameters.scaleCurve?.Evaluate(t) ?? 1f);
        Transform.Position = currentParameters.GetPosition(cachedWorldPosition, t);
        if (textMesh != null)
        {
            var c = textMesh.Color;
            var alpha = currentParameters.alphaCurve?.Evaluate(t) ?? 1f;
            textMesh.Color = new Color(c.R, c.G, c.B, alpha);
            var o = textMesh.OutlineColor;
            textMesh.OutlineColor = new Color(o.R, o.G, o.B, alpha);
        }
    }

    /// <summary>A pooled text ready to show: world text facing the camera with a dark rim, inactive.</summary>
    public static FloatingText CreateTemplate(Scene scene)
    {
        var go = new GameObject("UI_FloatingText", scene);
        var text = go.AddComponent<TextRenderer>();
        text.CharacterSize = 4f;
        text.FaceCamera = true;
        text.OutlineColor = new Color(0.08f, 0.06f, 0.1f, 1f);
        text.OutlineWidth = 0.12f;
        var floating = go.AddComponent<FloatingText>();
        floating.textMesh = text;
        go.SetActive(false);
        return floating;
    }
}

/// <summary>A line and a spot light from a source point to a target object (a stationary defender's aim).</summary>
public sealed class TargetingVFX : Component, IBeamVFX
{
    public LineRenderer? lineRenderer;
    public GameObject? spotLightBase;
    public float offsetY;

    protected override void OnEnabled()
    {
        lineRenderer = GetComponent<LineRenderer>();
        spotLightBase?.SetActive(false);
    }

    public void SetSource(Vector3 position)
    {
        if (lineRenderer == null)
            return;
        if (lineRenderer.PositionCount < 2)
            lineRenderer.PositionCount = 2;
        lineRenderer.SetPosition(0, position);
    }

    /// <summary>Aims at the target's root (raised by <see cref="offsetY"/>); a target without a target point hides the effect.</summary>
    public void SetTarget(IVFXTarget? target)
    {
        if (target?.TargetPoint is not { IsDestroyed: false } || target is not ICombatPresentationObject { Root: { IsDestroyed: false } root })
        {
            GameObject.SetActive(false);
            return;
        }

        GameObject.SetActive(true);
        var p = root.Position + new Vector3(0f, offsetY, 0f);
        if (spotLightBase is { ActiveSelf: false } spot)
            spot.SetActive(true);
        if (lineRenderer != null)
        {
            if (lineRenderer.PositionCount < 2)
                lineRenderer.PositionCount = 2;
            lineRenderer.SetPosition(1, p);
        }

        if (spotLightBase != null)
            spotLightBase.Transform.Position = p;
    }
}

/// <summary>A trap spell's card picture, shown when the trap goes off.</summary>
public sealed class SpellTrapVFX : Component
{
    public SpriteRenderer? cardSprite;
    public SpriteRenderer? frameSprite;

    /// <summary>The card's image by its rendering row (none when the name is empty).</summary>
    public void SetData(int cardIndex)
    {
        var facade = CardRenderingDataFacade.Instance;
        if (cardSprite == null || cardIndex < 0 || cardIndex >= facade.Count)
            return;
        var image = facade.GetImageName(cardIndex);
        cardSprite.TextureName = string.IsNullOrEmpty(image) ? null : image;
        cardSprite.Enabled = !string.IsNullOrEmpty(image);
    }
}
