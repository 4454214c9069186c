using Orvandel.Engine;

namespace ZorvClient;

/// <summary>Something a beam can end on: a presentation object with the point effects aim at.</summary>
public interface IVFXTarget
{
    /// <summary>The node beams and effects aim at (null when the object has no render object or no such point).</summary>
    Transform? TargetPoint { get; }
}

/// <summary>A beam effect: a line from a source point to a target.</summary>
public interface IBeamVFX
{
    void SetSource(Vector3 position);

    void SetTarget(IVFXTarget? target);
}

/// <summary>A line between a source point and a target's target point, for the combat beam effects.</summary>
public sealed class BeamVFX : Component, IBeamVFX
{
    public LineRenderer? lineRenderer;

    protected override void OnEnabled() => lineRenderer = GetComponent<LineRenderer>();

    public void SetSource(Vector3 position)
    {
        var line = Line();
        if (line == null)
            return;
        if (line.PositionCount < 2)
            line.PositionCount = 2;
        line.SetPosition(0, position);
    }

    /// <summary>Ends the line on the target's target point; a target that cannot be resolved hides the beam.</summary>
    public void SetTarget(IVFXTarget? target)
    {
        var point = target?.TargetPoint;
        var line = Line();
        if (point == null || point.IsDestroyed || line == null)
        {
            GameObject.SetActive(false);
            return;
        }

        if (line.PositionCount < 2)
            line.PositionCount = 2;
        line.SetPosition(1, point.Position);
    }

    LineRenderer? Line() => lineRenderer ??= GetComponent<LineRenderer>();
}

/// <summary>Turns its node to face <see cref="target"/> each frame (world up); without a target it keeps its rotation.</summary>
public sealed class PointAtVFX : Component
{
    public Transform? target;

    protected override void OnUpdate()
    {
        if (target == null || target.IsDestroyed)
            return;
        if ((target.Position - Transform.Position).LengthSquared < 1e-10f)
            return;
        Transform.LookAt(target.Position, Vector3.Up);
    }
}

/// <summary>Keeps the particle systems of its object and children moving in real time, so they animate while the game is paused.</summary>
public sealed class PlayParticlesWhilePaused : Component
{
    public ParticleSystem[] particles = Array.Empty<ParticleSystem>();

    protected override void OnStarted() => particles = GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);

    protected override void OnUpdate()
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        for (var i = 0; i < particles.Length; i++)
        {
            var system = particles[i];
            if (system.IsDestroyed || !system.GameObject.ActiveInHierarchy)
                continue;

            // The collected list already holds the children, so each system is moved on once.
            system.Simulate(dt, withChildren: false);
        }
    }
}

/// <summary>
/// Plays an animation state named by <see cref="PlayAnimationClipEvent"/> on the animator of its object, one at a
/// time, and sends <see cref="AnimationClipFinishedPlaying"/> with its name when it has played through.
/// </summary>
public sealed class PlayAnimationClip : Component
{
    public Animator? myAnimation;
    public string? playingClip;

    protected override void OnEnabled()
    {
        myAnimation ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        PlayAnimationClipEvent.AddListener(OnPlayAnimationClip);
    }

    protected override void OnDisabled() => PlayAnimationClipEvent.RemoveListener(OnPlayAnimationClip);

    void OnPlayAnimationClip(string clipName)
    {
        if (playingClip != null || myAnimation == null || string.IsNullOrEmpty(clipName))
            return;
        var hash = Animator.StringToHash(clipName);
        if (!myAnimation.HasState(0, hash))
            return;
        playingClip = clipName;
        myAnimation.Play(hash);
    }

    protected override void OnUpdate()
    {
        if (playingClip == null)
            return;
        if (myAnimation != null && !myAnimation.IsDestroyed && IsStillPlaying(myAnimation, playingClip))
            return;
        var finished = playingClip;
        playingClip = null;
        AnimationClipFinishedPlaying.SendMessage(finished);
    }

    static bool IsStillPlaying(Animator animator, string clip)
    {
        var state = animator.GetCurrentStateInfo(0);
        if (!state.IsName(clip))
            return false;
        return state.Loop || state.NormalizedTime < 1f;
    }
}
