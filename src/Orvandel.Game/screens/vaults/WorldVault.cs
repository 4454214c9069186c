using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The animated vault of an unlock sequence: "Open" (a bool) swings its lid open into the state tagged "Open" and
/// plays its open particles; "SpitOut" (a trigger) bounces it as it throws out a reward and plays the spit-out
/// particles; <see cref="SetHidden"/> slides it aside by <see cref="HideOffset"/> at <see cref="HideSpeed"/>
/// world units a second, quadratic in and out.
/// </summary>
public sealed class WorldVault : Component
{
    public const string OpenParameter = "Open";
    public const string SpitOutParameter = "SpitOut";
    public const string OpenTag = "Open";

    Animator? animator;
    Vector3 defaultLocalPosition;
    bool placed;
    (Vector3 From, Vector3 To, float Duration, float Elapsed)? slide;

    public float HideSpeed { get; set; } = 30f;

    public Vector3 HideOffset { get; set; } = new(-30f, 0f, 0f);

    public List<ParticleSystem> OnOpenParticles { get; private set; } = [];

    public List<ParticleSystem> OnSpitOutParticles { get; private set; } = [];

    public Animator? Animator => animator ??= GameObject.GetComponent<Animator>();

    /// <summary>Set: opens or closes the lid (and plays or stops the open particles). Read: the lid's state is tagged "Open".</summary>
    public bool Open
    {
        get => Animator is { } a && a.GetCurrentStateInfo(0).IsTag(OpenTag);
        set
        {
            Animator?.SetBool(OpenParameter, value);
            foreach (var particles in OnOpenParticles)
            {
                if (value)
                    particles.Play();
                else
                    particles.Stop();
            }
        }
    }

    /// <summary>Whether the vault is sliding to or from its hidden place.</summary>
    public bool IsSliding => slide != null;

    public void TriggerSpitOut()
    {
        Animator?.SetTrigger(SpitOutParameter);
        foreach (var particles in OnSpitOutParticles)
            particles.Play();
    }

    void Place()
    {
        if (placed)
            return;
        placed = true;
        defaultLocalPosition = Transform.LocalPosition;
    }

    protected override void OnCreated() => Place();

    /// <summary>Slides the vault aside (true) or back to its place (false).</summary>
    public void SetHidden(bool hidden)
    {
        Place();
        var target = hidden ? defaultLocalPosition + HideOffset : defaultLocalPosition;
        var from = Transform.LocalPosition;
        var distance = (target - from).Length;
        slide = distance <= 0f || HideSpeed <= 0f ? null : (from, target, distance / HideSpeed, 0f);
        if (slide == null)
            Transform.LocalPosition = target;
    }

    protected override void OnUpdate()
    {
        if (slide is not { } s)
            return;
        var elapsed = s.Elapsed + Time.DeltaTime;
        var t = Math.Clamp(elapsed / s.Duration, 0f, 1f);
        var eased = t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
        Transform.LocalPosition = s.From + (s.To - s.From) * eased;
        slide = t >= 1f ? null : s with { Elapsed = elapsed };
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        animator = null;
        placed = false;
        slide = null;
        OnOpenParticles = [];
        OnSpitOutParticles = [];
    }
}

/// <summary>
/// A reward thrown out of the vault: a card, a gold pile, a crown pile or an avatar. Its animator's integer "State"
/// holds the <see cref="VaultRewardState"/> it plays, and each state is tagged with that number.
/// </summary>
public sealed class WorldVaultReward : Component
{
    public const string StateParameter = "State";

    Animator? animator;

    public Animator? Animator => animator ??= GameObject.GetComponent<Animator>();

    /// <summary>The kind of reward it shows (<see cref="VaultRewardRules.WorldRewardKind"/>).</summary>
    public int Kind { get; set; }

    public VaultRewardState State
    {
        get => (VaultRewardState)(Animator?.GetInteger(StateParameter) ?? 0);
        set => Animator?.SetInteger(StateParameter, (int)value);
    }

    /// <summary>
    /// Read: the animator has played its state to the end and that state carries the tag of <see cref="State"/>
    /// (a finished state of another tag counts as not finished). Write true: the state jumps to its end; false: a
    /// finished state plays again from its start.
    /// </summary>
    public bool AnimationFinished
    {
        get => Animator is { } a && IsFinished(a.GetCurrentStateInfo(0), State);
        set
        {
            if (Animator is not { } a)
                return;
            var info = a.GetCurrentStateInfo(0);
            var finished = info.NormalizedTime >= 1f;
            if (value && !finished)
                a.Play(info.NameHash, 0, 1f);
            else if (!value && finished)
                a.Play(info.NameHash, 0, 0f);
        }
    }

    /// <summary>A state info is finished for <paramref name="state"/>: played to its end and tagged with its number.</summary>
    public static bool IsFinished(AnimatorStateInfo info, VaultRewardState state) =>
        info.NormalizedTime >= 1f && info.TagHash == Animator.StringToHash(((int)state).ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        animator = null;
    }
}

/// <summary>The animation states of a reward, and their tags' numbers.</summary>
public enum VaultRewardState
{
    Reveal = 0,
    Dismiss = 1,
    Present = 2,
    Shake = 3,
    Juiced = 4,
    Unjuiced = 5,
}

/// <summary>The root of an unlock sequence: its vault and its juicing effect.</summary>
public sealed class WorldVaultSequence : Component
{
    public WorldVault? WorldVault { get; set; }

    public VaultJuicingVfx? JuicingVfx { get; set; }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        WorldVault = null;
        JuicingVfx = null;
    }
}

/// <summary>
/// The juicing effect: particles circling the vault, each on its own orbit (angle speed, radius, swing and depth
/// drawn from a table of random numbers made with the effect), pulled to their goals by a damped spring. A juiced
/// card takes a share of the particle slots (<see cref="AddTarget"/>): those particles fly to it, and a slot whose
/// particle dies goes back to orbiting.
/// </summary>
public sealed class VaultJuicingVfx : Component
{
    public const int NoTarget = -1;
    public const float DefaultSpringValue = 1000f;

    ParticleSystem? system;
    Particle[] particles = [];
    int[] targetingIndexes = [];
    float[] randomNumbers = [];
    DampedSpring spring = new();
    List<Vector3> targets = [];

    public float RateMin { get; set; } = 1.5f;

    public float RateMax { get; set; } = 3f;

    public float AmplitudeMin { get; set; } = 0.05f;

    public float AmplitudeMax { get; set; } = 0.25f;

    public float OscillationMin { get; set; } = 1f;

    public float OscillationMax { get; set; } = 4f;

    public float RadiusMin { get; set; } = 3f;

    public float RadiusMax { get; set; } = 6f;

    public float Depth { get; set; } = 1.5f;

    public float SpringStiffness { get; set; } = 60f;

    public float SpringDamping { get; set; } = 12f;

    /// <summary>Makes the effect's particle system; the default is a small glowing burst system under this object.</summary>
    public Func<VaultJuicingVfx, ParticleSystem> CreateSystem { get; set; } = DefaultSystem;

    public ParticleSystem? System => system;

    public IReadOnlyList<int> TargetingIndexes => targetingIndexes;

    public IReadOnlyList<Vector3> Targets => targets;

    public float SpringConstant => spring.SpringConstant;

    public float SpringDampingUsed => spring.Damping;

    static ParticleSystem DefaultSystem(VaultJuicingVfx owner)
    {
        var node = new GameObject("JuicingParticles");
        node.SetParent(owner.GameObject, keepWorldPlacement: false);
        var ps = node.AddComponent<ParticleSystem>()!;
        ps.MaxParticles = 200;
        ps.RateOverTime = 120f;
        ps.StartLifetime = new MinMax(1.5f, 2.5f);
        ps.StartSpeed = new MinMax(0.5f, 1f);
        ps.StartSize = new MinMax(0.25f, 0.45f);
        ps.StartColor = new Color(0.78f, 0.49f, 1f, 1f);
        ps.StartColorB = new Color(0.15f, 0.78f, 0.85f, 1f);
        ps.Blend = ParticleBlend.Additive;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 4f;
        ps.Play();
        return ps;
    }

    /// <summary>Starts the effect: its particle system, no targets, every slot orbiting, the random table drawn and the spring set.</summary>
    public void CreateEffect()
    {
        DestroyEffect();
        system = CreateSystem(this);
        targets.Clear();
        var max = Math.Max(system.MaxParticles, 1);
        particles = new Particle[max];
        targetingIndexes = new int[max];
        randomNumbers = new float[max];
        for (var i = 0; i < max; i++)
        {
            targetingIndexes[i] = NoTarget;
            randomNumbers[i] = CosmeticRandom.Value;
        }

        spring.SetSpringConstant(SpringStiffness > 0f ? SpringStiffness : DefaultSpringValue, false, SpringDamping > 0f ? SpringDamping : DefaultSpringValue);
    }

    /// <summary>A new target at a world position, taken by the share of the particle slots still free, in slot order.</summary>
    public void AddTarget(Vector3 world, float share)
    {
        var index = targets.Count;
        targets.Add(Transform.InverseTransformPoint(world));
        VaultRewardRules.AssignTarget(targetingIndexes, share, index);
    }

    public void DestroyEffect()
    {
        if (system != null && !system.GameObject.IsDestroyed)
            system.GameObject.Destroy();
        system = null;
    }

    /// <summary>The random table's entry at <paramref name="x"/>, wrapping round its length.</summary>
    public float HashNormalized(int x) => randomNumbers.Length == 0 ? 0f : randomNumbers[(int)((uint)x % (uint)randomNumbers.Length)];

    protected override void OnLateUpdate() => Step(Time.DeltaTime, Time.ScaledTime);

    /// <summary>Moves every live particle one frame toward its orbit or its target.</summary>
    public void Step(float deltaTime, float time)
    {
        if (system == null || system.GameObject.IsDestroyed)
            return;
        var count = system.GetParticles(particles);
        float a = HashNormalized(0), b = HashNormalized(1), c = HashNormalized(2), d = HashNormalized(3);
        for (var j = 0; j < count; j++)
        {
            var e = HashNormalized(j + 3);
            Vector3 goal;
            var target = j < targetingIndexes.Length ? targetingIndexes[j] : NoTarget;
            if (target == NoTarget || target >= targets.Count)
            {
                var theta = 2f * MathF.PI * a + time * VaultRewardRules.Lerp(RateMin, RateMax, b);
                var r = VaultRewardRules.Lerp(RadiusMin, RadiusMax, d);
                var rho = r * (1f + VaultRewardRules.Lerp(AmplitudeMin, AmplitudeMax, e) * MathF.Sin(theta * VaultRewardRules.Lerp(OscillationMin, OscillationMax, c)));
                goal = new Vector3(rho * MathF.Cos(theta), rho * MathF.Sin(theta), RadiusMax > 0f ? r * Depth / RadiusMax : 0f);
            }
            else
            {
                goal = targets[target];
                if (particles[j].Lifetime - particles[j].Age <= deltaTime)
                    targetingIndexes[j] = NoTarget;
            }

            spring.Position = particles[j].Position;
            spring.Velocity = particles[j].Velocity;
            spring.Update(goal, deltaTime);
            particles[j].Position = spring.Position;
            particles[j].Velocity = spring.Velocity;
            (a, b, c, d) = (b, c, d, e);
        }

        system.SetParticles(particles.AsSpan(0, count));
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        system = null;
        particles = [];
        targetingIndexes = [];
        randomNumbers = [];
        targets = [];
        spring = new DampedSpring();
    }
}
