/*
 * Builds and animates the model, shadow and health bar of one character from its row in
 * CharacterRenderingDataFacade. Init looks up that row first, because the model, bones, offsets,
 * turning and scaling all depend on renderRow. After that, callers position, turn and fade the
 * character, while Update advances the scale change and the hero's low-health flash. Positions
 * passed to SetPosition leave out the flying height, which is added there; RootPosition includes
 * it. ReleaseBlobShadow ends the use by handing the borrowed shadow back.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// Shows a character: its model (or the placeholder) in its side's colour with a blob shadow and its flying height,
/// its health bar, its turning and mirroring towards where it walks, the fade on stairs, growing and shrinking, and a
/// hero's flash at critical health.
/// </summary>
public sealed class CharacterRendererObject : CombatantRenderObject
{
    public const string DefaultCharacterModel = "Prefab_Placeholder_Character";

    /// <summary>The model drawn when neither the row's model nor the placeholder is built.</summary>
    public const string FallbackCharacterModel = "characters_t03_swordsman";

    /// <summary>World units per unit of a rendering row's health-bar offset (the rows count in hundredths).</summary>
    public const float HealthBarOffsetScale = 0.01f;

    GameObject? blobShadow;
    Vector3 offset;
    /// <summary>
    /// The root's scale as read in Init. Lasting growth and shrinking are measured from it, so
    /// repeated changes do not compound.
    /// </summary>
    Vector3 originalScale = Vector3.One;
    Vector3 requestScale = Vector3.One;
    Vector3 currentScale = Vector3.One;
    /// <summary>
    /// Where a plump pulse goes back to once it has reached its peak.
    /// </summary>
    Vector3 plumpScaleReturn = Vector3.One;
    bool isHero;
    bool alterScale;
    bool plumpScale;
    float scaleLerpTime;
    /// <summary>
    /// Running sum of the lasting scale changes; a growth and a shrink cancel out to 0, which
    /// restores the original scale.
    /// </summary>
    int scaleDelta;
    int renderRow = -1;

    public GameObject? BlobShadow => blobShadow;

    public Vector3 Offset { get => offset; set => offset = value; }

    public Vector3 ExitStairPosition { get; set; }

    public float LerpTime { get; set; }

    public bool StartFade { get; set; }

    public bool IsHero => isHero;

    public bool AlterScale => alterScale;

    public bool PlumpScale => plumpScale;

    public int ScaleDelta { get => scaleDelta; set => scaleDelta = value; }

    public Vector3 CurrentScale => currentScale;

    public Vector3 OriginalScale => originalScale;

    public Vector3 RequestScale => requestScale;

    /// <summary>The model's alpha as the last fade set it.</summary>
    public float Alpha { get; private set; } = 1f;

    public Vector3 RootPosition => root?.Transform.Position ?? Vector3.Zero;

    public void Init(Combatant combatant, HealthBar? bar, int maxHealth, bool hero)
    {
        Show(combatant);
        renderRow = CombatantVisuals.CharacterRow(combatant.DataSetIndex);
        var rows = CharacterRenderingDataFacade.Instance;
        var modelName = renderRow >= 0 ? rows.GetModel(renderRow) : "";
        if (!CombatModels.Contains(modelName))
            modelName = CombatModels.Contains(DefaultCharacterModel) ? DefaultCharacterModel : FallbackCharacterModel;
        CreateRender(modelName);
        render?.GetComponent<ModelInstance>()?.SetTeamColor(CombatRendererConstants.TeamColor(combatant.TeamId));
        StartFade = false;
        LerpTime = 0f;
        Alpha = 1f;

        // The shadow is sized after CreateRender, because its factor comes from the model's
        // renderers.
        if (rows.GetBlobbyShadow(renderRow) && root != null)
        {
            blobShadow = CombatRenderer.GetBlobbyShadowObject();
            if (blobShadow != null)
            {
                blobShadow.Transform.SetParent(root.Transform, false);
                blobShadow.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
                var c = ModelHalfExtents();
                var s = CombatRenderer.BlobShadowHalfExtents;
                // Either length being zero would give a useless factor or a division by zero, so
                // the shadow then keeps its own scale. Half extents (3, 0, 4) have length 5;
                // against a shadow length of 2.5 and a row scale of 1 the factor is 2.
                if (c.LengthSquared > 0f && s.LengthSquared > 0f)
                {
                    var factor = (float)rows.GetBlobbyShadowScale(renderRow) * (c.Length / s.Length);
                    blobShadow.Transform.LocalScale = blobShadow.Transform.LocalScale * factor;
                }
            }
        }

        offset = new Vector3(0f, rows.GetFlyingHeight(renderRow), 0f);
        if (root != null)
        {
            root.Transform.Position = Character.ToVector(combatant.Position) + offset;
            root.Transform.Rotate(Vector3.Up, 180f, Space.World);
            originalScale = currentScale = requestScale = plumpScaleReturn = root.Transform.LocalScale;
        }

        alterScale = false;
        plumpScale = false;
        scaleDelta = 0;
        scaleLerpTime = 0f;
        // Needs the model in place, since the bone is searched below the root; without a match the
        // root itself is the target.
        myTargetPoint = AnimationEventHandler.SearchHierarchyForBone(root?.Transform, rows.GetTargetNode(renderRow)) ?? root?.Transform;
        SetupHealthBar(combatant, bar, maxHealth);
        isHero = hero;
        if (animated != null)
            animated.Animator.CullingMode = hero ? AnimatorCullingMode.CullUpdateTransforms : AnimatorCullingMode.CullCompletely;
        root?.SetActive(true);
    }

    /// <summary>Half the model's horizontal extent (x and z) in the root's space; zero without a model.</summary>
    Vector3 ModelHalfExtents()
    {
        if (renderers.Count == 0 || root == null)
            return Vector3.Zero;
        Bounds? all = null;
        var toRoot = root.Transform.WorldToLocalMatrix;
        foreach (var r in renderers)
        {
            if (r.Mesh == null)
                continue;
            // Each mesh box goes through world space into the root's space before merging, so the
            // root's own position, turn and scale drop out. This suits the shadow, which is a
            // child of the root.
            all = Bounds.EncapsulateCorners(all, toRoot * r.WorldMatrix, r.Mesh.Bounds);
        }

        return all is { } box ? new Vector3(box.Extents.X, 0f, box.Extents.Z) : Vector3.Zero;
    }

    public void SetupHealthBar(Combatant combatant, HealthBar? bar, int maxHealth)
    {
        var rows = CharacterRenderingDataFacade.Instance;
        var owner = AnimationEventHandler.SearchHierarchyForBone(root?.Transform, rows.GetHealthBarNode(renderRow)) ?? root?.Transform;
        // Called for a null bar too; only the settings below need a real one.
        AttachHealthBar(bar);
        if (bar == null)
            return;
        bar.Owner = owner;
        bar.SetLevel(combatant.Level);
        bar.DamageType = combatant.DamageType;
        bar.Friendly = combatant.TeamId == Constants.AttackerTeamID;
        bar.Offset = rows.GetHealthBarOffset(renderRow) * HealthBarOffsetScale;
        // The row holds thousandths: 1500 gives a scale of 1.5.
        bar.Scale = rows.GetHealthBarScale(renderRow) / 1000f;
        bar.MaxHealth = maxHealth;
    }

    public void ReleaseBlobShadow()
    {
        if (blobShadow == null)
            return;
        CombatRenderer.ReleaseBlobbyShadowObject(blobShadow);
        // Cleared so that a second call does nothing and the same shadow is not handed back twice.
        blobShadow = null;
    }

    public override void SetPosition(Vector3 position)
    {
        base.SetPosition(position + offset);
        // Sends the root's final position, flying height included.
        if (isHero && root != null)
            CombatRendererEventsHeroMoved.SendMessage(id, root.Transform.Position);
    }

    public override void LookAtIgnoreY(Vector3 point)
    {
        base.LookAtIgnoreY(point);
        if (root == null || render == null)
            return;
        // The sign of the model's X scale follows the side the root faces: positive towards the
        // right, negative otherwise, including straight along Z. The flip is made on the model,
        // not the root, so the shadow is not mirrored. UpdateRotation turns the root without this
        // step.
        bool towardsRight = Vector3.Dot(root.Transform.Forward, Vector3.Right) > 0f;
        var scale = render.Transform.LocalScale;
        if ((scale.X > 0f) != towardsRight)
            render.Transform.LocalScale = new Vector3(-scale.X, scale.Y, scale.Z);
    }

    /// <summary>Turns the root towards <paramref name="direction"/> at the row's rotation speed; true while still turning.</summary>
    public bool UpdateRotation(Vector3 direction, float deltaTime)
    {
        if (root == null)
            return false;
        var d = direction.Normalized;
        var forward = root.Transform.Forward;
        float a = Vector3.Angle(forward, d);
        if (a == 0f)
            return false;
        // The angle has no sign, so the root's right axis tells which way is shorter. A target
        // directly behind counts as a positive turn.
        float signed = Vector3.Dot(root.Transform.Right, d) < 0f ? -a : a;
        float s = CharacterRenderingDataFacade.Instance.GetRotationSpeed(renderRow);
        // At 360 degrees per second and 0.1 s a call may turn 36 degrees: 90 becomes 54, then 18,
        // and the third call turns the remaining 18 exactly and returns false, so the turn never
        // overshoots.
        if (a > s * deltaTime)
        {
            root.Transform.Rotate(Vector3.Up, MathF.Sign(signed) * s * deltaTime, Space.World);
            return true;
        }

        root.Transform.Rotate(Vector3.Up, signed, Space.World);
        return false;
    }

    public float TimeToRotateToVector(Vector3 direction)
    {
        if (root == null)
            return 0f;
        float s = CharacterRenderingDataFacade.Instance.GetRotationSpeed(renderRow);
        // A speed of zero or less gives 0 rather than a division by zero.
        return s <= 0f ? 0f : Vector3.Angle(root.Transform.Forward, direction.Normalized) / s;
    }

    public void ChangeScale(int direction, bool plump)
    {
        // A plump pulse leaves scaleDelta alone and is dropped while another scale change runs, so
        // it cannot replace that change's target.
        if (plump)
        {
            if (!alterScale)
                SetScale(direction, true);
            return;
        }

        scaleDelta += direction;
        SetScale(scaleDelta, false);
    }

    public void SetScale(int direction, bool plump)
    {
        if (direction == 0)
        {
            requestScale = originalScale;
            alterScale = true;
            plumpScale = false;
        }
        else
        {
            var rows = CharacterRenderingDataFacade.Instance;
            // Only the sign picks the percentage, so a scaleDelta of 2 grows no further than 1. A
            // growth percentage of 120 gives 1.2 times the base.
            float p = direction < 0 ? rows.GetShrinkPercentage(renderRow) : rows.GetGrowthPercentage(renderRow);
            var baseScale = plump ? currentScale : originalScale;
            plumpScaleReturn = baseScale;
            requestScale = baseScale * p / 100f;
            alterScale = true;
            plumpScale = plump;
        }

        scaleLerpTime = 0f;
    }

    /// <summary>Only while the fade is under way: the alpha moves from start to end over half a second of travel, squared.</summary>
    public void Fade(float deltaTime, float start, float end)
    {
        // A finished fade does nothing until LerpTime is set back below 1.
        if (LerpTime >= 1f)
            return;
        LerpTime += 2f * deltaTime;
        float v = start + (end - start) * FloatMath.Clamp01(LerpTime);
        // Squaring makes a fade from 1 to 0 drop quickly: halfway v is 0.5 and the alpha 0.25. The
        // health bar is hidden below alpha 0.5, which is reached after about 0.15 s.
        Alpha = v * v;
        SetAlpha(Alpha);
        if (healthBar != null)
            healthBar.Suppressed = Alpha < 0.5f;
    }

    public override void Update(float deltaTime)
    {
        if (isHero && healthBar != null)
        {
            // With a critical value of 0.3, a ratio of 0.2 flashes at speed 5 and 0.15 or less at
            // speed 10. A ratio of 0, also used when MaxHealth is 0, turns the flash off.
            float r = healthBar.MaxHealth > 0 ? healthBar.CurrentHealth / (float)healthBar.MaxHealth : 0f;
            float critical = healthBar.CriticalValue;
            if (r <= 0f)
            {
                CriticalHealthFlash = false;
            }
            else if (r <= critical * 0.5f)
            {
                criticalHealthFlash = true;
                criticalHealthFlashSpeed = 10f;
            }
            else if (r <= critical)
            {
                criticalHealthFlash = true;
                criticalHealthFlashSpeed = 5f;
            }
            else
            {
                CriticalHealthFlash = false;
            }
        }

        if (alterScale)
        {
            scaleLerpTime = MathF.Min(1f, scaleLerpTime + deltaTime * 3.5f);
            // Starts from the scale already reached, not from the first one, so the approach is
            // faster than scaleLerpTime alone suggests. The time reaches 1 after about 0.29 s.
            currentScale = CombatRendererConstants.Slerp(currentScale, requestScale, scaleLerpTime);
            if (scaleLerpTime >= 1f)
            {
                alterScale = false;
                // The peak of a pulse: a second run of the same length leads back, and with
                // plumpScale cleared it ends there.
                if (plumpScale)
                {
                    requestScale = plumpScaleReturn;
                    alterScale = true;
                    plumpScale = false;
                    scaleLerpTime = 0f;
                }
            }

            if (root != null)
                root.Transform.LocalScale = currentScale;
        }

        base.Update(deltaTime);
    }
}
