using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The single owner of the game's effect instances. Each effect is a copy of a template (particle systems and other
/// renderers) handed out with a <see cref="VFX"/> handle from a fixed pool of 384; one-shots are destroyed when the
/// longest of their particle systems has run its duration, and tracking one-shots follow their parent's position.
/// A destroyed effect's copy is given back to the <see cref="Pool"/> at the frame's end and replayed for the next
/// effect of its template, so steady effects allocate nothing. When every handle is taken, creating answers null and
/// makes nothing.
/// </summary>
public sealed class VFXManager : IGameComponent
{
    public const string ContainerName = "VFXManager";

    readonly int handlePoolSize = 384;
    readonly int activeOneShotEffectListSize = 256;
    readonly List<ParticleSystem> systemScratch = new();
    Pool<VFX>? handlePool;
    EffectPool? effectPool;
    List<VFX>? activeOneShotEffects;
    GameObject? gameObjectContainer;
    bool subscribed;

    public static VFXManager? Instance => LiveInstance<VFXManager>.Current;

    /// <summary>Handles free now.</summary>
    public int FreeHandles => handlePool?.Count ?? 0;

    public int HandlePoolSize => handlePoolSize;

    /// <summary>The copies of effect templates kept for replay; none before <see cref="Create"/> and after <see cref="Destroy"/>.</summary>
    public EffectPool? Pool => effectPool;

    /// <summary>The live one-shots in creation order.</summary>
    public IReadOnlyList<VFX> ActiveOneShotEffects => activeOneShotEffects ?? (IReadOnlyList<VFX>)Array.Empty<VFX>();

    /// <summary>The object effects without a parent are placed under.</summary>
    public GameObject? Container => gameObjectContainer;

    public void Create()
    {
        handlePool = new Pool<VFX>(handlePoolSize, static () => new VFX());
        effectPool = new EffectPool(ContainerName + " Pool");
        activeOneShotEffects = new List<VFX>(activeOneShotEffectListSize);
        if (GameEngine.Current != null)
            gameObjectContainer = new GameObject(ContainerName);
        else
            Log.Warning("VFXManager: no engine is running; effects cannot be placed until one is");
        GameLoopEventInvoker.Instance.OnLateUpdateEvent += OnLateUpdate;
        // Currency the player gains flies to the currency bar.
        EventManager.Instance.AddListener<ZorvCore.Backend.PlayerProfileUpdated>(CurrencyFlights.OnProfileUpdated);
        subscribed = true;
        LiveInstance<VFXManager>.Publish(this);
    }

    public void Destroy()
    {
        LiveInstance<VFXManager>.Withdraw(this);
        if (subscribed)
        {
            GameLoopEventInvoker.Instance.OnLateUpdateEvent -= OnLateUpdate;
            EventManager.Instance.RemoveListener<ZorvCore.Backend.PlayerProfileUpdated>(CurrencyFlights.OnProfileUpdated);
        }

        subscribed = false;
        DestroyAllOneShotEffects();
        handlePool?.Clear(vfx => DestroyObject(vfx));
        handlePool = null;
        effectPool?.Clear();
        effectPool = null;
        activeOneShotEffects = null;
        if (gameObjectContainer is { IsDestroyed: false })
            gameObjectContainer.Destroy();
        gameObjectContainer = null;
    }

    /// <summary>A lasting effect, destroyed by <see cref="DestroyEffect"/>; null when the template is missing or no handle is free.</summary>
    public VFX? CreateEffect(GameObject? template, GameObject? parent) => CreateEffectInternal(template, parent);

    /// <summary>An effect destroyed by the manager once its longest particle system has run; null as for <see cref="CreateEffect"/>.</summary>
    public VFX? CreateOneShotEffect(GameObject? template, GameObject? parent)
    {
        var vfx = CreateEffectInternal(template, parent);
        if (vfx == null)
            return null;
        vfx.OneShot = true;
        activeOneShotEffects!.Add(vfx);
        return vfx;
    }

    /// <summary>
    /// Destroys an effect and gives its handle back. A handle already given back is left alone (giving it back
    /// twice would hand one handle to two users); a one-shot handle also leaves the one-shot list.
    /// </summary>
    public void DestroyEffect(VFX? vfx)
    {
        if (vfx?.effectObject == null)
            return;
        if (vfx.OneShot && activeOneShotEffects != null)
            activeOneShotEffects.Remove(vfx);
        DestroyEffectInternal(vfx);
    }

    /// <summary>Destroys a live one-shot; a handle that is not in the one-shot list is left alone.</summary>
    public void DestroyOneShotEffect(VFX? vfx)
    {
        if (vfx == null || activeOneShotEffects == null)
            return;
        var index = activeOneShotEffects.IndexOf(vfx);
        if (index < 0)
            return;
        activeOneShotEffects.RemoveAt(index);
        DestroyEffectInternal(vfx);
    }

    /// <summary>Destroys every live one-shot (in creation order) and empties the list.</summary>
    public void DestroyAllOneShotEffects()
    {
        if (activeOneShotEffects == null)
            return;
        for (var i = 0; i < activeOneShotEffects.Count; i++)
            DestroyEffectInternal(activeOneShotEffects[i]);
        activeOneShotEffects.Clear();
    }

    /// <summary>Counts the one-shots down by the frame time; a tracking one follows its parent's position.</summary>
    public void OnLateUpdate(object? sender, GameLoopEventArgs args) => Tick(args.DeltaTimeMS);

    internal void Tick(float deltaTime)
    {
        var list = activeOneShotEffects;
        if (list == null)
            return;
        var i = 0;
        while (i < list.Count)
        {
            var vfx = list[i];
            vfx.LifeTime -= deltaTime;
            if (vfx.LifeTime > 0f && vfx.effectObject is { IsDestroyed: false } effect)
            {
                if (vfx.Track && vfx.Parent is { IsDestroyed: false } parent)
                    effect.Transform.Position = parent.Transform.Position;
                i++;
                continue;
            }

            // Also ends a one-shot whose object went with something else (a destroyed parent).
            list.RemoveAt(i);
            DestroyEffectInternal(vfx);
        }
    }

    VFX? CreateEffectInternal(GameObject? template, GameObject? parent)
    {
        if (handlePool == null)
        {
            Log.Error("VFXManager: an effect was asked for before the manager was created");
            return null;
        }

        if (template == null || template.IsDestroyed)
        {
            Log.Error("VFXManager: an effect was asked for without a template");
            return null;
        }

        if (parent is { IsDestroyed: true })
            parent = null;

        // The handle comes first: with none free no copy is made (a copy without a handle would play for ever).
        var vfx = handlePool.GetObject();
        if (vfx == null)
        {
            Log.Warning($"VFXManager: all {handlePoolSize} effect handles are in use; \"{template.Name}\" is not shown");
            return null;
        }

        GameObject copy;
        try
        {
            copy = effectPool == null
                ? GameObject.Instantiate(template, parent?.Transform ?? ContainerTransform(), keepWorldPlacement: parent == null)
                : effectPool.Take(template, parent?.Transform ?? ContainerTransform(), keepWorldPlacement: parent == null);
        }
        catch (Exception e)
        {
            handlePool.ReleaseObject(vfx);
            Log.Error($"VFXManager: could not copy \"{template.Name}\": {e.Message}");
            return null;
        }

        vfx.effectObject = copy;
        vfx.template = template;
        vfx.ReferenceCount = 1;
        vfx.Options = VFXOptions.None;
        vfx.LifeTime = LongestDuration(copy);
        vfx.Parent = null;
        vfx.SecondaryTracking = null;
        vfx.OneShot = false;
        return vfx;
    }

    Transform? ContainerTransform()
    {
        if (gameObjectContainer is { IsDestroyed: false })
            return gameObjectContainer.Transform;
        if (GameEngine.Current == null)
            return null;
        gameObjectContainer = new GameObject(ContainerName);
        return gameObjectContainer.Transform;
    }

    float LongestDuration(GameObject copy)
    {
        systemScratch.Clear();
        copy.GetComponentsInChildren(systemScratch);
        var longest = 0f;
        for (var i = 0; i < systemScratch.Count; i++)
        {
            if (systemScratch[i].Enabled)
                longest = MathF.Max(longest, systemScratch[i].Duration);
        }

        systemScratch.Clear();
        return longest;
    }

    void DestroyEffectInternal(VFX vfx)
    {
        if (vfx.effectObject == null)
            return;
        DestroyObject(vfx);
        handlePool?.ReleaseObject(vfx);
    }

    void DestroyObject(VFX vfx)
    {
        if (vfx.effectObject is { IsDestroyed: false } effect)
        {
            if (effectPool != null && vfx.template != null)
                effectPool.ReturnAtEndOfFrame(vfx.template, effect);
            else
                effect.Destroy();
        }

        vfx.effectObject = null;
        vfx.template = null;
    }
}
