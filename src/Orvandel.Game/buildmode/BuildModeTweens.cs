using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// Flies a room's or hatch's model to its grid position: along a cubic curve that dips below the lower of its two
/// ends, at 300 world units a second, eased (quintic in), then a short overshoot past the end and back. One per
/// render object, reused for every move; it listens to the frame only while it animates.
/// </summary>
public sealed class BuildModeTweenPlacement
{
    public const float Speed = 300f;
    public const float CurveDipPercentage = 0.25f;
    public const float OvershootDuration = 0.2f;
    public const float OvershootPercentage = 0.4f;
    public const float MaxOvershootDistance = 10f;

    static readonly EasingFunction easing = Easing.QuinticIn;

    readonly Vector3[] curvePositions = new Vector3[4];
    readonly FloatTween tween = new();
    readonly EventHandler<GameLoopEventArgs> onUpdate;
    IBuildItem? buildItem;
    Transform? rootTransform;
    Vector3 overshootEndpoint;
    float overshootTime = -1f;
    bool subscribed;

    public BuildModeTweenPlacement() => onUpdate = (_, e) => OnUpdate(e.DeltaTimeMS);

    /// <summary>The four points of the current curve.</summary>
    public IReadOnlyList<Vector3> CurvePositions => curvePositions;

    public Vector3 OvershootEndpoint => overshootEndpoint;

    /// <summary>Seconds into the overshoot, or -1 when none runs or waits.</summary>
    public float OvershootTime => overshootTime;

    public bool IsAnimating => tween.IsRunning || overshootTime >= 0f;

    /// <summary>Seconds the flight of the current curve takes before easing: its straight length over the speed.</summary>
    public float Duration => (curvePositions[3] - curvePositions[0]).Length / Speed;

    public void Init(Transform thisRootTransform, IBuildItem thisBuildItem)
    {
        rootTransform = thisRootTransform;
        buildItem = thisBuildItem;
        overshootTime = -1f;
    }

    public void Deinit()
    {
        Unsubscribe();
        tween.Stop();
        overshootTime = -1f;
    }

    /// <summary>Starts a flight from where the model is to <paramref name="endPoint"/>; a model already there stops and sends nothing.</summary>
    public void UpdatePosition(Vector3 endPoint)
    {
        if (rootTransform == null)
            return;
        if (rootTransform.LocalPosition != endPoint)
        {
            Subscribe();
            SetCurveEndpoints(endPoint);
            tween.Start(0f, 1f, Duration, easing);
            return;
        }

        Unsubscribe();
        tween.Stop();
        overshootTime = -1f;
    }

    public void SetCurveEndpoints(Vector3 end)
    {
        var start = rootTransform?.LocalPosition ?? Vector3.Zero;
        var dipY = MathF.Min(start.Y, end.Y) - CurveDipPercentage * MathF.Abs(end.Y - start.Y);
        curvePositions[0] = start;
        curvePositions[1] = new Vector3(FloatMath.LerpUnclamped(start.X, end.X, CurveDipPercentage), dipY, end.Z);
        curvePositions[2] = new Vector3(FloatMath.LerpUnclamped(start.X, end.X, 1f - CurveDipPercentage), dipY, end.Z);
        curvePositions[3] = end;
        overshootEndpoint = start.X != end.X || start.Y != end.Y
            ? end + Vector3.ClampMagnitude((end - curvePositions[2]) * OvershootPercentage, MaxOvershootDistance)
            : end;
    }

    public Vector3 PointAlongCubicBezierCurve(float t)
    {
        var u = 1f - FloatMath.Clamp01(t);
        return curvePositions[0] * (u * u * u) + curvePositions[1] * (3f * u * u * t) + curvePositions[2] * (3f * u * t * t) +
               curvePositions[3] * (t * t * t);
    }

    public Vector3 PointAlongOvershoot() =>
        Vector3.LerpUnclamped(curvePositions[3], overshootEndpoint, MathF.Sin(overshootTime / OvershootDuration * MathF.PI));

    /// <summary>One frame of <paramref name="deltaTime"/> seconds.</summary>
    public void OnUpdate(float deltaTime)
    {
        if (rootTransform == null)
            return;
        if (tween.IsRunning)
        {
            tween.Advance(deltaTime);
            rootTransform.LocalPosition = PointAlongCubicBezierCurve(tween.Value);
            if (!tween.IsRunning)
            {
                overshootTime = 0f;
                if (overshootEndpoint == curvePositions[3])
                    FinishPlacement();
            }

            return;
        }

        if (overshootTime < 0f)
            return;
        overshootTime = MathF.Min(overshootTime + deltaTime, OvershootDuration);
        rootTransform.LocalPosition = PointAlongOvershoot();
        if (overshootTime >= OvershootDuration)
        {
            rootTransform.LocalPosition = curvePositions[3];
            FinishPlacement();
        }
    }

    void FinishPlacement()
    {
        overshootTime = -1f;
        Unsubscribe();
        if (buildItem != null && rootTransform != null)
            BuildModeItemRendererFinishedPlacement.SendMessage(buildItem, rootTransform);
    }

    void Subscribe()
    {
        if (subscribed)
            return;
        subscribed = true;
        GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
    }

    void Unsubscribe()
    {
        if (!subscribed)
            return;
        subscribed = false;
        GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
    }
}

/// <summary>
/// Slides a room's model in 0.25 s (quintic in) to a position the fortress gave it without the player's hand: a
/// room that fell when it lost its support, or was lifted by a platform placed under it.
/// </summary>
public sealed class BuildModeTweenDrop
{
    public const float Duration = 0.25f;

    static readonly EasingFunction easing = Easing.QuinticIn;

    readonly FloatTween tween = new();
    readonly EventHandler<GameLoopEventArgs> onUpdate;
    IRoom? room;
    Transform? rootTransform;
    Vector3 start;
    Vector3 end;
    bool subscribed;

    public BuildModeTweenDrop() => onUpdate = (_, e) => OnUpdate(e.DeltaTimeMS);

    public bool IsAnimating => tween.IsRunning;

    public void Init(Transform thisRootTransform, IRoom thisRoom)
    {
        rootTransform = thisRootTransform;
        room = thisRoom;
    }

    public void Deinit()
    {
        Unsubscribe();
        tween.Stop();
    }

    public void UpdatePosition(Vector3 endPoint)
    {
        if (rootTransform == null)
            return;
        if (rootTransform.LocalPosition != endPoint)
        {
            Subscribe();
            start = rootTransform.LocalPosition;
            end = endPoint;
            tween.Start(0f, 1f, Duration, easing);
            return;
        }

        Unsubscribe();
        tween.Stop();
    }

    public void OnUpdate(float deltaTime)
    {
        if (rootTransform == null || !tween.IsRunning)
            return;
        tween.Advance(deltaTime);
        rootTransform.LocalPosition = Vector3.LerpUnclamped(start, end, tween.Value);
        if (tween.IsRunning)
            return;
        Unsubscribe();
        if (room != null)
            BuildModeItemRendererFinishedDropping.SendMessage(room, rootTransform, start.Y < end.Y && !room.OpenRoof);
    }

    void Subscribe()
    {
        if (subscribed)
            return;
        subscribed = true;
        GameLoopEventInvoker.Instance.OnUpdateEvent += onUpdate;
    }

    void Unsubscribe()
    {
        if (!subscribed)
            return;
        subscribed = false;
        GameLoopEventInvoker.Instance.OnUpdateEvent -= onUpdate;
    }
}
