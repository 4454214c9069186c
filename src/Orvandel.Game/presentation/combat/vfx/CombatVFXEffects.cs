using System.Runtime.CompilerServices;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>A battle twin whose presentation is one of the effects layer's own objects (stationaries, projectiles, spells).</summary>
public interface IPresentedBy
{
    ICombatPresentationObject Presentation { get; }
}

/// <summary>
/// The battle renderer's combat effects: effects by id through <see cref="CombatVFXManager"/>, floating damage and
/// heal numbers from a pool of 40, and, while a battle's renderer runs, the hooks that let the effects, the rooms
/// and the follow camera find the renderer's objects and heroes.
/// </summary>
/// <remarks>
/// The numbers of one combatant stack: a new one starts <see cref="StackSpacing"/> above each of its numbers still
/// showing in full, and at most <see cref="MaxNumbersPerCombatant"/> show in full, the oldest sent on to its fade
/// when another comes. With the pool in use (many combatants hit at once) the number furthest through its motion
/// gives its text to the new one, so the newest numbers always show.
/// </remarks>
public sealed class CombatVFXEffects : ICombatEffects
{
    public const int FloatingTextCount = 40;
    public const int MaxNumbersPerCombatant = 3;
    public const float StackSpacing = 4f;
    public const string FloatingTextContainerName = "Floating Texts";

    static readonly ConditionalWeakTable<BaseObject, BaseObjectPresentation> wrappers = new();

    readonly List<FloatingText> texts = new(FloatingTextCount);
    GameObject? textContainer;
    bool textsVisible = true;
    bool heroesHooked;
    VFXManager? ownManager;

    public IReadOnlyList<FloatingText> FloatingTexts => texts;

    /// <summary>The effects layer's view of a renderer object (null stays null).</summary>
    public static ICombatPresentationObject? PresentationOf(BaseObject? obj)
    {
        if (obj == null)
            return null;
        if (obj is IPresentedBy presented)
            return presented.Presentation;
        return wrappers.GetValue(obj, static o => new BaseObjectPresentation(o));
    }

    public void Init()
    {
        // A battle shown without the global components (a replay watched on its own) brings its own effect manager.
        if (VFXManager.Instance == null && GameEngine.Current != null)
        {
            ownManager = new VFXManager();
            ownManager.Create();
        }

        CombatVFXManager.Instance.Init();
        CombatPresentation.GetSpawnedObject.Value = static id => PresentationOf(CombatRenderer.Current?.GetSpawnedObject(id));
        CombatPresentation.IsAttack.Value = static () => CombatRenderer.Current is not { Defensive: true };
        RoomsRenderer.IsDefensiveBattle.Value = static () => CombatRenderer.Current?.Defensive;
        FollowCameraBehavior.TargetRootPosition.Value = static id => CombatRenderer.Current?.GetSpawnedObject(id)?.RenderObject.Root?.Transform.Position;
        HookHeroes(true);
        FollowCameraBehavior.ForEachFollowCamera(static f => f.OnCombatStart());

        texts.Clear();
        if (GameEngine.Current is { } engine)
        {
            textContainer = new GameObject(FloatingTextContainerName, engine.ActiveScene);
            for (var i = 0; i < FloatingTextCount; i++)
            {
                var text = FloatingText.CreateTemplate(engine.ActiveScene);
                text.Transform.SetParent(textContainer.Transform, false);
                texts.Add(text);
            }
        }
    }

    public void Deinit()
    {
        FollowCameraBehavior.ForEachFollowCamera(static f => f.OnCombatEnd());
        HookHeroes(false);
        CombatVFXManager.Instance.DeInit();
        CombatPresentation.Reset();
        RoomsRenderer.ResetHooks();
        FollowCameraBehavior.ResetHooks();
        texts.Clear();
        textContainer?.Destroy();
        textContainer = null;
        ownManager?.Destroy();
        ownManager = null;
    }

    void HookHeroes(bool on)
    {
        if (on == heroesHooked)
            return;
        heroesHooked = on;
        if (on)
        {
            CombatRendererEventsHeroCreated.AddListener(OnHeroCreated);
            CombatRendererEventsHeroMoved.AddListener(OnHeroMoved);
            CombatRendererEventsHeroKilled.AddListener(OnHeroKilled);
        }
        else
        {
            CombatRendererEventsHeroCreated.RemoveListener(OnHeroCreated);
            CombatRendererEventsHeroMoved.RemoveListener(OnHeroMoved);
            CombatRendererEventsHeroKilled.RemoveListener(OnHeroKilled);
        }
    }

    static void OnHeroCreated(int id) => FollowCameraBehavior.ForEachFollowCamera(f => f.OnHeroCreated(id));

    static void OnHeroMoved(int id, Vector3 position) =>
        FollowCameraBehavior.ForEachFollowCamera((id, position), static (f, moved) => f.OnHeroMoved(moved.id, moved.position));

    static void OnHeroKilled(int id) => FollowCameraBehavior.ForEachFollowCamera(f => f.OnHeroKilled(id));

    public void CreateFiniteVFX(string effectId, int combatantId, GameObject parent, Vector3 offset, BaseObject? owner) =>
        CombatVFXManager.CreateFiniteVFX(effectId, parent?.Transform, offset, PresentationOf(owner));

    public void StartInfiniteVFX(string effectId, int combatantId, GameObject parent, Vector3 offset, BaseObject? owner) =>
        CombatVFXManager.Instance.StartInfiniteVFX(combatantId, parent?.Transform, effectId, offset, PresentationOf(owner));

    public void EndInfiniteVFX(int combatantId, string effectId) => CombatVFXManager.Instance.EndInfiniteVFX(combatantId, effectId);

    public void EndAllInfiniteVFXForCombatant(int combatantId) => CombatVFXManager.Instance.EndAllInfiniteVFXForCombatant(combatantId);

    public void CreateTriggerVFX(string effectId, int combatantId, GameObject parent, Vector3 offset, BaseObject owner) =>
        CombatVFXManager.Instance.CreateTriggerVFX(effectId, combatantId, parent?.Transform, offset, PresentationOf(owner));

    public void StartTrapVFX(Combatant combatant, string effectId, GameObject root, BaseObject owner) =>
        CombatVFXManager.StartTrapVFX(TrapCardIndex(combatant), effectId, root?.Transform, PresentationOf(owner));

    /// <summary>The card rendering row of the spell a trap combatant casts, or -1.</summary>
    static int TrapCardIndex(Combatant combatant)
    {
        if (combatant.Type != CombatantType.Spell)
            return -1;
        var spells = SpellDataFacade.Instance;
        var cards = CardRenderingDataFacade.Instance;
        if (combatant.DataSetIndex < 0 || combatant.DataSetIndex >= spells.Count)
            return -1;
        var spellId = spells.IDFromIndex(combatant.DataSetIndex);
        for (var i = 0; i < cards.Count; i++)
        {
            if (cards.GetCardID(i) == spellId)
                return i;
        }

        return -1;
    }

    public bool DamageText(Transform owner, Vector3 offset, int delta, int abilityType, BaseObject target, bool bonus)
    {
        if (!textsVisible)
            return false;
        FloatingText? free = null, oldest = null, oldestOfOwner = null;
        int ownerShowing = 0;
        foreach (var t in texts)
        {
            if (t.IsDestroyed)
                continue;
            if (!t.GameObject.ActiveSelf || !t.IsAlive)
            {
                free ??= t;
                continue;
            }

            if (oldest == null || t.Age > oldest.Age)
                oldest = t;
            if (owner != null && ReferenceEquals(t.Owner, owner) && !t.Fading)
            {
                ownerShowing++;
                if (oldestOfOwner == null || t.Age > oldestOfOwner.Age)
                    oldestOfOwner = t;
            }
        }

        if (ownerShowing >= MaxNumbersPerCombatant && oldestOfOwner != null)
        {
            oldestOfOwner.Retire();
            ownerShowing--;
        }

        free ??= oldest;
        if (free == null)
            return false;
        free.GameObject.SetActive(true);
        var stacked = new Vector3(offset.X, offset.Y + ownerShowing * StackSpacing, offset.Z);
        free.DamageText(owner, stacked, delta, AbilityVisuals.RenderRow(abilityType), PresentationOf(target), bonus);
        return true;
    }

    /// <summary>Texts that have finished go back to the pool.</summary>
    public void Update(float deltaTime)
    {
        foreach (var t in texts)
        {
            if (!t.IsDestroyed && t.GameObject.ActiveSelf && !t.IsAlive)
                t.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Where a screenshot of this frame must show the effects layer's work: over each fully shown floating number in
    /// view, a rectangle (origin top left) with some pixels near its colour (its thin, smoothed strokes over their dark
    /// outline keep the colour only roughly, hence the wide tolerance).
    /// </summary>
    public List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes(Camera camera)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        int height = camera.PixelHeight;
        foreach (var t in texts)
        {
            if (t.IsDestroyed || !t.GameObject.ActiveSelf || !t.IsAlive || t.textMesh is not { } mesh || mesh.Color.A < 0.9f)
                continue;
            var p = camera.WorldToScreenPoint(t.Transform.Position);
            int x = FloatMath.RoundToInt(p.X);
            int y = height - FloatMath.RoundToInt(p.Y);
            if (p.Z <= 0f || x < 16 || y < 16 || x > camera.PixelWidth - 16 || y > height - 16)
                continue;
            list.Add(($"floating number {mesh.Text}", x - 12, y - 8, 24, 16, new Color(mesh.Color.R, mesh.Color.G, mesh.Color.B), 64, 2, false));
        }

        return list;
    }

    public void SetDamageTextVisibility(bool visible)
    {
        textsVisible = visible;
        if (visible)
            return;
        foreach (var t in texts)
        {
            if (!t.IsDestroyed)
                t.GameObject.SetActive(false);
        }
    }

    /// <summary>A renderer object as the effects see it.</summary>
    sealed class BaseObjectPresentation(BaseObject obj) : ICombatPresentationObject, ICombatEffectOwner
    {
        public int Id => obj.RenderObject.Id;

        public CombatPresentationKind Kind => obj.Type switch
        {
            CombatantType.Stationary => CombatPresentationKind.Stationary,
            CombatantType.Projectile => CombatPresentationKind.Projectile,
            CombatantType.Spell => CombatPresentationKind.Spell,
            _ => CombatPresentationKind.Character,
        };

        public int TeamId => obj.TeamId;

        public Transform? Root => obj.RenderObject.Root?.Transform;

        public Transform? ModelRoot => obj.RenderObject.Render?.Transform;

        public Transform? TargetPoint => obj.RenderObject.MyTargetPoint;

        public void AddCombatInfiniteVFX(string effectId) => (obj as CombatantObject)?.AddCombatInfiniteVFX(effectId);

        public void AddAbilityVFX(string effectId) => (obj as CombatantObject)?.AddAbilityVFX(effectId);
    }
}
