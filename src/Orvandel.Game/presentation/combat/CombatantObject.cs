using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The base of the twins that fight (characters and stationary combatants): the looping effects started during the
/// attack in progress, and the looping effect of the ability in progress.
/// </summary>
public abstract class CombatantObject : BaseObject
{
    protected readonly List<string> combatInfiniteVFXPlaying = [];
    protected string? abilityVFX;

    protected CombatantObject(CombatantRenderObject renderObject)
        : base(renderObject)
    {
    }

    public IReadOnlyList<string> CombatInfiniteVFXPlaying => combatInfiniteVFXPlaying;

    public string? AbilityVFX => abilityVFX;

    public void AddCombatInfiniteVFX(string effectId) => combatInfiniteVFXPlaying.Add(effectId);

    public void RemoveCombatInfiniteVFX(string effectId) => combatInfiniteVFXPlaying.Remove(effectId);

    public void RemoveAllCombatInfiniteVFX()
    {
        for (int i = 0; i < combatInfiniteVFXPlaying.Count; i++)
            CombatEffects.Current.Value.EndInfiniteVFX(renderObject.Id, combatInfiniteVFXPlaying[i]);
        combatInfiniteVFXPlaying.Clear();
    }

    public void AttackEnded() => RemoveAllCombatInfiniteVFX();

    public virtual void InteruptAttack() => RemoveAllCombatInfiniteVFX();

    public virtual void CompleteAbility()
    {
        if (abilityVFX == null)
            return;
        CombatEffects.Current.Value.EndInfiniteVFX(renderObject.Id, abilityVFX);
        abilityVFX = null;
    }

    public void AddAbilityVFX(string effectId)
    {
        CompleteAbility();
        abilityVFX = effectId;
    }
}

/// <summary>The target highlight's state: on, its pulse rate and height, and its colour.</summary>
public struct TargetHighlight
{
    public bool On { get; set; }

    public float Speed { get; set; }

    public float Limit { get; set; }

    public Color Color { get; set; }

    public void Set(bool on, bool bonus)
    {
        On = on;
        if (!on)
            return;
        Speed = bonus ? CombatRendererConstants.TargetHighlightBonusSpeed : CombatRendererConstants.TargetHighlightSpeed;
        Limit = bonus ? CombatRendererConstants.TargetHighlightBonusLimit : CombatRendererConstants.TargetHighlightLimit;
        Color = bonus ? CombatRendererConstants.TargetHighlightBonusColor : CombatRendererConstants.TargetHighlightColor;
    }
}

/// <summary>What the flashes and the fade need to know of one material of the model.</summary>
public struct MaterialInfo
{
    public Color OriginalEmissionColor;
    public bool EmissiveColor;
    public bool Alpha;
    public bool Transparency;
}

/// <summary>The two ways a model's material is drawn: solid, or see-through for a fade.</summary>
public sealed class RenderingSettings
{
    public int Queue { get; init; }

    public string RenderType { get; init; } = "";

    public int SrcBlend { get; init; }

    public int DstBlend { get; init; }

    public bool ZWrite { get; init; }

    public static readonly IReadOnlyList<RenderingSettings> RenderModes =
    [
        new RenderingSettings { Queue = 2000, RenderType = "", SrcBlend = 1, DstBlend = 0, ZWrite = true },
        new RenderingSettings { Queue = 3000, RenderType = "Transparent", SrcBlend = 5, DstBlend = 10, ZWrite = false },
    ];
}

/// <summary>
/// The render object of a fighting twin: the target highlight, the critical-health flash, the damage flash (at most
/// one of the three shows a frame, in that order), the blinking death countdown, and fading by alpha.
/// </summary>
public class CombatantRenderObject : BaseRenderObject, IPreviewTarget
{
    static CombatantRenderObject() => ProcessState.Register(() =>
    {
        UnscaledDeltaTime = 0f;
    });

    public const float TimeLeftForBlink = 4.0f;
    public const float BlinkingSpeed = 8.0f;
    public const float DamageHighlightTime = 0.5f;
    public const float InvDamageHighlightTime = 2.0f;
    public const int RenderTypeOpqaue = 0;
    public const int RenderTypeTransparent = 1;

    static readonly int emissionId = Material.PropertyToId(Material.EmissionColorProperty);
    static readonly int alphaId = Material.PropertyToId(Material.AlphaProperty);
    static readonly int srcBlendId = Material.PropertyToId("_SrcBlend");
    static readonly int dstBlendId = Material.PropertyToId("_DstBlend");
    static readonly int zWriteId = Material.PropertyToId("_ZWrite");

    protected MaterialInfo[] materialInfos = [];
    protected float highlightTimer;
    protected float criticalHealthFlashTimer;
    protected float criticalHealthFlashSpeed;
    protected float damageHightlightTimer;
    protected float deathhighlightTimer;
    protected float deathCountdownTime;
    protected float deathFlashSpeed;
    protected TargetHighlight targetHighlight;
    protected bool criticalHealthFlash;
    protected bool deathCountdown;
    protected Color highlightColor;
    bool tintFlashes;

    /// <summary>The real (unscaled) frame time the highlights run on; the renderer sets it each frame.</summary>
    public static float UnscaledDeltaTime { get; set; }

    public IReadOnlyList<MaterialInfo> MaterialInfos => materialInfos;

    public TargetHighlight TargetHighlightState => targetHighlight;

    public float HighlightTimer => highlightTimer;

    public float DamageHightlightTimer { get => damageHightlightTimer; set => damageHightlightTimer = value; }

    public Color HighlightColor { get => highlightColor; set => highlightColor = value; }

    public bool DeathCountdown => deathCountdown;

    public float DeathFlashSpeed => deathFlashSpeed;

    public bool CriticalHealthFlash
    {
        get => criticalHealthFlash;
        set
        {
            criticalHealthFlash = value;
            if (!value)
                criticalHealthFlashTimer = 0f;
        }
    }

    public float CriticalHealthFlashSpeed { get => criticalHealthFlashSpeed; set => criticalHealthFlashSpeed = value; }

    public float CriticalHealthFlashTimer => criticalHealthFlashTimer;

    /// <summary>Starts the death countdown: visible steadily until 4 s remain, then blinking faster towards the end.</summary>
    public float DeathCountdownTime
    {
        get => deathCountdownTime;
        set
        {
            deathCountdown = true;
            deathhighlightTimer = 0f;
            deathCountdownTime = value;
            deathFlashSpeed = BlinkingSpeed;
        }
    }

    /// <summary>Whether the model's renderers are drawn (false during a blink's off phase).</summary>
    public bool Visible => renderers.Count == 0 || renderers[0].Enabled;

    public override void Show(Combatant combatant)
    {
        deathCountdown = false;
        base.Show(combatant);
    }

    public override void Deinit()
    {
        base.Deinit();
        deathCountdown = false;
        deathhighlightTimer = 0f;
        deathCountdownTime = 0f;
        deathFlashSpeed = 0f;
    }

    public override void CreateRender(string model)
    {
        base.CreateRender(model);
        // The built models' own materials carry the two properties the flashes and the fade write.
        for (int i = 0; i < renderers.Count; i++)
        {
            var m = renderers[i].Material;
            if (!m.HasProperty(emissionId))
                m.SetColor(emissionId, Color.Black);
            if (!m.HasProperty(alphaId))
                m.SetFloat(alphaId, 1f);
        }

        ExtractMaterialInfo();
        tintFlashes = render?.GetComponent<ModelInstance>() != null;
        highlightTimer = 0f;
        damageHightlightTimer = 0f;
        targetHighlight = default;
        CriticalHealthFlash = false;
    }

    public override void Update(float deltaTime)
    {
        UpdateEffects(deltaTime);
        base.Update(deltaTime);
    }

    void UpdateEffects(float deltaTime)
    {
        float unscaled = UnscaledDeltaTime;
        if (targetHighlight.On)
        {
            highlightTimer += unscaled * targetHighlight.Speed;
            SetEmissionColor(targetHighlight.Color, CombatRendererConstants.PingPong(highlightTimer, targetHighlight.Limit));
        }
        else if (criticalHealthFlash)
        {
            criticalHealthFlashTimer += unscaled * criticalHealthFlashSpeed;
            SetEmissionColor(new Color(1f, 0f, 0f, 1f), CombatRendererConstants.PingPong(criticalHealthFlashTimer, 1f));
        }
        else if (damageHightlightTimer > 0f)
        {
            SetEmissionColor(highlightColor, FloatMath.Clamp01(damageHightlightTimer * InvDamageHighlightTime));
            damageHightlightTimer -= unscaled;
            if (damageHightlightTimer <= 0f)
                SetEmissionColor(Color.Black, 0f);
        }

        if (!deathCountdown)
            return;
        deathCountdownTime -= deltaTime;
        if (deathCountdownTime <= TimeLeftForBlink)
        {
            if (deathCountdownTime <= 2f)
                deathFlashSpeed = 16f;
            deathhighlightTimer += deathFlashSpeed * deltaTime;
            SetVisibility(CombatRendererConstants.PingPong(deathhighlightTimer, 1f) <= 0.5f);
        }

        if (deathCountdownTime <= 0f)
        {
            SetVisibility(true);
            deathCountdown = false;
        }
    }

    public void Highlight(bool useBonus)
    {
        if (renderers.Count > 0)
            targetHighlight.Set(true, useBonus);
    }

    public void Unhighlight()
    {
        SetEmissionColor(Color.Black, 0f);
        targetHighlight.On = false;
        highlightTimer = 0f;
    }

    public void SetDamageHighlightTime(Color color)
    {
        highlightColor = color;
        damageHightlightTimer = DamageHighlightTime;
    }

    public void SetEmissionColor(Color color, float blend)
    {
        float t = FloatMath.Clamp01(blend);
        int n = Math.Min(renderers.Count, materialInfos.Length);
        for (int i = 0; i < n; i++)
        {
            if (!materialInfos[i].EmissiveColor)
                continue;
            var original = materialInfos[i].OriginalEmissionColor;
            renderers[i].Material.SetColor(emissionId, Color.Lerp(original, color, t));
            // The host draws no emission: a built model also takes the flash as a tint of its parts.
            if (tintFlashes)
                renderers[i].Color = Color.Lerp(Color.White, color == Color.Black ? Color.White : color, t * 0.65f);
        }
    }

    public void SetAlpha(float alpha)
    {
        int n = Math.Min(renderers.Count, materialInfos.Length);
        for (int i = 0; i < n; i++)
        {
            if (!materialInfos[i].Alpha)
                continue;
            var m = renderers[i].Material;
            m.SetFloat(alphaId, alpha);
            if (materialInfos[i].Transparency)
                continue;
            var mode = RenderingSettings.RenderModes[alpha < 1f ? RenderTypeTransparent : RenderTypeOpqaue];
            m.RenderQueue = mode.Queue;
            m.SetOverrideTag("RenderType", mode.RenderType);
            m.SetInt(srcBlendId, mode.SrcBlend);
            m.SetInt(dstBlendId, mode.DstBlend);
            m.SetInt(zWriteId, mode.ZWrite ? 1 : 0);
        }
    }

    public void SetVisibility(bool enabled)
    {
        for (int i = 0; i < renderers.Count; i++)
            renderers[i].Enabled = enabled;
    }

    /// <summary>One entry per part material: its own emission colour and whether it has emission and alpha and is see-through by nature.</summary>
    public void ExtractMaterialInfo()
    {
        materialInfos = new MaterialInfo[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            var m = renderers[i].Material;
            var info = new MaterialInfo { OriginalEmissionColor = Color.Black };
            if (m.HasProperty(emissionId))
            {
                info.OriginalEmissionColor = m.GetColor(emissionId);
                info.EmissiveColor = true;
            }

            info.Alpha = m.HasProperty(alphaId);
            info.Transparency = m.GetTag("RenderType", "Nothing") == "Transparent";
            // A fade (stairs, death) sets the alpha, and on a solid material the blend, depth write and render type:
            // their room is made now, so the first fade in a battle allocates nothing.
            if (info.Alpha)
                m.ReserveProperties(1, info.Transparency ? 0 : 3, info.Transparency ? 0 : 1);
            materialInfos[i] = info;
        }
    }
}
