using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// What the battle presentation asks of the combat effects and floating texts: the renderer, its twins and the
/// models' animation events call these, the effects layer installs its own with <see cref="CombatEffects.Install"/>.
/// Every call names the effect by its id in the rules data; an empty id is never passed.
/// </summary>
public interface ICombatEffects
{
    /// <summary>A battle's renderer starts; the effects set up their pools.</summary>
    void Init();

    /// <summary>The renderer ends; every effect and text it started goes.</summary>
    void Deinit();

    /// <summary>An effect played once under <paramref name="parent"/> for <paramref name="combatantId"/>.</summary>
    void CreateFiniteVFX(string effectId, int combatantId, GameObject parent, Vector3 offset, BaseObject? owner);

    /// <summary>A lasting effect of a combatant, counted per id: started once however often it is asked for.</summary>
    void StartInfiniteVFX(string effectId, int combatantId, GameObject parent, Vector3 offset, BaseObject? owner);

    void EndInfiniteVFX(int combatantId, string effectId);

    void EndAllInfiniteVFXForCombatant(int combatantId);

    /// <summary>The trigger effect of an ability (a beam, a charge) on its caster.</summary>
    void CreateTriggerVFX(string effectId, int combatantId, GameObject parent, Vector3 offset, BaseObject owner);

    /// <summary>A defender's trap spell sprung on a combatant.</summary>
    void StartTrapVFX(Combatant combatant, string effectId, GameObject root, BaseObject owner);

    /// <summary>The floating damage (or heal) text over an object; false when no text was free to show it.</summary>
    bool DamageText(Transform owner, Vector3 offset, int delta, int abilityType, BaseObject target, bool bonus);

    /// <summary>Once a frame from the renderer: texts and effects that ran out are put away.</summary>
    void Update(float deltaTime);

    /// <summary>The texts show (tutorial switch).</summary>
    void SetDamageTextVisibility(bool visible);
}

/// <summary>Where the presentation reaches the combat effects: <see cref="CombatVFXEffects"/> unless another is installed.</summary>
public static class CombatEffects
{
    /// <summary>The effects in place: a fresh <see cref="CombatVFXEffects"/> after each reset unless another is installed.</summary>
    public static readonly Hook<ICombatEffects> Current = Hook<ICombatEffects>.Fresh(() => new CombatVFXEffects());

    public static void Install(ICombatEffects effects) => Current.Value = effects ?? throw new ArgumentNullException(nameof(effects));

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(CombatEffects));

    /// <summary>Shows nothing and counts nothing; the damage texts it is asked for are not shown.</summary>
    public sealed class NoCombatEffects : ICombatEffects
    {
        public void Init()
        {
        }

        public void Deinit()
        {
        }

        public void CreateFiniteVFX(string effectId, int combatantId, GameObject parent, Vector3 offset, BaseObject? owner)
        {
        }

        public void StartInfiniteVFX(string effectId, int combatantId, GameObject parent, Vector3 offset, BaseObject? owner)
        {
        }

        public void EndInfiniteVFX(int combatantId, string effectId)
        {
        }

        public void EndAllInfiniteVFXForCombatant(int combatantId)
        {
        }

        public void CreateTriggerVFX(string effectId, int combatantId, GameObject parent, Vector3 offset, BaseObject owner)
        {
        }

        public void StartTrapVFX(Combatant combatant, string effectId, GameObject root, BaseObject owner)
        {
        }

        public bool DamageText(Transform owner, Vector3 offset, int delta, int abilityType, BaseObject target, bool bonus) => false;

        public void Update(float deltaTime)
        {
        }

        public void SetDamageTextVisibility(bool visible)
        {
        }
    }
}

/// <summary>
/// Makes the twins of the three kinds the effects layer plays: stationary combatants (<see cref="StationaryTwin"/>),
/// projectiles (<see cref="ProjectileTwin"/>) and spells (<see cref="SpellTwin"/>); the simple shapes of the
/// presentation remain for tests that want them. Each generator makes one pooled object with its render object; the
/// renderer calls them when it builds its containers.
/// </summary>
public static class CombatRenderObjectKinds
{
    public static readonly Hook<Func<StationaryObjectBase>> Stationary = new(() => new StationaryTwin());

    public static readonly Hook<Func<ProjectileObjectBase>> Projectile = new(() => new ProjectileTwin());

    public static readonly Hook<Func<SpellObjectBase>> Spell = new(() => new SpellTwin());

    /// <summary>Puts every default of this class back.</summary>
    public static void Reset() => Hook.ResetAll(typeof(CombatRenderObjectKinds));
}

/// <summary>
/// The built models the battle draws, by asset name (data/models/NAME.model.json, the same bytes the fortress view
/// reads). A name with no model is remembered silently (callers fall back); a model that is refused is logged once.
/// </summary>
public static class CombatModels
{
    static readonly Dictionary<string, ModelAsset?> cache = new(StringComparer.Ordinal);

    static CombatModels() => ProcessState.Register(cache.Clear);

    public static bool Contains(string name) => Get(name) != null;

    public static ModelAsset? Get(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (cache.TryGetValue(name, out var known))
            return known;
        ModelAsset? model = null;
        var bytes = FortressModels.Source(name);
        if (bytes != null)
        {
            model = ModelAsset.Parse(bytes, name, out var error);
            if (model == null)
                Log.Error($"battle: the model \"{name}\" is refused ({error}); a stand-in is drawn");
        }

        cache[name] = model;
        return model;
    }

    public static void Clear() => cache.Clear();
}
