namespace Orvandel.Engine;

/// <summary>
/// Emits, moves and ages particles; the host draws each one as a camera-facing quad. A cycle lasts
/// <see cref="Duration"/> seconds: particles come at <see cref="RateOverTime"/> a second and in
/// <see cref="Bursts"/>; a looping system starts the next cycle, another stops emitting and lives while its
/// particles do. The buffer of <see cref="MaxParticles"/> is made once, so a running system allocates nothing.
/// Randomness comes from <see cref="CosmeticRandom"/>, so a run under a fake clock repeats exactly.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    const float Gravity = 9.81f;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float cycleTime;
    float emitCarry;
    bool playing;
    bool emitting;
    int lastAdvancedFrame = -1;
    int maxParticles = 256;

    /// <summary>Seconds of one emission cycle (also how long a one-shot effect is kept).</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; } = true;

    /// <summary>Starts playing when the object comes alive.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public MinMax StartLifetime { get; set; } = new(1f, 1f);

    public MinMax StartSpeed { get; set; } = new(1f, 1f);

    public MinMax StartSize { get; set; } = new(0.2f, 0.2f);

    public MinMax StartRotation { get; set; } = new(0f, 0f);

    /// <summary>Degrees a second each particle turns by.</summary>
    public MinMax AngularVelocity { get; set; } = new(0f, 0f);

    /// <summary>New particles take a colour between these two.</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color StartColorB { get; set; } = Color.White;

    /// <summary>Multiplies the start colour over each particle's life; null keeps it.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size over each particle's life (0..1); null keeps it.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Times world gravity (9.81 down); negative makes particles rise.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost each second (0 none).</summary>
    public float Drag { get; set; }

    /// <summary>World: particles stay where they were emitted when the object moves; Self: they move with it.</summary>
    public Space SimulationSpace { get; set; } = Space.Self;

    public float RateOverTime { get; set; } = 10f;

    ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    /// <summary>Bursts of each cycle (kept in time order).</summary>
    public ParticleBurst[] Bursts
    {
        get => bursts;
        set
        {
            bursts = value == null ? Array.Empty<ParticleBurst>() : (ParticleBurst[])value.Clone();
            Array.Sort(bursts, static (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float Radius { get; set; } = 0.1f;

    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float Angle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>For stretched particles: quad length per unit of speed, added to the size.</summary>
    public float SpeedScale { get; set; } = 0.1f;

    /// <summary>A texture the host knows by name; none draws a soft round spot.</summary>
    public string? TextureName { get; set; }

    /// <summary>Room for live particles; more are not emitted. Changing it clears the system.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            value = Math.Max(0, value);
            if (value == maxParticles)
                return;
            maxParticles = value;
            particles = Array.Empty<Particle>();
            count = 0;
        }
    }

    /// <summary>Playing: the clock runs (it may no longer emit once a non-looping cycle is over).</summary>
    public bool IsPlaying => playing;

    public bool IsEmitting => playing && emitting;

    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    /// <summary>The live particles (a view; do not keep it past the next update).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Copies the live particles into <paramref name="into"/> (as many as fit); returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var n = Math.Min(count, into.Length);
        particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Replaces the live particles by <paramref name="from"/> (up to <see cref="MaxParticles"/>), in one call.</summary>
    public void SetParticles(ReadOnlySpan<Particle> from)
    {
        EnsureBuffer();
        var n = Math.Min(from.Length, particles.Length);
        from[..n].CopyTo(particles);
        count = n;
    }

    /// <summary>Starts (or goes on) emitting from the start of a cycle when stopped.</summary>
    public void Play()
    {
        if (!playing)
        {
            cycleTime = 0f;
            emitCarry = 0f;
            firedBursts = 0;
        }

        playing = true;
        emitting = true;
    }

    /// <summary>Stops emitting; live particles run out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear)
            Clear();
    }

    /// <summary>Removes every live particle; playing goes on.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="number"/> particles now (as many as there is room for).</summary>
    public void Emit(int number)
    {
        if (number <= 0 || maxParticles == 0)
            return;
        EnsureBuffer();
        var world = SimulationSpace == Space.World && owner != null;
        var transform = world ? Transform : null;
        for (var i = 0; i < number && count < maxParticles; i++)
            Spawn(ref particles[count++], transform);
    }

    /// <summary>
    /// Moves the system on by <paramref name="deltaTime"/> seconds (its children's systems too when asked), as a
    /// frame would. A system moved on this way in a frame skips its own advance in that frame.
    /// </summary>
    public void Simulate(float deltaTime, bool withChildren = true)
    {
        Advance(deltaTime);
        if (owner != null)
            lastAdvancedFrame = Engine.Time.FrameCount;
        if (!withChildren || owner == null)
            return;
        for (var i = 0; i < GameObject.ChildCount; i++)
            SimulateTree(GameObject.GetChild(i), deltaTime);
    }

    static void SimulateTree(GameObject node, float deltaTime)
    {
        for (var i = 1; i < node.ComponentCount; i++)
        {
            if (node.GetComponentAt(i) is ParticleSystem system)
            {
                system.Advance(deltaTime);
                system.lastAdvancedFrame = system.Engine.Time.FrameCount;
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
            SimulateTree(node.GetChild(i), deltaTime);
    }

    /// <summary>The colour the host draws a particle with.</summary>
    public Color ColorOf(in Particle p) =>
        ColorOverLifetime is { } gradient ? p.StartColor * gradient.Evaluate(p.NormalizedAge) * Color : p.StartColor * Color;

    /// <summary>The size (quad side, world units) the host draws a particle with.</summary>
    public float SizeOf(in Particle p) =>
        SizeOverLifetime is { } curve ? p.StartSize * MathF.Max(0f, curve.Evaluate(p.NormalizedAge)) : p.StartSize;

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPositionOf(in Particle p) => SimulationSpace == Space.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>A particle's velocity in world space.</summary>
    public Vector3 WorldVelocityOf(in Particle p) => SimulationSpace == Space.World ? p.Velocity : Transform.TransformVector(p.Velocity);

    int firedBursts;

    protected override void OnEnabled()
    {
        if (PlayOnAwake && !playing)
            Play();
    }

    protected override void OnLateUpdate()
    {
        if (lastAdvancedFrame == Engine.Time.FrameCount)
            return;
        Advance(Engine.Time.DeltaTime);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A copy starts empty and is played (or not) by its own enabling.
        particles = Array.Empty<Particle>();
        Rewind();
    }

    /// <summary>
    /// Back to the state of a fresh copy (stopped, no particles, at the start of a cycle, not yet advanced this
    /// frame) keeping the particle buffer, so a pooled effect replays as a new copy would without allocating.
    /// </summary>
    public void Rewind()
    {
        count = 0;
        playing = false;
        emitting = false;
        cycleTime = 0f;
        emitCarry = 0f;
        firedBursts = 0;
        lastAdvancedFrame = -1;
    }

    void Advance(float dt)
    {
        if (dt <= 0f || float.IsNaN(dt))
            return;
        AgeParticles(dt);
        if (playing && emitting)
            EmitFor(dt);
    }

    void AgeParticles(float dt)
    {
        var fall = new Vector3(0f, -Gravity * GravityModifier * dt, 0f);
        if (SimulationSpace == Space.Self && owner != null && GravityModifier != 0f)
            fall = Transform.InverseTransformVector(fall);
        var keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter for drawing; the last one fills the gap.
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity = (p.Velocity + fall) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    void EmitFor(float dt)
    {
        var duration = MathF.Max(Duration, 0.0001f);
        var remaining = dt;
        while (remaining > 0f && emitting)
        {
            var step = MathF.Min(remaining, duration - cycleTime);
            var end = cycleTime + step;

            emitCarry += RateOverTime * step;
            var byRate = (int)emitCarry;
            emitCarry -= byRate;
            var bursts = Bursts;
            var byBurst = 0;
            while (firedBursts < bursts.Length && bursts[firedBursts].Time <= end)
            {
                byBurst += Math.Max(0, bursts[firedBursts].Count);
                firedBursts++;
            }

            Emit(byRate + byBurst);
            cycleTime = end;
            remaining -= step;
            if (cycleTime >= duration)
            {
                if (Loop)
                {
                    cycleTime = 0f;
                    firedBursts = 0;
                }
                else
                {
                    emitting = false;
                    playing = false;
                }
            }
        }
    }

    /// <summary>
    /// Makes the particle buffer now instead of at the first frame that runs the system: a pooled copy prepared
    /// ahead of its first play (<c>EffectPool.Warm</c>) then allocates nothing when it plays.
    /// </summary>
    public void ReserveBuffer()
    {
        if (particles.Length != maxParticles && count == 0)
            particles = new Particle[maxParticles];
    }

    void EnsureBuffer()
    {
        if (particles.Length != maxParticles)
        {
            particles = new Particle[maxParticles];
            count = 0;
        }
    }

    void Spawn(ref Particle p, Transform? world)
    {
        ShapePoint(out var position, out var direction);
        var speed = StartSpeed.Draw();
        if (world != null)
        {
            position = world.TransformPoint(position);
            direction = world.TransformDirection(direction);
        }

        p.Position = position;
        p.Velocity = direction * speed;
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.0001f, StartLifetime.Draw());
        p.StartSize = StartSize.Draw();
        p.StartColor = StartColor == StartColorB ? StartColor : Color.Lerp(StartColor, StartColorB, CosmeticRandom.Value);
        p.Rotation = StartRotation.Draw();
        p.AngularVelocity = AngularVelocity.Draw();
    }

    void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                direction = RandomDirection();
                if (Shape == ParticleShape.Hemisphere && direction.Y < 0f)
                    direction = new Vector3(direction.X, -direction.Y, direction.Z);
                position = direction * (Radius * MathF.Cbrt(CosmeticRandom.Value));
                return;
            case ParticleShape.Cone:
            {
                var a = CosmeticRandom.Value * MathF.Tau;
                var r = Radius * MathF.Sqrt(CosmeticRandom.Value);
                var (s, c) = MathF.SinCos(a);
                position = new Vector3(c * r, s * r, 0f);
                var spread = MathF.Tan(FloatMath.Clamp(Angle, 0f, 89f) * (MathF.PI / 180f));
                var edge = Radius > 0f ? r / Radius : CosmeticRandom.Value;
                direction = new Vector3(c * spread * edge, s * spread * edge, 1f).Normalized;
                return;
            }
            case ParticleShape.Box:
                position = new Vector3(
                    (CosmeticRandom.Value - 0.5f) * BoxSize.X,
                    (CosmeticRandom.Value - 0.5f) * BoxSize.Y,
                    (CosmeticRandom.Value - 0.5f) * BoxSize.Z);
                direction = Vector3.Forward;
                return;
            case ParticleShape.Circle:
            {
                var (s, c) = MathF.SinCos(CosmeticRandom.Value * MathF.Tau);
                direction = new Vector3(c, 0f, s);
                position = direction * Radius;
                return;
            }
            default:
                position = Vector3.Zero;
                direction = RandomDirection();
                return;
        }
    }

    static Vector3 RandomDirection()
    {
        var z = CosmeticRandom.Value * 2f - 1f;
        var (s, c) = MathF.SinCos(CosmeticRandom.Value * MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(c * r, s * r, z);
    }
}
