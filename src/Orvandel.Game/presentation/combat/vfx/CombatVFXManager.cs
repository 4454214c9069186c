using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// Builds the battle's effects by id from the effect rules (template, bone, options), places them on the object they
/// belong to, and keeps the lasting ones (status effects, beams, ability-long effects) per combatant with reference
/// counts, moving them with their owners after every frame's updates. The effects themselves come from the
/// <see cref="VFXManager"/>. <see cref="Init"/> and <see cref="DeInit"/> bracket each battle's renderer.
/// </summary>
public sealed class CombatVFXManager : Singleton<CombatVFXManager>
{
    readonly Dictionary<int, Dictionary<string, VFX>> infiniteVFXList = new();

    // Lasting effects that end with the rest of their ability (trigger effects), by handle.
    readonly HashSet<VFX> timedEffects = new();
    readonly List<(int Combatant, string Effect)> expired = new();
    readonly List<IBeamVFX> beamScratch = new();
    bool subscribed;

    public CombatVFXManager() => ProcessState.Register(Forget);

    public bool IsInitialized => subscribed;

    /// <summary>The lasting effects of each combatant, by effect id.</summary>
    public IReadOnlyDictionary<int, Dictionary<string, VFX>> InfiniteVFX => infiniteVFXList;

    public void Init()
    {
        Forget();
        GameLoopEventInvoker.Instance.OnLateUpdateEvent += OnLateUpdate;
        subscribed = true;
    }

    /// <summary>Copies of each effect template a battle's effects come from, made and kept before the battle starts.</summary>
    public const int WarmCopies = 2;

    /// <summary>
    /// Keeps <see cref="WarmCopies"/> copies of every effect row's template in the effect manager's pool, so the first
    /// hit, death or projectile of each kind in the battle replays a kept copy instead of making one mid-battle. The
    /// battle renderer calls it as it starts; the copies stay kept for the battles after it.
    /// </summary>
    public static void WarmEffects()
    {
        var facade = VFXDataFacade.Instance;
        if (VFXManager.Instance?.Pool is not { } pool)
            return;
        for (var row = 0; row < facade.Count; row++)
        {
            if (CombatPresentation.FindTemplate.Value(facade.GetPrefab(row)) is { } template)
                pool.Warm(template, WarmCopies);
        }
    }

    /// <summary>Stops following the frame, destroys every one-shot and every lasting effect, and forgets them all.</summary>
    public void DeInit()
    {
        if (subscribed)
            GameLoopEventInvoker.Instance.OnLateUpdateEvent -= OnLateUpdate;
        subscribed = false;
        var manager = VFXManager.Instance;
        manager?.DestroyAllOneShotEffects();
        foreach (var map in infiniteVFXList.Values)
        {
            foreach (var vfx in map.Values)
            {
                vfx.ReferenceCount--;
                manager?.DestroyEffect(vfx);
            }
        }

        infiniteVFXList.Clear();
        timedEffects.Clear();
    }

    void Forget()
    {
        if (subscribed)
            GameLoopEventInvoker.Instance.OnLateUpdateEvent -= OnLateUpdate;
        subscribed = false;
        infiniteVFXList.Clear();
        timedEffects.Clear();
    }

    // ---- creating ------------------------------------------------------------------------------------------------

    /// <summary>Whether an effect of this id is shown on the object: its options may hide it on characters, projectiles or stationaries.</summary>
    public static bool ShowVFX(string effectId, ICombatPresentationObject? obj)
    {
        if (obj == null)
            return true;
        var options = OptionsOf(effectId);
        return obj.Kind switch
        {
            CombatPresentationKind.Character => (options & VFXOptions.HideOnCharacters) == 0,
            CombatPresentationKind.Projectile => (options & VFXOptions.HideOnProjectiles) == 0,
            CombatPresentationKind.Stationary => (options & VFXOptions.HideOnStationary) == 0,
            _ => true,
        };
    }

    static VFXOptions OptionsOf(string effectId)
    {
        var facade = VFXDataFacade.Instance;
        return facade.Count == 0 || string.IsNullOrEmpty(effectId) ? VFXOptions.None : facade.GetOptions(effectId);
    }

    /// <summary>
    /// Makes the effect of this id at <paramref name="parent"/> + <paramref name="offset"/>: on the row's bone when
    /// the parent's hierarchy has it, turned as the bone (or the parent, with <c>UseRootRotation</c>), scaled as the
    /// parent. Null when the effect is hidden for the object, the id has no row, the template is missing or no handle
    /// is free.
    /// </summary>
    public static VFX? CreateVFX(string effectId, Transform? parent, Vector3 offset, ICombatPresentationObject? obj, bool oneShot)
    {
        if (string.IsNullOrEmpty(effectId) || parent == null || parent.IsDestroyed || !ShowVFX(effectId, obj))
            return null;
        var facade = VFXDataFacade.Instance;
        var row = facade.Count == 0 ? -1 : facade.GetIndex(effectId);
        if (row < 0)
            return null;
        var options = facade.GetOptions(row);
        var placeOn = parent;
        var rotationSource = parent;
        if (CombatPresentation.SearchHierarchyForBone(parent, facade.GetBone(row)) is { } bone)
        {
            placeOn = bone;
            if ((options & VFXOptions.UseRootRotation) == 0)
                rotationSource = bone;
        }

        var rotation = rotationSource.Rotation;
        var scale = placeOn.LossyScale;
        if ((options & (VFXOptions.IgnoreAllRotation | VFXOptions.DirectionAsScale)) != 0)
            rotation = Quaternion.Identity;
        if ((options & VFXOptions.DirectionAsScale) != 0 && rotationSource.Forward.X < 0f)
            scale = new Vector3(-scale.X, scale.Y, scale.Z);

        if (VFXManager.Instance is not { } manager || CombatPresentation.FindTemplate.Value(facade.GetPrefab(row)) is not { } template)
            return null;
        var vfx = oneShot ? manager.CreateOneShotEffect(template, null) : manager.CreateEffect(template, null);
        if (vfx?.EffectObject is not { } effect)
            return null;
        effect.Transform.Position = placeOn.Position + offset;
        effect.Transform.Rotation = rotation;
        effect.Transform.LocalScale = scale;
        vfx.Parent = placeOn.GameObject;
        vfx.Offset = offset;
        vfx.Options = options;
        return vfx;
    }

    /// <summary>A one-shot effect (destroyed by the effect manager when it has played).</summary>
    public static VFX? CreateFiniteVFX(string effectId, Transform? parent, Vector3 offset, ICombatPresentationObject? obj) =>
        CreateVFX(effectId, parent, offset, obj, oneShot: true);

    // ---- lasting effects -----------------------------------------------------------------------------------------

    /// <summary>Starts a lasting effect of the combatant, or counts one more user of the one it has under that id.</summary>
    public VFX? StartInfiniteVFX(int combatantId, Transform? parent, string effectId, Vector3 offset, ICombatPresentationObject? obj)
    {
        if (string.IsNullOrEmpty(effectId))
            return null;
        if (infiniteVFXList.TryGetValue(combatantId, out var map) && map.TryGetValue(effectId, out var existing))
        {
            existing.ReferenceCount++;
            return existing;
        }

        var vfx = CreateVFX(effectId, parent, offset, obj, oneShot: false);
        if (vfx == null)
            return null;
        MapOf(combatantId)[effectId] = vfx;
        return vfx;
    }

    /// <summary>One user fewer of the combatant's effect; the last one destroys it.</summary>
    public void EndInfiniteVFX(int combatantId, string effectId)
    {
        if (string.IsNullOrEmpty(effectId) || !infiniteVFXList.TryGetValue(combatantId, out var map) || !map.TryGetValue(effectId, out var vfx))
            return;
        vfx.ReferenceCount--;
        if (vfx.ReferenceCount > 0)
            return;
        map.Remove(effectId);
        Destroy(vfx);
    }

    /// <summary>Destroys every lasting effect of the combatant, however many users each has.</summary>
    public void EndAllInfiniteVFXForCombatant(int combatantId)
    {
        if (!infiniteVFXList.Remove(combatantId, out var map))
            return;
        foreach (var vfx in map.Values)
        {
            vfx.ReferenceCount = 0;
            Destroy(vfx);
        }

        map.Clear();
    }

    Dictionary<string, VFX> MapOf(int combatantId)
    {
        if (!infiniteVFXList.TryGetValue(combatantId, out var map))
            infiniteVFXList[combatantId] = map = new Dictionary<string, VFX>(StringComparer.Ordinal);
        return map;
    }

    void Destroy(VFX vfx)
    {
        timedEffects.Remove(vfx);
        VFXManager.Instance?.DestroyEffect(vfx);
    }

    /// <summary>
    /// The effect of an ability's trigger moment. A plain one plays once; a beam (to the combatant's current target)
    /// or an ability-long effect lasts for the rest of the ability and replaces what the combatant held under that id.
    /// </summary>
    public VFX? CreateTriggerVFX(string effectId, int combatantId, Transform? parent, Vector3 offset, ICombatPresentationObject? obj)
    {
        var options = OptionsOf(effectId);
        var beam = (options & VFXOptions.IsBeamFX) != 0;
        if (!beam && (options & VFXOptions.AbilityDuration) == 0)
            return CreateFiniteVFX(effectId, parent, offset, obj);

        if (CombatPresentation.CombatantAbility.Value(combatantId) is not { } ability)
            return null;
        var target = CombatPresentation.GetSpawnedObject.Value(ability.TargetCombatantId);
        if (beam && target == null)
            return null;
        var vfx = CreateVFX(effectId, parent, offset, obj, oneShot: false);
        if (vfx == null)
            return null;
        vfx.SecondaryTracking = target;
        vfx.LifeTime = (ability.AbilityDuration - ability.AbilityTriggerTime) * 0.25f;

        // The stored effect is replaced whatever its count: nothing could end it once its entry is gone.
        var map = MapOf(combatantId);
        if (map.Remove(effectId, out var previous))
        {
            previous.ReferenceCount = 0;
            Destroy(previous);
        }

        map[effectId] = vfx;
        timedEffects.Add(vfx);
        if (obj is ICombatEffectOwner owner)
        {
            if (beam)
                owner.AddCombatInfiniteVFX(effectId);
            else
                owner.AddAbilityVFX(effectId);
        }

        return vfx;
    }

    /// <summary>A stationary combatant's beam to its current target: started once, then re-aimed at each new target.</summary>
    public VFX? StartTargetingVFX(int combatantId, string effectId, ICombatPresentationObject? obj, ICombatPresentationObject? target)
    {
        if (string.IsNullOrEmpty(effectId))
            return null;
        if (!infiniteVFXList.TryGetValue(combatantId, out var map) || !map.ContainsKey(effectId))
            StartInfiniteVFX(combatantId, obj?.Root, effectId, Vector3.Zero, obj);
        if (!infiniteVFXList.TryGetValue(combatantId, out map) || !map.TryGetValue(effectId, out var vfx))
            return null;
        vfx.SecondaryTracking = target;
        return vfx;
    }

    /// <summary>A defender's trap spell going off: its effect once, showing the spell's card when the effect carries a <see cref="SpellTrapVFX"/>.</summary>
    public static VFX? StartTrapVFX(int spellCardIndex, string effectId, Transform? parent, ICombatPresentationObject? obj)
    {
        var vfx = CreateFiniteVFX(effectId, parent, Vector3.Zero, obj);
        if (obj?.Kind == CombatPresentationKind.Spell && vfx?.EffectObject?.GetComponentInChildren<SpellTrapVFX>(includeInactive: true) is { } trap)
            trap.SetData(spellCardIndex);
        return vfx;
    }

    // ---- per frame -----------------------------------------------------------------------------------------------

    void OnLateUpdate(object? sender, GameLoopEventArgs e) => LateUpdate(e.DeltaTimeMS);

    /// <summary>Moves tracking effects with their parents, aims beams, and ends trigger effects whose ability has run out.</summary>
    public void LateUpdate(float deltaTime)
    {
        expired.Clear();
        foreach (var (combatant, map) in infiniteVFXList)
        {
            foreach (var (effectId, vfx) in map)
            {
                if (vfx.EffectObject is not { IsDestroyed: false } effect)
                    continue;
                var parent = vfx.Parent is { IsDestroyed: false } p ? p : null;
                if (vfx.Track && parent != null)
                    effect.Transform.Position = parent.Transform.Position + vfx.Offset;
                if (vfx.HasOption(VFXOptions.IsBeamFX) && vfx.SecondaryTracking is IVFXTarget second && parent != null)
                {
                    beamScratch.Clear();
                    effect.GetComponentsInChildren(beamScratch, includeInactive: true);
                    if (beamScratch.Count > 0)
                    {
                        beamScratch[0].SetSource(effect.Transform.Position);
                        beamScratch[0].SetTarget(second);
                    }
                }

                if (timedEffects.Contains(vfx))
                {
                    vfx.LifeTime -= deltaTime;
                    if (vfx.LifeTime <= 0f)
                        expired.Add((combatant, effectId));
                }
            }
        }

        foreach (var (combatant, effectId) in expired)
        {
            if (infiniteVFXList.TryGetValue(combatant, out var map) && map.Remove(effectId, out var vfx))
            {
                vfx.ReferenceCount = 0;
                Destroy(vfx);
            }
        }

        beamScratch.Clear();
    }
}
