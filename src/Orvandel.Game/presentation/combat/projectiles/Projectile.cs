using BrenkCommon.Core;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

public enum ProjectileState
{
    Idle = 0,
    Move = 1,
    Death = 2,
    COUNT = 3,
}

/// <summary>How a projectile looks and flies, from its rendering row.</summary>
public sealed record ProjectileRenderingRow(
    string Model,
    string Bone,
    float Speed,
    int YOffset,
    string ImpactVFX,
    float FiringAngleDegrees,
    float Gravity,
    ProjectileTimingType TimingType)
{
    /// <summary>The row of a rendering index, or null when the projectile has none.</summary>
    public static ProjectileRenderingRow? From(int index)
    {
        var f = ProjectileRenderingDataFacade.Instance;
        if (index < 0 || index >= f.Count)
            return null;
        return new ProjectileRenderingRow(f.GetModel(index), f.GetBone(index), f.GetSpeed(index), f.GetYOffset(index), f.GetImpactVFX(index),
            f.GetFiringAngle(index), f.GetGravity(index), f.GetTimingType(index));
    }
}

/// <summary>What a projectile's ability says of its flight: its timing in ticks and whether it flies level.</summary>
public readonly record struct ProjectileAbilityFacts(int ProjectileTimingTicks, bool Horizontal)
{
    /// <summary>ProjectileDirection value of a level shot.</summary>
    public const int HorizontalDirection = 2;

    public static ProjectileAbilityFacts From(int abilityIndex)
    {
        var f = AbilitySimDataFacade.Instance;
        if (abilityIndex < 0 || abilityIndex >= f.Count)
            return new ProjectileAbilityFacts(1, false);
        return new ProjectileAbilityFacts(f.ProjectileTiming(abilityIndex), f.GetBehaviorDirection(abilityIndex) == HorizontalDirection);
    }
}

/// <summary>
/// The flight arithmetic of a projectile. Every answer is a finite number: a speed of 0 or less flies at the default
/// speed, and a launch angle outside (0°, 90°) or a gravity of 0 or less flies straight at the default speed.
/// </summary>
public static class ProjectileFlight
{
    public const float DegreesToRadians = 0.017453292f;

    /// <summary>Seconds of a flight over <paramref name="distance"/>.</summary>
    public static float TravelTime(ProjectileTimingType timing, float distance, float speed, int timingTicks, float firingAngle, float gravity)
    {
        distance = float.IsFinite(distance) ? MathF.Max(0f, distance) : 0f;
        switch (timing)
        {
            case ProjectileTimingType.SetSpeed:
                return distance / ValidSpeed(speed);
            case ProjectileTimingType.SetTime:
                return Math.Max(timingTicks - 1, 1) * 0.25f;
            default:
                if (!IsBallistic(firingAngle, gravity))
                    return distance / ProjectileRenderingDataFacade.DefaultSpeed;
                var v = MathF.Sqrt(distance / (MathF.Sin(2f * firingAngle) / gravity));
                return v > 0f ? distance / (v * MathF.Cos(firingAngle)) : 0f;
        }
    }

    static float ValidSpeed(float speed) => speed > 0f && float.IsFinite(speed) ? speed : ProjectileRenderingDataFacade.DefaultSpeed;

    /// <summary>The ballistic flight needs an angle strictly between 0 and 90 degrees and a gravity above 0.</summary>
    public static bool IsBallistic(float firingAngle, float gravity) =>
        firingAngle > 0f && firingAngle < MathF.PI / 2f && gravity > 0f && float.IsFinite(gravity);

    /// <summary>The launch velocity that reaches <paramref name="target"/> after <paramref name="time"/> seconds under gravity <paramref name="gravity"/>.</summary>
    public static Vector3 InitialVelocity(Vector3 start, Vector3 target, float time, float gravity)
    {
        if (!(time > 0f) || !float.IsFinite(time))
            return Vector3.Zero;
        return new Vector3((target.X - start.X) / time, (target.Y - start.Y) / time + time * gravity * 0.5f, (target.Z - start.Z) / time);
    }
}

/// <summary>
/// An arrow, bolt or thrown thing on screen: it rides the firing combatant's weapon bone for a moment, flies to its
/// target on a ballistic, straight or timed path (re-aimed at a target that moves, keeping its horizontal speed), and
/// ends with its impact effect. A projectile without a rendering row has nothing to show and ends at once.
/// </summary>
public sealed class Projectile : ICombatPresentationObject
{
    static Projectile() => ProcessState.Register(() =>
    {
        CarriesDamage = DefaultCarriesDamage;
    });

    public const float ReleaseDelay = 0.25f;

    static readonly PresentationState<Projectile>[] states = [new ProjectileIdleState(), new ProjectileMoveState(), new ProjectileDeathState()];

    readonly PresentationStateQueue<Projectile, ProjectileState> statesToProcess = new(states, ProjectileState.Idle);
    readonly Queue<(int AbilityId, int AbilityType)> attackData = new();
    GameObject? root;
    GameObject? model;

    // The template the flight model was copied from (none for the stand-in shard): the effect pool's key for it.
    GameObject? modelTemplate;
    Vector3 velocity;
    bool levelShot;
    float levelHeight;

    public int Id { get; private set; }

    public int OwnerId { get; private set; }

    public CombatPresentationKind Kind => CombatPresentationKind.Projectile;

    public int TeamId { get; private set; }

    public Transform? Root => root?.Transform;

    public Transform? ModelRoot => model?.Transform;

    public Transform? TargetPoint => root?.Transform;

    public ProjectileRenderingRow? Row { get; private set; }

    public ProjectileAbilityFacts Ability { get; private set; }

    public int AbilityIndex { get; private set; } = -1;

    public Vector3 StartingPosition { get; set; }

    public float TimeTravelled { get; set; }

    public float TotalDistanceTravelled { get; set; }

    public Vector3 Velocity { get => velocity; set => velocity = value; }

    public float Gravity { get; private set; }

    /// <summary>Launch angle in radians.</summary>
    public float FiringAngle { get; private set; }

    public float Speed { get; private set; }

    public ProjectileTimingType TimingType { get; private set; }

    public float ReleaseTime { get; set; }

    public bool DamageDone { get; set; }

    /// <summary>The bone the projectile sits on before release, or null.</summary>
    public Transform? TransformToTrack { get; private set; }

    public Vector3 TargetPosition { get; private set; }

    /// <summary>The target combatant's id, 0 for a target point.</summary>
    public int TargetId { get; private set; }

    public int Range { get; private set; }

    public bool ReleaseProjectile { get; private set; }

    public ProjectileState CurrentState => statesToProcess.Current;

    public IEnumerable<ProjectileState> QueuedStates => statesToProcess.Queued;

    /// <summary>Whether an ability row's damage waits for the projectile to land (it has power and is not instant).</summary>
    public static Func<int, bool> CarriesDamage { get; set; } = DefaultCarriesDamage;

    static bool DefaultCarriesDamage(int row)
    {
        var sim = AbilitySimDataFacade.Instance;
        if (row < 0 || row >= sim.Count)
            return false;
        var rendering = AbilityRenderingDataFacade.Instance;
        var instant = row < rendering.Count && rendering.GetInstantDamage(row);
        return (sim.GetEnemyPower(row) != 0 || sim.GetAllyPower(row) != 0) && !instant;
    }

    /// <summary>What the projectile is made from: the combatant's facts, its rendering row and its ability's flight facts.</summary>
    public readonly record struct Setup(int Id, int OwnerId, int TeamId, Vector3 Position, Vector3 TargetPosition, int TargetId, int AbilityIndex, ProjectileRenderingRow? Row, ProjectileAbilityFacts Ability);

    public static Setup SetupOf(Combatant c)
    {
        var abilityIndex = c.AbilityId > 0 ? AbilitySimDataFacade.Instance.GetIndexOfAbilityID(c.AbilityId) : -1;
        var sim = ProjectileSimDataFacade.Instance;
        var row = c.DataSetIndex >= 0 && c.DataSetIndex < sim.Count
            ? ProjectileRenderingDataFacade.Instance.IndexFromCombatantType(sim.IDFromIndex(c.DataSetIndex))
            : -1;
        return new Setup(c.Id, c.OwnerId, c.TeamId, CombatPresentation.ToVector(c.Position), CombatPresentation.ToVector(c.TargetPosition), c.TargetCombatantId,
            abilityIndex, ProjectileRenderingRow.From(row), ProjectileAbilityFacts.From(abilityIndex));
    }

    /// <summary>A target named after creation (the ability's start): taken while the projectile has not left yet.</summary>
    public void Retarget(ICombatPresentationObject? target)
    {
        if (target == null || CurrentState == ProjectileState.Death || (CurrentState == ProjectileState.Move && TransformToTrack == null))
            return;
        TargetId = target.Id;
        if ((target.TargetPoint ?? target.Root) is { } point)
            TargetPosition = point.Position;
    }

    public void Init(Setup setup, Transform parent)
    {
        Id = setup.Id;
        OwnerId = setup.OwnerId;
        TeamId = setup.TeamId;
        AbilityIndex = setup.AbilityIndex;
        Ability = setup.Ability;
        Row = setup.Row;
        Gravity = Row?.Gravity ?? 0f;
        FiringAngle = (Row?.FiringAngleDegrees ?? 0f) * ProjectileFlight.DegreesToRadians;
        Speed = Row?.Speed ?? ProjectileRenderingDataFacade.DefaultSpeed;
        TimingType = Row?.TimingType ?? ProjectileTimingType.SetSpeed;
        DamageDone = false;
        attackData.Clear();
        velocity = Vector3.Zero;
        levelShot = false;
        statesToProcess.Clear();
        Show(setup, parent);
        statesToProcess.EnterNextState(this);
        MoveToPosition();
    }

    void Show(Setup setup, Transform parent)
    {
        TransformToTrack = null;
        TargetPosition = setup.TargetPosition;
        TargetId = setup.TargetId;
        if (TargetId == 0)
        {
            var d = setup.Position - setup.TargetPosition;
            Range = (int)((int)(d.Length / 1000f) / 4f);
        }

        ReleaseProjectile = false;
        root ??= new GameObject("Render Object", parent.GameObject.Scene);
        root.Transform.SetParent(parent, keepWorldPlacement: false);
        root.Transform.Position = setup.Position;
        root.Transform.Rotation = Quaternion.Identity;
        CreateRender(Row?.Model ?? "");
        if (Row != null && CombatPresentation.GetSpawnedObject.Value(OwnerId) is { } owner)
        {
            TransformToTrack = CombatPresentation.SearchHierarchyForBone(owner.ModelRoot, Row.Bone) ?? owner.ModelRoot ?? owner.Root;
            if (TransformToTrack != null)
                root.Transform.Position = TransformToTrack.Position;
        }

        root.SetActive(true);
    }

    void CreateRender(string modelName)
    {
        PutAwayModel();
        if (root == null || Row == null)
            return;
        if (CombatPresentation.FindTemplate.Value(modelName) is { } template)
        {
            model = VFXManager.Instance?.Pool is { } pool
                ? pool.Take(template, root.Transform, keepWorldPlacement: false)
                : GameObject.Instantiate(template, root.Transform);
            modelTemplate = template;
        }
        else
        {
            // The flight template is not loaded: a small pale shard shows the shot all the same.
            model = new GameObject("shard", root.Scene);
            model.Transform.SetParent(root.Transform, false);
            var box = model.AddComponent<MeshRenderer>();
            box.Mesh = Mesh.CreateBox(new Vector3(0.6f, 0.6f, 1.8f));
            box.Color = new Color(1f, 0.91f, 0.66f);
        }

        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.SetActive(true);
    }

    /// <summary>The flight model goes at the frame's end: back to the effect pool when it is a template's copy, else destroyed.</summary>
    void PutAwayModel()
    {
        if (model is { IsDestroyed: false })
        {
            if (modelTemplate != null && VFXManager.Instance?.Pool is { } pool)
                pool.ReturnAtEndOfFrame(modelTemplate, model);
            else
                model.Destroy();
        }

        model = null;
        modelTemplate = null;
    }

    /// <summary>A projectile's whole life is queued at once: the flight, then the impact.</summary>
    public void MoveToPosition()
    {
        statesToProcess.Enqueue(ProjectileState.Move);
        statesToProcess.Enqueue(ProjectileState.Death);
    }

    /// <summary>The simulation started the projectile's ability: its damage waits for the landing when it carries any.</summary>
    public void StartAttack(int abilityId, int abilityRowIndex)
    {
        if (CarriesDamage(abilityRowIndex))
            attackData.Enqueue((abilityId, abilityRowIndex));
    }

    /// <summary>The oldest attack whose damage the projectile carries, removed; null when it carries none.</summary>
    public (int AbilityId, int AbilityType)? GetAndRemoveFirstDamageData() => attackData.Count == 0 ? null : attackData.Dequeue();

    public (int AbilityId, int AbilityType)? PeekFirstDamageData => attackData.Count == 0 ? null : attackData.Peek();

    public int CarriedAttackCount => attackData.Count;

    public void Dead() => statesToProcess.Enqueue(ProjectileState.Death);

    public void Update(float deltaTime) => statesToProcess.Update(this, deltaTime);

    public void Deinit()
    {
        CombatVFXManager.Instance.EndAllInfiniteVFXForCombatant(Id);
        // Given back first: the pool takes it from under the root at the frame's end, before the root goes.
        PutAwayModel();
        root?.Destroy();
        root = null;
        TransformToTrack = null;
    }

    /// <summary>Leaves the bone: the projectile turns toward its target and flies from where it is.</summary>
    public void Release()
    {
        ReleaseProjectile = true;
        TransformToTrack = null;
        if (root != null)
            LookAtLevel(TargetPosition);
    }

    void LookAtLevel(Vector3 point)
    {
        var here = root!.Transform.Position;
        var d = new Vector3(point.X - here.X, 0f, point.Z - here.Z);
        if (d.LengthSquared > 1e-12f)
            root.Transform.Rotation = Quaternion.LookRotation(d, Vector3.Up);
    }

    void LookAlong(Vector3 direction)
    {
        if (direction.LengthSquared > 1e-12f)
            root!.Transform.Rotation = Quaternion.LookRotation(direction, Vector3.Up);
    }

    /// <summary>The gravity the flight falls by: none for a level shot, nor for a row whose gravity is 0 or less.</summary>
    public float EffectiveGravity => levelShot || !(Gravity > 0f) || !float.IsFinite(Gravity) ? 0f : Gravity;

    /// <summary>
    /// Seconds the flight from the starting position to the current target takes. A level shot keeps the timing of
    /// its row but flies without falling (<see cref="EffectiveGravity"/> is 0), so it stays at the height it left at.
    /// </summary>
    public float CalcTravelTime() =>
        ProjectileFlight.TravelTime(TimingType, (TargetPosition - StartingPosition).Length, Speed, Ability.ProjectileTimingTicks, FiringAngle, Gravity);

    /// <summary>Follows a target object's target point; true when it moved.</summary>
    public bool SetTargetPosition()
    {
        if (TargetId == 0 || CombatPresentation.GetSpawnedObject.Value(TargetId)?.TargetPoint is not { IsDestroyed: false } point)
            return false;
        var p = point.Position;
        if (levelShot)
            p.Y = levelHeight;
        var moved = (p - TargetPosition).Length > 0.00001f;
        TargetPosition = p;
        return moved;
    }

    /// <summary>One step of the flight; true when it has arrived.</summary>
    public bool Simulate(float deltaTime)
    {
        TimeTravelled += deltaTime;
        var g = EffectiveGravity;
        var here = root!.Transform.Position;
        var moved = SetTargetPosition();
        if (moved)
        {
            var d = TargetPosition - here;
            var horizontal = new Vector3(d.X, 0f, d.Z).Length;
            var horizontalSpeed = new Vector3(velocity.X, 0f, velocity.Z).Length;
            if (horizontal <= 0f || horizontalSpeed <= 0f)
                return true;
            var t = horizontal / horizontalSpeed;
            velocity = new Vector3(d.X / t, d.Y / t + t * g * 0.5f, d.Z / t);
        }

        root.Transform.Position = here + velocity * deltaTime;
        TotalDistanceTravelled += (velocity * deltaTime).Length;
        if (!moved)
            velocity.Y -= g * deltaTime;
        return CalcTravelTime() <= TimeTravelled;
    }

    // ---- states --------------------------------------------------------------------------------------------------

    sealed class ProjectileIdleState : PresentationState<Projectile>
    {
        public override void Enter(Projectile o)
        {
            if (o.OwnerId != 0)
                o.ReleaseTime = ReleaseDelay;
        }

        public override bool Update(Projectile o, float deltaTime)
        {
            if (o.Row == null)
                return true;
            if (o.TransformToTrack is { IsDestroyed: false } bone)
            {
                o.root!.Transform.Position = bone.Position + new Vector3(0f, o.Row.YOffset / 1000f, 0f);
                o.LookAtLevel(o.TargetPosition);
                o.ReleaseTime -= deltaTime;
                if (o.ReleaseTime <= 0f)
                    o.Release();
            }
            else if (!o.ReleaseProjectile)
            {
                // No bone to ride (the firing combatant is not shown, or it went): fly from here.
                o.Release();
            }

            return o.ReleaseProjectile;
        }
    }

    sealed class ProjectileMoveState : PresentationState<Projectile>
    {
        public override void Enter(Projectile o)
        {
            if (o.Row == null || o.root == null)
                return;
            o.StartingPosition = o.root.Transform.Position;
            o.TimeTravelled = 0f;
            o.levelShot = o.Ability.Horizontal;
            o.levelHeight = o.StartingPosition.Y;
            if (o.levelShot)
                o.TargetPosition = new Vector3(o.TargetPosition.X, o.levelHeight, o.TargetPosition.Z);
            o.SetTargetPosition();
            o.velocity = ProjectileFlight.InitialVelocity(o.StartingPosition, o.TargetPosition, o.CalcTravelTime(), o.EffectiveGravity);
            if (o.model != null)
                o.model.Transform.LocalScale = o.TargetPosition.X < o.StartingPosition.X ? new Vector3(-1f, 1f, 1f) : Vector3.One;
            o.LookAtLevel(o.TargetPosition);
        }

        public override bool Update(Projectile o, float deltaTime)
        {
            if (o.Row == null || o.root == null)
                return true;
            if (o.TransformToTrack is { IsDestroyed: false } bone)
            {
                o.root.Transform.Position = bone.Position + new Vector3(0f, o.Row.YOffset / 1000f, 0f);
                o.LookAtLevel(o.TargetPosition);
                return false;
            }

            var done = o.Simulate(deltaTime);
            o.LookAlong(o.velocity);
            return done;
        }
    }

    sealed class ProjectileDeathState : PresentationState<Projectile>
    {
        public override void Enter(Projectile o)
        {
            if (o.Row is { ImpactVFX: { Length: > 0 } impact })
                CombatVFXManager.CreateFiniteVFX(impact, o.Root, Vector3.Zero, o);
        }
    }
}
