using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;

namespace ZorvClient;

/// <summary>The top-level currency widget went away: currency flights heading for it end at once.</summary>
public sealed class TopLevelCurrencyWidgetHidden : StaticBaseEvent<TopLevelCurrencyWidgetHidden>
{
}

/// <summary>A point moving from a start to an end over a duration: quadratic ease-in (slow start, fast arrival) or linear.</summary>
public struct Vector3Tween
{
    public Vector3 From;
    public Vector3 To;
    public float Duration;
    public float Elapsed;
    public bool EaseIn;

    public Vector3Tween(Vector3 from, Vector3 to, float duration, bool easeIn)
    {
        From = from;
        To = to;
        Duration = duration;
        Elapsed = 0f;
        EaseIn = easeIn;
    }

    public readonly bool IsRunning => Duration > 0f && Elapsed < Duration;

    public readonly Vector3 Value
    {
        get
        {
            if (!(Duration > 0f))
                return To;
            var t = FloatMath.Clamp01(Elapsed / Duration);
            return Vector3.LerpUnclamped(From, To, EaseIn ? t * t : t);
        }
    }

    public void Advance(float dt)
    {
        Elapsed = MathF.Min(Duration, Elapsed + MathF.Max(0f, dt));
        // Frame times summed in floats fall a hair short of the duration; within a microsecond it has arrived.
        if (Duration - Elapsed < 1e-6f)
            Elapsed = Duration;
    }
}

/// <summary>
/// Won currency flying to the currency bar: instantiated at a point in the world, the effect bursts its particles,
/// lets them hang for <see cref="Delay"/> seconds of game time, then flies every particle to the world point under
/// the destination (following it if the view moves) over <see cref="Duration"/> seconds, and removes itself when all
/// have arrived, or at once when the currency bar is hidden.
/// </summary>
public sealed class WorldCurrencyVFX : Component
{
    static readonly Plane screen_plane = new(Vector3.Forward, 0f);

    readonly Action onWidgetHidden;
    readonly EventHandler<GameLoopEventArgs> onUpdate;
    Particle[] particles = Array.Empty<Particle>();
    Vector3Tween[] particleTweens = Array.Empty<Vector3Tween>();
    Func<Vector2>? destination;
    float waitLeft;
    bool waiting;
    bool subscribed;

    public WorldCurrencyVFX()
    {
        onWidgetHidden = OnTopLevelCurrencyWidgetHidden;
        onUpdate = OnUpdate;
    }

    /// <summary>Seconds of game time between the burst and the start of the flight.</summary>
    public float Delay { get; set; } = 0.5f;

    /// <summary>Seconds the flight takes.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>The main particle system; none takes the one on this object.</summary>
    public ParticleSystem? VfxParticleSystem { get; set; }

    /// <summary>Further systems that burst with the main one and, in flight, show its particles.</summary>
    public List<ParticleSystem> MirroredVFXParticleSystems { get; } = new();

    /// <summary>The flight has started.</summary>
    public bool LerpInProgress { get; private set; }

    /// <summary>The effect has removed itself.</summary>
    public bool Finished { get; private set; }

    /// <summary>Flies to the world point under the interface rectangle <paramref name="lerpDestination"/> (the currency widget's text).</summary>
    public void Init(RectTransform lerpDestination) => Init(() => lerpDestination.ScreenRect.Center);

    /// <summary>Flies to the world point under the screen point <paramref name="screenDestination"/> gives each frame.</summary>
    public void Init(Func<Vector2> screenDestination)
    {
        destination = screenDestination;
        GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
        TopLevelCurrencyWidgetHidden.AddListener(onWidgetHidden);
        subscribed = true;
        VfxParticleSystem ??= GetComponent<ParticleSystem>();
        var main = VfxParticleSystem;
        var max = main?.MaxParticles ?? 0;
        particles = new Particle[max];
        particleTweens = new Vector3Tween[max];
        main?.Emit(max);
        foreach (var mirrored in MirroredVFXParticleSystems)
            mirrored.Emit(mirrored.MaxParticles);
        waitLeft = Delay;
        waiting = true;
    }

    void OnUpdate(object? sender, GameLoopEventArgs e) => Tick(GameEngine.Current?.Time.DeltaTime ?? 0f);

    /// <summary>One frame of <paramref name="dt"/> seconds of game time.</summary>
    public void Tick(float dt)
    {
        if (Finished)
            return;
        if (waiting)
        {
            waitLeft -= dt;
            // Frame times summed in floats fall a hair short of the delay; within a microsecond it is over.
            if (waitLeft > 1e-6f)
                return;
            waiting = false;
            StartFlight();
            return;
        }

        if (!LerpInProgress || VfxParticleSystem is not { } main)
            return;
        var target = ViewportTargetInWorldSpace(destination!());
        var ran = false;
        for (var i = 0; i < particleTweens.Length; i++)
        {
            ref var tween = ref particleTweens[i];
            if (!tween.IsRunning)
                continue;
            if (tween.To != target)
            {
                // The destination moved: bend towards it, still arriving at the planned time, from here on linear.
                tween = new Vector3Tween(tween.Value, target, tween.Duration - tween.Elapsed, easeIn: false);
            }

            tween.Advance(dt);
            particles[i].Position = ToSystemSpace(main, tween.Value);
            ran = true;
        }

        foreach (var mirrored in MirroredVFXParticleSystems)
            mirrored.SetParticles(particles);
        main.SetParticles(particles);
        if (!ran)
            Deinit();
    }

    void StartFlight()
    {
        if (VfxParticleSystem is not { } main)
        {
            Deinit();
            return;
        }

        var target = ViewportTargetInWorldSpace(destination!());
        var live = main.GetParticles(particles);
        main.GravityModifier = 0f;
        for (var i = 0; i < particles.Length; i++)
        {
            var from = i < live ? main.WorldPositionOf(particles[i]) : main.Transform.Position;
            if (i >= live)
                particles[i] = new Particle { Lifetime = Delay + Duration + 1f, StartSize = main.StartSize.Max, StartColor = main.StartColor };
            // The particles must outlive the flight: their end is the tween's, not their own lifetime's.
            particles[i].Lifetime = MathF.Max(particles[i].Lifetime, particles[i].Age + Duration + 1f);
            particleTweens[i] = new Vector3Tween(from, target, Duration, easeIn: true);
            particles[i].Velocity = Vector3.Zero;
        }

        LerpInProgress = true;
    }

    static Vector3 ToSystemSpace(ParticleSystem system, Vector3 world) =>
        system.SimulationSpace == Space.World ? world : system.Transform.InverseTransformPoint(world);

    void OnTopLevelCurrencyWidgetHidden() => Deinit();

    /// <summary>Ends the effect: both subscriptions go, the particle system's object and this effect's own object are destroyed.</summary>
    public void Deinit()
    {
        if (Finished)
            return;
        Finished = true;
        if (subscribed)
        {
            GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
            TopLevelCurrencyWidgetHidden.RemoveListener(onWidgetHidden);
            subscribed = false;
        }

        if (VfxParticleSystem != null && !ReferenceEquals(VfxParticleSystem.GameObject, GameObject))
            VfxParticleSystem.GameObject.Destroy();
        GameObject.Destroy();
    }

    protected override void OnDestroyed()
    {
        if (subscribed)
        {
            GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
            TopLevelCurrencyWidgetHidden.RemoveListener(onWidgetHidden);
            subscribed = false;
        }
    }

    /// <summary>
    /// The world point under a screen point of the interface: the main camera's ray through it meets the interface's
    /// plane (z = 0, the fortress plane); without a camera, or a ray that misses, the point itself at depth 0.
    /// </summary>
    public static Vector3 ViewportTargetInWorldSpace(Vector2 screenPoint)
    {
        if (Camera.Main is not { } camera)
            return new Vector3(screenPoint.X, screenPoint.Y, 0f);
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0f));
        return screen_plane.Raycast(ray, out var enter) && enter >= 0f && float.IsFinite(enter)
            ? ray.GetPoint(enter)
            : new Vector3(screenPoint.X, screenPoint.Y, 0f);
    }
}

/// <summary>Which currency flies: gold or gems.</summary>
public enum CurrencyKind
{
    Gold,
    Gems,
}

/// <summary>
/// Currency flights for currency the player gains: when the local profile's gold or gems rise, a burst of coins or
/// gems starts under the middle of the screen and flies to the currency bar's place at the top right (or to
/// <see cref="Destination"/>'s rectangle when a currency bar gives one).
/// </summary>
public static class CurrencyFlights
{
    public const string ContainerName = "CurrencyFlights";

    static readonly Color gold = new(0xF2 / 255f, 0xB7 / 255f, 0x05 / 255f, 1f);
    static readonly Color gems = new(0x26 / 255f, 0xC6 / 255f, 0xDA / 255f, 1f);

    static CurrencyFlights() => ProcessState.Register(() => Destination = null);

    /// <summary>The currency widget a currency flies to; none flies to the top right of the screen.</summary>
    public static Func<CurrencyKind, RectTransform?>? Destination { get; set; }

    /// <summary>The screen point a currency flies to when no widget is given: the currency bar's place, top right.</summary>
    public static Vector2 DefaultScreenDestination(CurrencyKind kind)
    {
        var device = GameEngine.Current?.Device;
        var w = device?.ScreenWidth ?? 1280;
        var h = device?.ScreenHeight ?? 720;
        return new Vector2(w - 140f, h - (kind == CurrencyKind.Gold ? 40f : 80f));
    }

    /// <summary>
    /// Launches a flight of <paramref name="amount"/>'s worth of particles (5 to 24) from <paramref name="worldStart"/>;
    /// none without an engine.
    /// </summary>
    public static WorldCurrencyVFX? Launch(CurrencyKind kind, int amount, Vector3 worldStart)
    {
        if (GameEngine.Current == null || amount <= 0)
            return null;
        var go = new GameObject(ContainerName + " " + kind);
        go.Transform.Position = worldStart;
        var system = go.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.Loop = false;
        system.RateOverTime = 0f;
        system.MaxParticles = Math.Clamp(5 + amount / 50, 5, 24);
        system.Shape = ParticleShape.Sphere;
        system.Radius = 2f;
        system.StartSpeed = new MinMax(25f, 45f);
        system.StartLifetime = new MinMax(10f, 10f);
        system.StartSize = new MinMax(3f, 4.5f);
        system.StartColor = system.StartColorB = kind == CurrencyKind.Gold ? gold : gems;
        system.Drag = 4f;
        system.SimulationSpace = Space.World;
        system.Blend = ParticleBlend.Additive;
        var flight = go.AddComponent<WorldCurrencyVFX>();
        flight.VfxParticleSystem = system;
        flight.Delay = 0.5f;
        flight.Duration = 1f;
        if (Destination?.Invoke(kind) is { } widget)
            flight.Init(widget);
        else
            flight.Init(() => DefaultScreenDestination(kind));
        return flight;
    }

    /// <summary>Gold and gems gained by the local profile fly from the middle of the view.</summary>
    public static void OnProfileUpdated(object? sender, EventArgs e)
    {
        if (sender is not PlayerProfileUpdated { Previous: { } before, Current: { } after, Swap: false })
            return;
        var device = GameEngine.Current?.Device;
        var middle = new Vector2((device?.ScreenWidth ?? 1280) * 0.5f, (device?.ScreenHeight ?? 720) * 0.5f);
        var start = WorldCurrencyVFX.ViewportTargetInWorldSpace(middle);
        if (after.Gold > before.Gold)
            Launch(CurrencyKind.Gold, after.Gold - before.Gold, start);
        if (after.Crystals > before.Crystals)
            Launch(CurrencyKind.Gems, after.Crystals - before.Crystals, start + new Vector3(6f, -4f, 0f));
    }
}
