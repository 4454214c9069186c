using BrenkCommon.Core;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

public enum StationaryState
{
    Idle = 0,
    Rotate = 1,
    Attack = 2,
    Dead = 3,
    COUNT = 4,
}

/// <summary>How a stationary combatant looks, from its rendering row.</summary>
public sealed record StationaryRenderingRow(
    string Model,
    float RotationSpeed,
    float TiltSpeed,
    string RotationBone,
    string TiltBone,
    string TargetNode,
    string DeathVFX,
    string TargetingVFX,
    int ModelHeightOffset,
    StationaryRenderingOptions Options)
{
    /// <summary>The row of a rendering index; a missing one (-1 or past the end) answers the facade's defaults.</summary>
    public static StationaryRenderingRow From(int index)
    {
        var f = StationaryCombatantRenderingDataFacade.Instance;
        var i = index >= 0 && index < f.Count ? index : -1;
        return new StationaryRenderingRow(
            f.GetModel(i), f.GetRotationSpeed(i), f.GetTiltSpeed(i), f.GetRotationBone(i), f.GetTiltBone(i), f.GetTargetNode(i),
            f.GetDeathVFX(i), f.GetTargetingVFX(i), f.GetModelHeightOffset(i), i < 0 ? StationaryRenderingOptions.None : f.Options(i));
    }

    public bool Has(StationaryRenderingOptions option) => (Options & option) != 0;
}

/// <summary>
/// The spawn timer on a stationary's health bar: a fill that runs down over the cooldown, with the moment the spawn
/// triggers marked.
/// </summary>
public sealed class SpawnTimer
{
    public bool Active { get; set; }

    public float TotalTime { get; private set; }

    public float TriggerTime { get; private set; }

    public float Elapsed { get; private set; }

    /// <summary>What is left of the wait, 1 at the start down to 0.</summary>
    public float Fill => TotalTime > 0f ? FloatMath.Clamp01(1f - Elapsed / TotalTime) : 0f;

    public void Init(float totalTime, float triggerTime)
    {
        TotalTime = MathF.Max(0f, totalTime);
        TriggerTime = MathF.Max(0f, triggerTime);
        Elapsed = 0f;
    }

    public void UpdateTimer(float deltaTime)
    {
        if (Active)
            Elapsed = MathF.Min(TotalTime, Elapsed + MathF.Max(0f, deltaTime));
    }

    /// <summary>A new cooldown in ticks: the wait is counted again from now.</summary>
    public void CooldownChanged(int cooldownTicks)
    {
        TotalTime = MathF.Max(0f, cooldownTicks * 0.25f + TriggerTime);
        Elapsed = 0f;
    }
}

/// <summary>
/// A fortress defence, objective or spawned turret on screen: runs idle, turning, attacking and dead states from the
/// battle's play-back, turns its yaw and pitch bones toward its target, shows a targeting beam to its current live
/// target and keeps its spawn timer (paused while stunned).
/// </summary>
public sealed class StationaryObject : ICombatPresentationObject
{
    static StationaryObject() => ProcessState.Register(() =>
    {
        AbilityRotatesDuringAttack = DefaultAbilityRotatesDuringAttack;
        AbilityAnimation = DefaultAbilityAnimation;
    });

    /// <summary>A bone is facing its point when within this many degrees.</summary>
    public const float AngleError = 10f;

    static readonly PresentationState<StationaryObject>[] states =
    [
        new StationaryIdleState(), new StationaryRotateState(), new StationaryAttackState(), new StationaryDeadState(),
    ];

    readonly PresentationStateQueue<StationaryObject, StationaryState> statesToProcess = new(states, StationaryState.Idle);
    readonly List<string> combatInfiniteVFXPlaying = new();
    GameObject? root;
    GameObject? model;
    Transform? rotateBoneTransform;
    Transform? tiltBoneTransform;
    Transform? targetPoint;
    int durationOfAttack;
    int attackAbilityIndex = -1;
    float attackTimeRemaining;

    public StationaryRenderingRow Row { get; private set; } = StationaryRenderingRow.From(-1);

    public int Id { get; private set; }

    public int OwnerId { get; private set; }

    public CombatPresentationKind Kind => CombatPresentationKind.Stationary;

    public int TeamId { get; private set; }

    public Transform? Root => root?.Transform;

    public Transform? ModelRoot => model?.Transform;

    public Transform? TargetPoint => targetPoint;

    public Transform? RotateBone => rotateBoneTransform;

    public Transform? TiltBone => tiltBoneTransform;

    /// <summary>The combatant's stats (the renderer copies them again when they change); stunned pauses the spawn timer.</summary>
    public CombatStats Stats { get; set; } = new();

    public bool IsObjective { get; private set; }

    /// <summary>Render id of the current target, 0 none (-1 gone).</summary>
    public int TargetId { get; set; }

    public int AttackDuration => durationOfAttack;

    public int AttackAbilityIndex => attackAbilityIndex;

    public float AttackTimeRemaining { get => attackTimeRemaining; set => attackTimeRemaining = value; }

    public bool RotateDuringAttack { get; set; }

    public bool DeadInTheSimulation { get; set; }

    public int Health { get; set; }

    public bool IsDead => Health <= 0 && DeadInTheSimulation;

    public StationaryState CurrentState => statesToProcess.Current;

    public IEnumerable<StationaryState> QueuedStates => statesToProcess.Queued;

    public SpawnTimer? SpawnTimer { get; private set; }

    /// <summary>Whether an ability (its simulation row) keeps turning toward the target during the attack.</summary>
    public static Func<int, bool> AbilityRotatesDuringAttack { get; set; } = DefaultAbilityRotatesDuringAttack;

    /// <summary>The animator state an ability (its simulation row) plays, or "".</summary>
    public static Func<int, string> AbilityAnimation { get; set; } = DefaultAbilityAnimation;

    static bool DefaultAbilityRotatesDuringAttack(int row) =>
        AbilityVisuals.RenderRow(row) is var r and >= 0 && AbilityRenderingDataFacade.Instance.HasOption(r, AbilityRenderingOptions.RotateDuringAbility);

    static string DefaultAbilityAnimation(int row) =>
        AbilityVisuals.RenderRow(row) is var r and >= 0 ? AbilityRenderingDataFacade.Instance.GetAnimation(r) : "";

    /// <summary>
    /// Whether a presentation object stays on screen after its death: only a stationary combatant whose own rendering
    /// row says so (the stationary rows are never read with another kind's index).
    /// </summary>
    public static bool KeepsRendererOnDeath(ICombatPresentationObject? obj) =>
        obj is StationaryObject s && s.Row.Has(StationaryRenderingOptions.KeepRendererOnDeath);

    /// <summary>What the stationary is made from: the combatant's facts and its rendering row.</summary>
    public readonly record struct Setup(int Id, int OwnerId, int TeamId, Vector3 Position, bool IsObjective, int MaxHealth, StationaryRenderingRow Row);

    public static Setup SetupOf(Combatant c) =>
        new(c.Id, c.OwnerId, c.TeamId, CombatPresentation.ToVector(c.Position), c.IsObjective, c.CombatStats.MaxHealth,
            StationaryRenderingRow.From(CombatantVisuals.StationaryRow(c.DataSetIndex)));

    /// <summary>Builds the object under <paramref name="parent"/>: its root at the position (raised by the row's model height), the model and its bones.</summary>
    public void Init(Setup setup, Transform parent, bool withHealthBar)
    {
        Id = setup.Id;
        OwnerId = setup.OwnerId;
        TeamId = setup.TeamId;
        IsObjective = setup.IsObjective;
        Row = setup.Row;
        DeadInTheSimulation = false;
        TargetId = 0;
        Health = setup.MaxHealth;
        statesToProcess.Clear();
        combatInfiniteVFXPlaying.Clear();

        root ??= new GameObject("Render Object", parent.GameObject.Scene);
        root.Transform.SetParent(parent, keepWorldPlacement: false);
        var p = setup.Position;
        if (Row.ModelHeightOffset != 0)
            p.Y += Row.ModelHeightOffset * 4;
        root.Transform.Position = p;
        root.Transform.Rotation = Quaternion.Identity;
        root.Transform.LocalScale = Vector3.One;
        CreateRender(Row.Model);
        rotateBoneTransform = CombatPresentation.SearchHierarchyForBone(model?.Transform, Row.RotationBone);
        if (rotateBoneTransform != null)
            root.Transform.Rotate(Vector3.Up, 180f, Space.Self);
        tiltBoneTransform = CombatPresentation.SearchHierarchyForBone(model?.Transform, Row.TiltBone);
        targetPoint = CombatPresentation.SearchHierarchyForBone(root.Transform, Row.TargetNode) ?? root.Transform;
        SpawnTimer = withHealthBar && !Row.Has(StationaryRenderingOptions.NoHealthBar) ? new SpawnTimer() : null;
        root.SetActive(true);
        if (Row.Has(StationaryRenderingOptions.DirectionScaleToOwner) && CombatPresentation.GetSpawnedObject.Value(OwnerId)?.Root is { } owner && owner.Position.X > root.Transform.Position.X)
            root.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
    }

    void CreateRender(string modelName)
    {
        if (model is { IsDestroyed: false })
            model.Destroy();
        model = null;
        if (root == null || string.IsNullOrEmpty(modelName) || CombatPresentation.InstantiateModel.Value(modelName, root.Transform) is not { } go)
            return;
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        model = go;
    }

    public void Deinit()
    {
        CombatVFXManager.Instance.EndAllInfiniteVFXForCombatant(Id);
        root?.Destroy();
        root = null;
        model = null;
    }

    // ---- play-back -----------------------------------------------------------------------------------------------

    public void Update(float deltaTime)
    {
        statesToProcess.Update(this, deltaTime);
        if (SpawnTimer is { Active: true } timer && Stats.Status.BehaviorStatus != BehaviorStatus.Stunned)
            timer.UpdateTimer(deltaTime);
    }

    public void ExitCurrentState()
    {
        if (CurrentState == StationaryState.Attack)
            AttackEnded();
        statesToProcess.ExitCurrentState(this);
    }

    public void EnterNextState() => statesToProcess.EnterNextState(this);

    /// <summary>The simulation set this combatant's target: the beam follows a live target, and a turret that can turn turns.</summary>
    public void TargetSet(ICombatPresentationObject? target, bool targetAlive)
    {
        if (!string.IsNullOrEmpty(Row.TargetingVFX))
        {
            if (target != null && targetAlive)
                CombatVFXManager.Instance.StartTargetingVFX(Id, Row.TargetingVFX, this, target);
            else
                CombatVFXManager.Instance.EndInfiniteVFX(Id, Row.TargetingVFX);
        }

        if (target != null && Row.RotationSpeed != 0f && CurrentState != StationaryState.Rotate)
        {
            TargetId = target.Id;
            statesToProcess.Enqueue(StationaryState.Rotate);
        }
    }

    public void StartAttack(ICombatPresentationObject? target, int abilityId, int abilityRowIndex, int duration)
    {
        if (target != null)
            TargetId = target.Id;
        durationOfAttack = duration;
        attackAbilityIndex = abilityRowIndex;
        if (CurrentState == StationaryState.Attack)
            return;
        if (CurrentState != StationaryState.Rotate && Row.RotationSpeed != 0f)
            statesToProcess.Enqueue(StationaryState.Rotate);
        statesToProcess.Enqueue(StationaryState.Attack);
    }

    public void InteruptAttack()
    {
        RemoveAllCombatInfiniteVFX();
        if (CurrentState != StationaryState.Attack)
            return;
        ExitCurrentState();
        EnterNextState();
    }

    public void Dead()
    {
        statesToProcess.Enqueue(StationaryState.Dead);
        ExitCurrentState();
        EnterNextState();
    }

    public void CooldownTriggered(int cooldownTicks, int triggerTicks)
    {
        if (!Row.Has(StationaryRenderingOptions.HasSpawnTimer) || SpawnTimer is not { } timer)
            return;
        timer.Init((cooldownTicks + triggerTicks) * 0.25f, triggerTicks * 0.25f);
        timer.Active = true;
    }

    public void CooldownChanged(int newCooldown) => SpawnTimer?.CooldownChanged(newCooldown);

    public void AddCombatInfiniteVFX(string effectId) => combatInfiniteVFXPlaying.Add(effectId);

    void AttackEnded() => RemoveAllCombatInfiniteVFX();

    void RemoveAllCombatInfiniteVFX()
    {
        foreach (var effect in combatInfiniteVFXPlaying)
            CombatVFXManager.Instance.EndInfiniteVFX(Id, effect);
        combatInfiniteVFXPlaying.Clear();
    }

    // ---- turning -------------------------------------------------------------------------------------------------

    /// <summary>Turns the yaw bone toward the point (level) by the row's rotation speed × dt of the remaining angle (at most all of it); true when facing it.</summary>
    public bool DoYaw(Vector3 target, float deltaTime)
    {
        if (rotateBoneTransform == null)
            return true;
        var d = target - rotateBoneTransform.Position;
        d.Y = 0f;
        return Turn(rotateBoneTransform, d, Row.RotationSpeed * deltaTime);
    }

    /// <summary>Turns the tilt bone toward the point by the row's tilt speed × dt; true when facing it.</summary>
    public bool DoPitch(Vector3 target, float deltaTime)
    {
        if (tiltBoneTransform == null)
            return true;
        return Turn(tiltBoneTransform, target - tiltBoneTransform.Position, Row.TiltSpeed * deltaTime);
    }

    public bool UpdateRotation(Vector3 target, float deltaTime)
    {
        var yaw = DoYaw(target, deltaTime);
        var pitch = DoPitch(target, deltaTime);
        return yaw && pitch;
    }

    static bool Turn(Transform bone, Vector3 direction, float amount)
    {
        if (direction.LengthSquared < 1e-12f)
            return true;
        var goal = Quaternion.LookRotation(direction.Normalized, Vector3.Up);
        // A frame closes at most the whole remaining angle: past it (a turn speed × frame above 1, as fast turrets
        // have) the bone would swing beyond its target and, from twice on, away from it.
        var turned = SlerpUnclamped(bone.Rotation, goal, FloatMath.Clamp01(amount));
        bone.Rotation = turned;
        return Quaternion.Angle(goal, turned) < AngleError;
    }

    /// <summary>Spherical interpolation along the shorter arc; t is not clamped, so a turn above 1 overshoots.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
            dot = -dot;
        }

        if (dot > 0.9995f)
            return new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t).Normalized;
        var theta = MathF.Acos(dot);
        var sinTheta = MathF.Sin(theta);
        var wa = MathF.Sin((1f - t) * theta) / sinTheta;
        var wb = MathF.Sin(t * theta) / sinTheta;
        return new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb).Normalized;
    }

    Vector3? TargetRootPosition()
    {
        if (TargetId == -1 || TargetId == 0)
            return null;
        return CombatPresentation.GetSpawnedObject.Value(TargetId)?.Root?.Position;
    }

    // ---- states --------------------------------------------------------------------------------------------------

    sealed class StationaryIdleState : PresentationState<StationaryObject>
    {
        public override bool Update(StationaryObject o, float deltaTime) => true;
    }

    sealed class StationaryRotateState : PresentationState<StationaryObject>
    {
        public override bool Update(StationaryObject o, float deltaTime) =>
            o.TargetRootPosition() is not { } target || o.UpdateRotation(target, deltaTime);
    }

    sealed class StationaryAttackState : PresentationState<StationaryObject>
    {
        public override void Enter(StationaryObject o)
        {
            var animation = AbilityAnimation(o.attackAbilityIndex);
            if (o.model?.GetComponentInChildren<Animator>() is { } animator && !string.IsNullOrEmpty(animation))
                animator.Play(Animator.StringToHash(animation));
            o.RotateDuringAttack = AbilityRotatesDuringAttack(o.attackAbilityIndex);
            o.attackTimeRemaining = o.durationOfAttack * 0.25f;
        }

        public override bool Update(StationaryObject o, float deltaTime)
        {
            o.attackTimeRemaining -= deltaTime;
            if (o.TargetId != 0 && o.RotateDuringAttack && o.TargetRootPosition() is { } target)
                o.UpdateRotation(target, deltaTime);
            return o.attackTimeRemaining <= 0f || o.IsDead;
        }

        public override void Exit(StationaryObject o)
        {
            if (o.SpawnTimer != null)
                o.SpawnTimer.Active = false;
        }
    }

    sealed class StationaryDeadState : PresentationState<StationaryObject>
    {
        public override void Enter(StationaryObject o)
        {
            if (!string.IsNullOrEmpty(o.Row.DeathVFX))
                CombatVFXManager.CreateFiniteVFX(o.Row.DeathVFX, o.Root, Vector3.Zero, o);
            if (o.Row.Has(StationaryRenderingOptions.KeepRendererOnDeath) && o.model?.GetComponentInChildren<Animator>() is { } animator)
                animator.Play(Animator.StringToHash("Idle"));
        }
    }
}
