using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The camera that follows the attacking heroes through a fortress: it frames the whole party and what the heroes
/// fight, leans ahead in the direction the party moves, keeps the lowest hero in view as the party descends,
/// smooths all that over a short history of fixed steps and two springs, and zooms out as the party spreads. The
/// first drag or pinch (or a finger resting at a screen edge while auto-panning) hands over to the battle's free
/// combat camera. Only the instance whose id is <see cref="CameraBehaviorID.Follow"/> tracks heroes.
/// </summary>
/// <remarks>
/// The combat renderer reports the battle and its heroes through <see cref="OnCombatStart"/>,
/// <see cref="OnCombatEnd"/>, <see cref="OnHeroCreated"/>, <see cref="OnHeroMoved"/> and <see cref="OnHeroKilled"/>
/// (<see cref="ForEachFollowCamera"/> reaches every follow behaviour), and answers where a presentation object's
/// root stands through <see cref="TargetRootPosition"/>.
/// </remarks>
public sealed class FollowCameraBehavior : Component, ICameraBehavior
{
    public const float DefaultSpringConstant = 10f;
    static readonly string[] follow_ids = [CameraBehaviorID.GenericFollow, CameraBehaviorID.CrystalCavesFollow, CameraBehaviorID.GateKeeperFollow];
    const float half_degree_to_radian = 0.008726646f;

    /// <summary>One hero as the camera sees it: where it is and the point framed for its fight.</summary>
    public sealed class HeroCharacter
    {
        int combatantId;
        Combatant? combatant;

        public int CombatantId
        {
            get => combatantId;
            set
            {
                combatantId = value;
                combatant = CombatUtilities.GetCombatantFromId(value);
            }
        }

        public Vector3 Position { get; set; }

        /// <summary>The tracking point; z is 0 after every update.</summary>
        public Vector3 TargetPosition { get; set; }

        /// <summary>False until the hero's first position report.</summary>
        public bool Active { get; set; }

        /// <summary>Moves the hero to <paramref name="p"/>, carrying the tracking point along.</summary>
        public void SetPosition(Vector3 p)
        {
            var delta = p - Position;
            Position += delta;
            TargetPosition += delta;
        }

        /// <summary>
        /// Blends the tracking point by <paramref name="lerp"/> towards the hero's attack target when that target's
        /// root lies strictly within <paramref name="range"/> on x and on y, otherwise back towards the hero.
        /// </summary>
        public void UpdateTargetPosition(Vector2 range, float lerp)
        {
            if (combatant is { } c && c.Id == combatantId && c.TargetCombatantId != 0 && TargetRootPosition.Value(c.TargetCombatantId) is { } root)
            {
                var offset = Position - root;
                if (MathF.Abs(offset.X) < range.X && MathF.Abs(offset.Y) < range.Y)
                {
                    TargetPosition = new Vector3(FloatMath.LerpUnclamped(TargetPosition.X, root.X, lerp), FloatMath.LerpUnclamped(TargetPosition.Y, root.Y, lerp), 0f);
                    return;
                }
            }

            TargetPosition = new Vector3(FloatMath.LerpUnclamped(TargetPosition.X, Position.X, lerp), FloatMath.LerpUnclamped(TargetPosition.Y, Position.Y, lerp), 0f);
        }
    }

    /// <summary>A party rectangle: the two corners.</summary>
    public readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public float Width => Max.X - Min.X;

        public float Height => Max.Y - Min.Y;

        public Vector2 Center => (Min + Max) * 0.5f;

        public static Box Add(Box a, Box b) => new(a.Min + b.Min, a.Max + b.Max);

        public static Box Scale(Box a, float w) => new(a.Min * w, a.Max * w);
    }

    /// <summary>The world position of the root of the presentation object with this id, or null (the combat renderer installs it).</summary>
    public static readonly Hook<Func<int, Vector3?>> TargetRootPosition = new(static _ => null);

    public static void ResetHooks() => TargetRootPosition.Reset();

    public string id = CameraBehaviorID.GenericFollow;
    public CameraTransform minZoom = new() { position = new Vector3(0f, 0f, -50f), fieldOfView = 40f };
    public CameraTransform maxZoom = new() { position = new Vector3(0f, 0f, -500f), fieldOfView = 30f };
    public Vector2 minBoundsBorder;
    public Vector2 maxBoundsBorder;
    public Vector2 deadZoneSize;
    public Vector2 targetInclusionRange;
    public float targetLerp = 0.005f;
    public Vector2 panningScreenBorder;
    public Vector3 maxPositionDelta = new(20f, 20f, 50f);
    public Vector2 maxBoundsReductionDelta = new(4f, 2f);
    public AnimationCurve positionWeightsCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public float eyeSpringConstant = 10f;
    public float deadZoneSpringConstant = 10f;
    public Vector3 lookAheadDistance;
    public float lookAheadLerp = 0.005f;

    /// <summary>History samples; fewer than 2 are taken as 2 (the weights sample the curve over i / (n - 1)).</summary>
    public int updateHistorySize = 30;

    public float updateRate = 0.033f;

    readonly List<HeroCharacter> heroes = new();
    Vector2 minBoundsExtents;
    Vector2 maxBoundsExtents;
    Box[]? boundsBuffer;
    Vector2[]? focalPositionBuffer;
    float[] positionWeights = [];
    int currentBufferIndex;
    Vector2 previousWindowMeanHeroPosition;
    float previousZoomInterpolant = float.NaN;
    Vector2 lookAheadMultiplier;
    readonly DampedSpring eyeSpring = new();
    readonly DampedSpring deadZoneSpring = new();
    readonly CameraTransform zoomScratch = new();
    float timeAccumulator;
    bool isTrackingHeroes;
    bool autoSwapToCombatCam = true;
    bool inCombat;
    bool listening;

    public string Id { get => id; set => id = value; }

    public bool Orthographic => false;

    public bool EnableAutoPanning { get; set; }

    public Vector3 FocalPoint => deadZoneSpring.Position;

    public CameraTransform CameraTransform { get; private set; } = new();

    /// <summary>This instance is the follow camera of the current battle kind.</summary>
    public bool Active => id == CameraBehaviorID.Follow;

    public bool HasActiveHero
    {
        get
        {
            foreach (var h in heroes)
            {
                if (h.Active)
                    return true;
            }

            return false;
        }
    }

    public IReadOnlyList<HeroCharacter> Heroes => heroes;

    public bool IsTrackingHeroes => isTrackingHeroes;

    public bool AutoSwapToCombatCam => autoSwapToCombatCam;

    public Vector2 LookAheadMultiplier => lookAheadMultiplier;

    public float ZoomInterpolant => previousZoomInterpolant;

    public int HistorySize => Math.Max(2, updateHistorySize);

    /// <summary>Camera time of this frame (the scaled frame time).</summary>
    public Func<float> DeltaTime { get; set; } = () => Time.DeltaTime;

    public Func<float> TimeScale { get; set; } = () => Time.TimeScale;

    /// <summary>The one finger on screen, or null when there is not exactly one.</summary>
    public Func<Vector2?> SingleFingerPosition { get; set; } = () => LeanTouchService.FingerCount == 1 ? LeanTouchService.PointerPosition : null;

    /// <summary>The newest history sample of the party bounds and of the focus.</summary>
    public (Box Bounds, Vector2 Focus) NewestSample => boundsBuffer == null ? default : (boundsBuffer[currentBufferIndex], focalPositionBuffer![currentBufferIndex]);

    /// <summary>Calls <paramref name="action"/> with every follow behaviour on the camera controller.</summary>
    public static void ForEachFollowCamera(Action<FollowCameraBehavior> action) =>
        ForEachFollowCamera(action, static (follow, action) => action(follow));

    /// <summary>
    /// <see cref="ForEachFollowCamera(Action{FollowCameraBehavior})"/> with what the action needs passed along, so a
    /// static action captures nothing (a hero's moves are reported every frame).
    /// </summary>
    public static void ForEachFollowCamera<TState>(TState state, Action<FollowCameraBehavior, TState> action)
    {
        if (CameraControllerComponent.Instance is not { } controller)
            return;
        foreach (var followId in follow_ids)
        {
            if (controller.GetBehavior<FollowCameraBehavior>(followId) is { } follow)
                action(follow, state);
        }
    }

    protected override void OnCreated() => CameraEventSetFollowCameraAutoSwapEnabled.AddListener(EnableAutoSwap);

    protected override void OnDestroyed() => CameraEventSetFollowCameraAutoSwapEnabled.RemoveListener(EnableAutoSwap);

    public void EnableAutoSwap(bool autoSwapEnabled) => autoSwapToCombatCam = autoSwapEnabled;

    // ---- heroes ---------------------------------------------------------------------------------------------------

    /// <summary>A battle starts: the follow camera of its kind starts taking hero reports with an empty party.</summary>
    public void OnCombatStart()
    {
        inCombat = true;
        if (!Active)
            return;
        listening = true;
        heroes.Clear();
        isTrackingHeroes = false;
    }

    public void OnCombatEnd()
    {
        inCombat = false;
        listening = false;
    }

    public bool InCombat => inCombat;

    public void OnHeroCreated(int heroId)
    {
        if (listening)
            heroes.Add(new HeroCharacter { CombatantId = heroId });
    }

    public void OnHeroMoved(int heroId, Vector3 position)
    {
        if (!listening)
            return;
        var index = IndexOfHero(heroId);
        if (index < 0)
            return;
        var hero = heroes[index];
        hero.SetPosition(position);
        hero.Active = true;
        if (isTrackingHeroes)
            return;
        isTrackingHeroes = true;
        CalculatePartyGeometry(out var bounds, out var focus, out var mean);
        EnsureBuffers();
        InitializeBuffers(focus, mean, bounds);
    }

    public void OnHeroKilled(int heroId)
    {
        if (!listening)
            return;
        var index = IndexOfHero(heroId);
        if (index < 0)
            return;
        heroes.RemoveAt(index);
        if (!HasActiveHero)
            return;
        CalculatePartyGeometry(out _, out _, out var mean);
        previousWindowMeanHeroPosition = mean;
    }

    // A loop rather than a predicate, which would capture the id on every report.
    int IndexOfHero(int heroId)
    {
        for (var i = 0; i < heroes.Count; i++)
        {
            if (heroes[i].CombatantId == heroId)
                return i;
        }

        return -1;
    }

    /// <summary>
    /// Over the active heroes: the rectangle of every position and tracking point (widened by the borders), the focus
    /// (their mean, but at the height of the lowest hero) and the heroes' mean position.
    /// </summary>
    public void CalculatePartyGeometry(out Box bounds, out Vector2 focus, out Vector2 mean)
    {
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        var sum = Vector2.Zero;
        var positions = Vector2.Zero;
        var lowest = float.MaxValue;
        var count = 0;
        foreach (var h in heroes)
        {
            if (!h.Active)
                continue;
            var p = new Vector2(h.Position.X, h.Position.Y);
            var t = new Vector2(h.TargetPosition.X, h.TargetPosition.Y);
            min = Vector2.Min(min, Vector2.Min(p, t));
            max = Vector2.Max(max, Vector2.Max(p, t));
            sum += p + t;
            positions += p;
            lowest = MathF.Min(lowest, p.Y);
            count++;
        }

        if (count == 0)
        {
            bounds = default;
            focus = mean = Vector2.Zero;
            return;
        }

        focus = new Vector2(sum.X / (2f * count), lowest);
        mean = positions / count;
        bounds = new Box(min - minBoundsBorder, max + maxBoundsBorder);
    }

    // ---- behaviour ------------------------------------------------------------------------------------------------

    public void Activate(ICameraBehavior? previous)
    {
        EnsureBuffers();
        autoSwapToCombatCam = true;
        lookAheadMultiplier = Vector2.Zero;
        var aspect = CameraControllerComponent.Instance?.WorldCamera is { IsDestroyed: false } camera ? camera.Aspect : 16f / 9f;
        minBoundsExtents = Extents(minZoom, aspect);
        maxBoundsExtents = Extents(maxZoom, aspect);
        positionWeights = CameraHistory.Weights(positionWeightsCurve, HistorySize);
        eyeSpring.SetSpringConstant(eyeSpringConstant > 0f ? eyeSpringConstant : DefaultSpringConstant);
        deadZoneSpring.SetSpringConstant(deadZoneSpringConstant > 0f ? deadZoneSpringConstant : DefaultSpringConstant);
        timeAccumulator = 0f;
        isTrackingHeroes = HasActiveHero;
        if (isTrackingHeroes)
        {
            CalculatePartyGeometry(out var bounds, out var focus, out var mean);
            InitializeBuffers(focus, mean, bounds);
        }
        else if (previous != null)
        {
            var f = new Vector2(previous.FocalPoint.X, previous.FocalPoint.Y);
            InitializeBuffers(f, f, new Box(f, f));
            previous.CameraTransform.CopyTo(CameraTransform);
        }
        else
        {
            var o = CameraUtilities.GetFirstObjectivePosition();
            var f = new Vector2(o.X, o.Y);
            InitializeBuffers(f, f, new Box(f, f));
        }
    }

    /// <summary>Full width and height seen at the pose's focal distance (its position's length).</summary>
    static Vector2 Extents(CameraTransform zoom, float aspect)
    {
        zoom.FocalDistance = zoom.position.Length;
        var h = MathF.Tan(zoom.fieldOfView * half_degree_to_radian) * zoom.FocalDistance;
        return new Vector2(2f * h * aspect, 2f * h);
    }

    public Vector2 MinBoundsExtents => minBoundsExtents;

    public Vector2 MaxBoundsExtents => maxBoundsExtents;

    void EnsureBuffers()
    {
        if (boundsBuffer != null)
            return;
        boundsBuffer = new Box[HistorySize];
        focalPositionBuffer = new Vector2[HistorySize];
        positionWeights = CameraHistory.Weights(positionWeightsCurve, HistorySize);
        currentBufferIndex = 0;
    }

    void InitializeBuffers(Vector2 focus, Vector2 mean, Box bounds)
    {
        deadZoneSpring.Position = new Vector3(focus.X, focus.Y, 0f);
        deadZoneSpring.Velocity = Vector3.Zero;
        CameraHistory.FillArray(focalPositionBuffer!, focus);
        CameraHistory.FillArray(boundsBuffer!, bounds);
        previousWindowMeanHeroPosition = mean;
        UpdatePose(0f, immediate: true);
    }

    public void UpdateCamera()
    {
        EnsureBuffers();
        timeAccumulator += DeltaTime();
        if (timeAccumulator > updateRate)
        {
            do
            {
                FixedStep(stepping: true);
                timeAccumulator -= updateRate;
            }
            while (timeAccumulator > updateRate);
        }
        else if (TimeScale() > 0f)
        {
            FixedStep(stepping: false);
        }
    }

    void FixedStep(bool stepping)
    {
        var n = HistorySize;
        if (HasActiveHero)
        {
            CalculatePartyGeometry(out var bounds, out var focus, out var mean);
            if (stepping)
            {
                var delta = mean - previousWindowMeanHeroPosition;
                previousWindowMeanHeroPosition = mean;
                var tx = FloatMath.Approximately(delta.X, 0f) ? lookAheadMultiplier.X : FloatMath.Sign(delta.X);
                var ty = FloatMath.Approximately(delta.Y, 0f) ? 0f : FloatMath.Sign(delta.Y);
                lookAheadMultiplier = new Vector2(FloatMath.LerpUnclamped(lookAheadMultiplier.X, tx, lookAheadLerp), FloatMath.LerpUnclamped(lookAheadMultiplier.Y, ty, lookAheadLerp));
                foreach (var h in heroes)
                {
                    if (h.Active)
                        h.UpdateTargetPosition(targetInclusionRange, targetLerp);
                }

                currentBufferIndex = (currentBufferIndex + 1) % n;
            }

            var i = currentBufferIndex;
            var prev = (i + n - 1) % n;
            boundsBuffer![i] = bounds;
            focalPositionBuffer![i] = focus;

            var l = maxPositionDelta * updateRate;
            var f = focalPositionBuffer[i];
            var pf = focalPositionBuffer[prev];
            var dx = f.X - pf.X;
            var dy = f.Y - pf.Y;
            if (MathF.Abs(dx) > l.X)
                f.X = pf.X + MathF.Sign(dx) * l.X;
            if (dy > l.Y)
                f.Y = pf.Y + l.Y;
            else if (dy < -l.Z)
                f.Y = pf.Y - l.Z;
            focalPositionBuffer[i] = f;

            var r = maxBoundsReductionDelta * updateRate;
            var b = boundsBuffer[i];
            var pb = boundsBuffer[prev];
            var width = MathF.Max(b.Width, pb.Width - r.X);
            var height = MathF.Max(b.Height, pb.Height - r.Y);
            boundsBuffer[i] = new Box(b.Min, b.Min + new Vector2(width, height));

            var smoothBounds = CameraHistory.CollapseBuffer(boundsBuffer, positionWeights, i, Box.Scale, Box.Add, default);
            var smoothFocus = CameraHistory.CollapseBuffer(focalPositionBuffer, positionWeights, i, static (v, w) => v * w, static (a, c) => a + c, Vector2.Zero);
            smoothFocus += new Vector2(
                lookAheadMultiplier.X * lookAheadDistance.X,
                lookAheadMultiplier.Y * (lookAheadMultiplier.Y > 0f ? lookAheadDistance.Y : lookAheadDistance.Z));

            var dz = deadZoneSpring.Position;
            var clamped = new Vector3(
                FloatMath.Clamp(dz.X, smoothFocus.X - deadZoneSize.X, smoothFocus.X + deadZoneSize.X),
                FloatMath.Clamp(dz.Y, smoothFocus.Y - deadZoneSize.Y, smoothFocus.Y + deadZoneSize.Y),
                0f);
            deadZoneSpring.Position = clamped;
            deadZoneSpring.Update(new Vector3(smoothFocus.X, smoothFocus.Y, 0f), updateRate);

            UpdatePose(ZoomLevel(smoothBounds, new Vector2(clamped.X, clamped.Y)), immediate: false);
        }

        if (EnableAutoPanning && SingleFingerPosition() is { } finger)
        {
            var screen = new Vector2(Device.ScreenWidth, Device.ScreenHeight);
            var direction = CameraUtilities.ScreenPositionToPanningDirection(finger, panningScreenBorder, screen.X, screen.Y);
            if (direction != Vector2.Zero)
                SwapToCombatCamera();
        }
    }

    /// <summary>The zoom interpolant at which a view centred on <paramref name="p"/> reaches the farther edge of <paramref name="bounds"/>.</summary>
    public float ZoomLevel(Box bounds, Vector2 p)
    {
        var c = bounds.Center;
        var dx = p.X > c.X ? p.X - bounds.Min.X : bounds.Max.X - p.X;
        var dy = p.Y > c.Y ? p.Y - bounds.Min.Y : bounds.Max.Y - p.Y;
        return MathF.Max(
            FloatMath.InverseLerp(minBoundsExtents.X, maxBoundsExtents.X, 2f * dx),
            FloatMath.InverseLerp(minBoundsExtents.Y, maxBoundsExtents.Y, 2f * dy));
    }

    void UpdatePose(float t, bool immediate)
    {
        CameraTransform.Lerp(minZoom, maxZoom, t, zoomScratch);
        var goal = deadZoneSpring.Position + zoomScratch.position;
        if (immediate)
        {
            eyeSpring.Position = goal;
            eyeSpring.Velocity = Vector3.Zero;
        }
        else
        {
            eyeSpring.Update(goal, updateRate);
        }

        var eye = eyeSpring.Position;
        CameraTransform.position = eye;
        var look = deadZoneSpring.Position - eye;
        CameraTransform.rotation = zoomScratch.rotation * (look.LengthSquared > 1e-12f ? Quaternion.LookRotation(look, Vector3.Up) : Quaternion.Identity);
        CameraTransform.fieldOfView = zoomScratch.fieldOfView;
        CameraTransform.FocalDistance = zoomScratch.position.Length;
        if (!FloatMath.Approximately(t, previousZoomInterpolant))
        {
            previousZoomInterpolant = t;
            CameraZoomLevelChanged.SendMessage(t);
        }
    }

    /// <summary>Switches to the battle kind's combat camera (matching this view, blended) and answers it; null when there is none.</summary>
    public static ICameraBehavior? SwapToCombatCamera()
    {
        ICameraBehavior? captured = null;
        CameraEventEnableCameraAndConfigure.SendMessage(CameraBehaviorID.Combat, true, true, b => captured = b);
        return captured;
    }

    public void OnDragStart()
    {
        if (autoSwapToCombatCam && SwapToCombatCamera() is { } combat && !ReferenceEquals(combat, this))
            combat.OnDragStart();
    }

    public void OnDragUpdate(Vector2 dragScreenPositionStart, Vector2 dragScreenPositionEnd)
    {
    }

    public void OnDragStop()
    {
    }

    public void OnPinch(float amount)
    {
        if (autoSwapToCombatCam && SwapToCombatCamera() is { } combat && !ReferenceEquals(combat, this))
            combat.OnPinch(amount);
    }
}
