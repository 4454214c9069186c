using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The presentation-side twin of one simulation combatant: team, target, health, the death flag and the last
/// position the simulation reported. It owns its render object for its whole life (made by the derived class).
/// </summary>
public abstract class BaseObject
{
    protected BaseRenderObject renderObject;
    protected Vector3 lastSimPosition;
    protected int teamId;
    protected int targetId;
    protected int health;
    protected bool deadInTheSimulation;

    protected BaseObject(BaseRenderObject renderObject) => this.renderObject = renderObject;

    public BaseRenderObject RenderObject => renderObject;

    public Vector3 LastSimPosition { get => lastSimPosition; set => lastSimPosition = value; }

    public int TeamId => teamId;

    /// <summary>Render id of the current attack target; 0 for none.</summary>
    public int TargetId => targetId;

    public int Health => health;

    public bool DeadInTheSimulation { get => deadInTheSimulation; set => deadInTheSimulation = value; }

    public DamageType DamageType { get; protected set; }

    /// <summary>The highest health this object has had since it was bound to its combatant.</summary>
    public int MaxHealth { get; protected set; }

    public bool IsDead => health <= 0 && deadInTheSimulation;

    public abstract CombatantType Type { get; }

    public virtual void Init(Combatant combatant)
    {
        deadInTheSimulation = false;
        teamId = combatant.TeamId;
        MaxHealth = 0;
        targetId = CombatRendererConstants.INVALIDTARGETID;
        health = 0;
        DamageType = combatant.DamageType;
    }

    /// <summary>Ends every looping effect that runs for this object's id.</summary>
    public virtual void DeInit() => CombatEffects.Current.Value.EndAllInfiniteVFXForCombatant(renderObject.Id);

    public virtual void MoveToPosition(Vector3 position, bool teleported, bool force)
    {
    }

    public virtual void StartAttack(BaseObject? target, int abilityId, int abilityIndex, int duration)
    {
        if (target != null)
            targetId = target.RenderObject.Id;
    }

    public virtual void Dead()
    {
    }

    public virtual void Update(float deltaTime) => renderObject.Update(deltaTime);

    public void ChangeHealth(int delta)
    {
        health += delta;
        MaxHealth = Math.Max(health, MaxHealth);
        if (renderObject.HealthBar is { } bar)
            bar.CurrentHealth = health;
    }
}

/// <summary>
/// The visible part of a twin: a root ("Render Object") that the simulation moves, a child ("Renderer Parent") that
/// only knock-back moves and scales, the model instance under it, a health bar, the point attackers aim at, and the
/// model's animator wrapper and animation-event handler.
/// </summary>
public class BaseRenderObject
{
    public const string RenderObjectName = "Render Object";
    public const string RendererParentName = "Renderer Parent";
    public const string DefaultModel = "Cube";
    public const int MaxConcurrentKnockBacks = 3;

    protected IReadOnlyList<MeshRenderer> renderers = Array.Empty<MeshRenderer>();
    protected GameObject? root;
    protected GameObject? renderParent;
    protected GameObject? render;
    protected HealthBar? healthBar;
    protected Transform? myTargetPoint;
    protected int id;
    protected int ownerId;
    protected int objectDefinitionIndex = -1;
    protected AnimationEventHandler? eventHandler;
    protected Animated? animated;
    protected KnockBack? knockBack;
    Action<IBuildItem>? onRoomSelected;
    Action? onRoomDeSelected;

    public GameObject? Root => root;

    public GameObject? RenderParent => renderParent;

    public GameObject? Render => render;

    /// <summary>The model's part renderers (every part of a built model), empty without a model.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public HealthBar? HealthBar => healthBar;

    public Transform? MyTargetPoint => myTargetPoint;

    public int Id => id;

    public int OwnerId => ownerId;

    public IBuildItem? OwningBuildItem { get; set; }

    public int ObjectDefinitionIndex => objectDefinitionIndex;

    public AnimationEventHandler? EventHandler => eventHandler;

    public Animated? Animated => animated;

    public KnockBack? KnockBack => knockBack;

    /// <summary>Made once per pooled object by its container: the root and renderer parent under it, hidden.</summary>
    public virtual void Init(GameObject parent)
    {
        onRoomSelected = RoomSelect;
        onRoomDeSelected = RoomDeSelect;
        RoomSelected.AddListener(onRoomSelected);
        RoomDeSelected.AddListener(onRoomDeSelected);
        root = new GameObject(RenderObjectName, parent.Scene);
        root.Transform.SetParent(parent.Transform, false);
        renderParent = new GameObject(RendererParentName, parent.Scene);
        renderParent.Transform.SetParent(root.Transform, false);
        knockBack = new KnockBack(MaxConcurrentKnockBacks);
        Hide();
    }

    public virtual void Show(Combatant combatant)
    {
        id = combatant.Id;
        ownerId = combatant.OwnerId;
        OwningBuildItem = combatant.OwningBuildItem;
        objectDefinitionIndex = combatant.DataSetIndex;
        knockBack?.Refresh(combatant);
    }

    /// <summary>A combatant replaced in the simulation keeps its presentation; only the id moves over.</summary>
    public void Replace(Combatant combatant) => id = combatant.Id;

    public virtual void Hide()
    {
        ReleaseHealthBar();
        DestroyRender();
        OwningBuildItem = null;
        ownerId = 0;
        root?.SetActive(false);
    }

    public virtual void Deinit()
    {
        ReleaseHealthBar();
        if (onRoomSelected != null)
            RoomSelected.RemoveListener(onRoomSelected);
        if (onRoomDeSelected != null)
            RoomDeSelected.RemoveListener(onRoomDeSelected);
        onRoomSelected = null;
        onRoomDeSelected = null;
        render = null;
        renderers = Array.Empty<MeshRenderer>();
        animated = null;
        eventHandler = null;
        if (root is { IsDestroyed: false })
            root.DestroyNow();
        root = null;
        renderParent = null;
    }

    protected void AttachHealthBar(HealthBar? bar) => healthBar = bar;

    void ReleaseHealthBar()
    {
        if (healthBar == null)
            return;
        CombatRenderer.Current?.ReleaseHealthBar(healthBar);
        healthBar.Release();
        healthBar = null;
    }

    void DestroyRender()
    {
        if (render is { IsDestroyed: false })
            render.DestroyNow();
        render = null;
        renderers = Array.Empty<MeshRenderer>();
        animated = null;
        eventHandler = null;
    }

    public virtual void SetPosition(Vector3 position)
    {
        if (root != null)
            root.Transform.Position = position;
    }

    public virtual void LookAtIgnoreY(Vector3 point)
    {
        if (root == null)
            return;
        var p = root.Transform.Position;
        var target = new Vector3(point.X, p.Y, point.Z);
        if ((target - p).LengthSquared < 1e-10f)
            return;
        root.Transform.LookAt(target, Vector3.Up);
    }

    public void LookAt(Vector3 point)
    {
        if (root == null || (point - root.Transform.Position).LengthSquared < 1e-10f)
            return;
        root.Transform.LookAt(point, Vector3.Up);
    }

    /// <summary>Starts a knock-back hit; the renderer calls it when the object loses health.</summary>
    public void ApplyKnockBack(int direction, float multiplier) => knockBack?.ApplyHit(direction, multiplier);

    public virtual void Update(float deltaTime)
    {
        if (knockBack == null || renderParent == null || root == null || !knockBack.Update(deltaTime))
            return;
        var local = root.Transform.InverseTransformVector(knockBack.Offset);
        renderParent.Transform.LocalPosition = local;
        renderParent.Transform.LocalScale = knockBack.Scale;
    }

    public virtual void RoomSelect(IBuildItem buildItem)
    {
    }

    public virtual void RoomDeSelect()
    {
    }

    /// <summary>
    /// Loads the model named (the "Cube" block when the name is empty or unknown) under the renderer parent, finds
    /// its animator and renderers and adds the animation-event handler with this object's id.
    /// </summary>
    public virtual void CreateRender(string model)
    {
        if (root == null || renderParent == null)
            return;
        DestroyRender();
        root.Transform.Rotation = Quaternion.Identity;
        renderParent.Transform.LocalPosition = Vector3.Zero;
        renderParent.Transform.LocalScale = Vector3.One;
        if (string.IsNullOrEmpty(model))
            model = DefaultModel;
        var asset = CombatModels.Get(model);
        if (asset != null)
        {
            render = asset.Instantiate(root.Scene, renderParent.Transform);
        }
        else
        {
            render = new GameObject(DefaultModel, root.Scene);
            render.Transform.SetParent(renderParent.Transform, false);
            var box = render.AddComponent<MeshRenderer>()!;
            box.Mesh = Mesh.CreateBox(new Vector3(4f, 4f, 4f));
            box.Lit = true;
            render.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        }

        render.Transform.LocalPosition = asset != null ? Vector3.Zero : render.Transform.LocalPosition;
        render.Transform.LocalRotation = Quaternion.Identity;
        var list = new List<MeshRenderer>();
        render.GetComponentsInChildren(list, true);
        renderers = list;
        var animator = render.GetComponentInChildren<Animator>(true);
        GameObject handlerObject;
        if (animator != null)
        {
            animated = new Animated(root, animator);
            handlerObject = animator.GameObject;
        }
        else
        {
            animated = null;
            handlerObject = render;
        }

        eventHandler = handlerObject.AddComponent<AnimationEventHandler>();
        if (eventHandler != null)
            eventHandler.CombatOwnerId = id;
    }
}

/// <summary>
/// A fixed-size pool of twins of one kind under a named scene object, with the list of those in use. Everything is
/// made at construction; an exhausted pool gives nothing and the renderer then shows nothing for that combatant.
/// </summary>
public sealed class Container<T> where T : BaseObject
{
    readonly GameObject containerObject;
    Pool<T>? pool;
    readonly List<T> visible;

    public Container(int reservedSize, string name, Func<T> generator, Scene scene)
    {
        containerObject = new GameObject(name, scene);
        visible = new List<T>(reservedSize);
        pool = new Pool<T>(reservedSize, () =>
        {
            var made = generator();
            made.RenderObject.Init(containerObject);
            return made;
        });
    }

    public GameObject ContainerObject => containerObject;

    public Pool<T>? Pool => pool;

    public List<T> Visible => visible;

    /// <summary>Takes a free object into use; null when the pool is empty.</summary>
    public T? Take()
    {
        var made = pool?.GetObject();
        if (made != null)
            visible.Add(made);
        return made;
    }

    public bool GetObject(int id, out T? found)
    {
        for (int i = 0; i < visible.Count; i++)
        {
            if (visible[i].RenderObject.Id == id)
            {
                found = visible[i];
                return true;
            }
        }

        found = null;
        return false;
    }

    public bool GetObject(Transform transform, out T? found)
    {
        for (int i = 0; i < visible.Count; i++)
        {
            if (visible[i].RenderObject.Root?.Transform == transform)
            {
                found = visible[i];
                return true;
            }
        }

        found = null;
        return false;
    }

    /// <summary>Hides the render object, deinitialises the object and returns it to the pool.</summary>
    public void Release(T item)
    {
        if (!visible.Remove(item))
            return;
        item.RenderObject.Hide();
        item.DeInit();
        pool?.ReleaseObject(item);
    }

    public void DeInit()
    {
        for (int i = 0; i < visible.Count; i++)
        {
            visible[i].RenderObject.Deinit();
            visible[i].DeInit();
        }

        visible.Clear();
        pool?.Clear(o => o.RenderObject.Deinit());
        pool = null;
        if (!containerObject.IsDestroyed)
            containerObject.DestroyNow();
    }
}

/// <summary>A pooled record of an attack in flight: the ability's id and its rules row.</summary>
public sealed class AttackData
{
    public const int ATTACKDATAPOOLSIZE = 50;

    static Pool<AttackData>? attackDataPool;

    static AttackData() => ProcessState.Register(DeInit);

    public int AbilityId { get; private set; }

    public int AbilityType { get; private set; }

    public static int FreeCount => attackDataPool?.Count ?? 0;

    public static void Init() => attackDataPool = new Pool<AttackData>(ATTACKDATAPOOLSIZE, () => new AttackData());

    public static void DeInit() => attackDataPool = null;

    /// <summary>The most recently released record, filled; null when all are in use (or no battle runs).</summary>
    public static AttackData? GetNewAttackData(int attackAbilityId, int attackAbilityType)
    {
        var data = attackDataPool?.GetObject();
        if (data == null)
            return null;
        data.AbilityId = attackAbilityId;
        data.AbilityType = attackAbilityType;
        return data;
    }

    public static void Release(AttackData? data)
    {
        if (data != null)
            attackDataPool?.ReleaseObject(data);
    }
}

/// <summary>A model's animator as the presentation drives it: every call is ignored while the model is not active.</summary>
public sealed class Animated(GameObject owner, Animator animator)
{
    public Animator Animator => animator;

    bool Active => owner.ActiveInHierarchy && !animator.IsDestroyed;

    public void SetBoolAnimationParameter(int parameter, bool value)
    {
        if (Active && animator.HasParameter(parameter))
            animator.SetBool(parameter, value);
    }

    public void SetFloatAnimationParameter(int parameter, float value)
    {
        if (Active && animator.HasParameter(parameter))
            animator.SetFloat(parameter, value);
    }

    public void SetTrigger(int parameter)
    {
        if (Active && animator.HasParameter(parameter))
            animator.SetTrigger(parameter);
    }

    public bool HasState(int stateNameHash) => animator.HasState(0, stateNameHash);

    /// <summary>Plays the state from its start; a state the model does not have changes nothing.</summary>
    public void SetAnimationState(int stateNameHash)
    {
        if (Active && animator.HasState(0, stateNameHash))
            animator.Play(stateNameHash, 0, 0f);
    }

    /// <summary>The tag hash of layer 0's current state; -1 while the model is inactive.</summary>
    public int CurrentAnimationState => Active ? animator.GetCurrentStateInfo(0).TagHash : -1;

    public AnimatorStateInfo CurrentStateInfo => animator.GetCurrentStateInfo(0);

    public bool IsInAnimationState(int hash) => Active && animator.GetCurrentStateInfo(0).TagHash == hash;
}

/// <summary>A shared, data-free state of a twin's state queue: entered, updated until it reports finished, left.</summary>
public abstract class BaseState<T>
{
    public virtual void Enter(T owner)
    {
    }

    /// <summary>True when the state has finished.</summary>
    public virtual bool Update(T owner, float deltaTime) => false;

    public virtual void Exit(T owner)
    {
    }
}
