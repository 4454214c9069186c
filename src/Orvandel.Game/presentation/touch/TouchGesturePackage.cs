using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>One finger as the touch service reports it: index, screen position in pixels (origin lower left), whether it went down over the interface.</summary>
public readonly record struct TouchFinger(int Index, Vector2 ScreenPosition, bool StartedOverGui);

/// <summary>
/// The touch-gesture package: the fingers on the screen, the fingers lifted in the last frame, and the sixteen
/// gesture hooks, fed each frame from the engine's fingers and pinch by the <see cref="TouchGestureRunner"/> component. On
/// desktop the left mouse button is finger 0 and the engine reports the wheel as a pinch. The hooks are plain static
/// events so lower code and tests can feed gestures in without a window; <see cref="TouchInputService"/> gives
/// them a clean state whenever the application starts or resets.
/// </summary>
public static class LeanTouchService
{
    /// <summary>A finger that stays within this many pixels of where it went down still taps.</summary>
    public const float TapThreshold = 10f;

    /// <summary>A finger lifted within this many seconds taps (when it stayed put) or swipes (when it moved far).</summary>
    public const float TapSeconds = 0.5f;

    /// <summary>A quick finger that moved at least this many pixels swipes.</summary>
    public const float SwipeThreshold = 50f;

    /// <summary>A finger held still for this many seconds is a long press.</summary>
    public const float HeldSeconds = 0.5f;

    static List<TouchFinger>? fingers = new();
    static List<TouchFinger>? inactiveFingers = new();
    static readonly HashSet<int> heldFingers = new();

    static LeanTouchService() => ProcessState.Register(ResetState);

    /// <summary>The package's running touch component, or none.</summary>
    public static TouchGestureRunner? CurrentInstance { get; internal set; }

    /// <summary>A finger went down (its first frame).</summary>
    public static event Action<TouchFinger>? OnFingerDown;

    /// <summary>A finger is held (every frame while it is down, from the frame after it went down).</summary>
    public static event Action<TouchFinger>? OnFingerSet;

    /// <summary>A finger went up (its last frame).</summary>
    public static event Action<TouchFinger>? OnFingerUp;

    /// <summary>A held finger moved this frame: the finger and its screen movement.</summary>
    public static event Action<TouchFinger, Vector2>? OnFingerDrag;

    /// <summary>A finger went up quickly near where it went down.</summary>
    public static event Action<TouchFinger>? OnFingerTap;

    /// <summary>A finger went up quickly far from where it went down: the finger and its whole movement.</summary>
    public static event Action<TouchFinger, Vector2>? OnFingerSwipe;

    /// <summary>A finger has been held still long enough to be a long press (once).</summary>
    public static event Action<TouchFinger>? OnFingerHeldDown;

    /// <summary>A long press goes on (every frame after it began).</summary>
    public static event Action<TouchFinger>? OnFingerHeldSet;

    /// <summary>A long press ended.</summary>
    public static event Action<TouchFinger>? OnFingerHeldUp;

    /// <summary>Several fingers tapped in the same frame: how many.</summary>
    public static event Action<int>? OnMultiTap;

    /// <summary>The fingers on the screen moved this frame: their mean screen movement.</summary>
    public static event Action<Vector2>? OnDrag;

    /// <summary>As <see cref="OnDrag"/>, while exactly one finger is on the screen.</summary>
    public static event Action<Vector2>? OnSoloDrag;

    /// <summary>As <see cref="OnDrag"/>, while two or more fingers are on the screen.</summary>
    public static event Action<Vector2>? OnMultiDrag;

    /// <summary>The pinch of a frame: the ratio of the spread to the previous frame's (1 = none).</summary>
    public static event Action<float>? OnPinch;

    /// <summary>Two fingers turned about their centre this frame, in degrees (counter-clockwise positive).</summary>
    public static event Action<float>? OnTwistDegrees;

    /// <summary>As <see cref="OnTwistDegrees"/>, in radians.</summary>
    public static event Action<float>? OnTwistRadians;

    /// <summary>Fingers on the screen this frame (empty while the package is down).</summary>
    public static IReadOnlyList<TouchFinger> Fingers => (IReadOnlyList<TouchFinger>?)fingers ?? Array.Empty<TouchFinger>();

    /// <summary>Fingers lifted in the last frame.</summary>
    public static IReadOnlyList<TouchFinger> InactiveFingers => (IReadOnlyList<TouchFinger>?)inactiveFingers ?? Array.Empty<TouchFinger>();

    /// <summary>Fingers on the screen this frame.</summary>
    public static int FingerCount => fingers?.Count ?? 0;

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public static Vector2 PointerPosition => Input.PointerPosition;

    /// <summary>True while a hook has a listener (for checks that a reset left none).</summary>
    public static bool HasAnyListener =>
        OnFingerDown != null || OnFingerSet != null || OnFingerUp != null || OnFingerDrag != null || OnFingerTap != null ||
        OnFingerSwipe != null || OnFingerHeldDown != null || OnFingerHeldSet != null || OnFingerHeldUp != null ||
        OnMultiTap != null || OnDrag != null || OnSoloDrag != null || OnMultiDrag != null || OnPinch != null ||
        OnTwistDegrees != null || OnTwistRadians != null;

    /// <summary>Makes fresh, empty finger lists.</summary>
    internal static void MakeFingerLists()
    {
        fingers = new List<TouchFinger>();
        inactiveFingers = new List<TouchFinger>();
        heldFingers.Clear();
    }

    /// <summary>Empties and drops both finger lists.</summary>
    internal static void DropFingerLists()
    {
        fingers?.Clear();
        inactiveFingers?.Clear();
        fingers = null;
        inactiveFingers = null;
        heldFingers.Clear();
    }

    /// <summary>Empties all sixteen gesture hooks.</summary>
    internal static void ClearHooks()
    {
        OnFingerDown = null;
        OnFingerSet = null;
        OnFingerUp = null;
        OnFingerDrag = null;
        OnFingerTap = null;
        OnFingerSwipe = null;
        OnFingerHeldDown = null;
        OnFingerHeldSet = null;
        OnFingerHeldUp = null;
        OnMultiTap = null;
        OnDrag = null;
        OnSoloDrag = null;
        OnMultiDrag = null;
        OnPinch = null;
        OnTwistDegrees = null;
        OnTwistRadians = null;
    }

    static void ResetState()
    {
        CurrentInstance = null;
        ClearHooks();
        MakeFingerLists();
    }

    /// <summary>Turns one frame of the engine's fingers and pinch into the finger lists and the hooks.</summary>
    public static void Poll(IReadOnlyList<Finger> frameFingers, float pinchScale)
    {
        // Fingers fed while the package is down still reach the hooks; the lists come back on the next start.
        fingers ??= new List<TouchFinger>();
        inactiveFingers ??= new List<TouchFinger>();
        fingers.Clear();
        inactiveFingers.Clear();
        var moved = Vector2.Zero;
        var movers = 0;
        for (var i = 0; i < frameFingers.Count; i++)
        {
            var f = frameFingers[i];
            var finger = new TouchFinger(f.Index, f.ScreenPosition, f.StartedOverUi);
            if (f.Up)
            {
                inactiveFingers.Add(finger);
            }
            else
            {
                fingers.Add(finger);
                moved += f.ScreenDelta;
                movers++;
            }
        }

        var taps = 0;
        for (var i = 0; i < frameFingers.Count; i++)
        {
            var f = frameFingers[i];
            var finger = new TouchFinger(f.Index, f.ScreenPosition, f.StartedOverUi);
            if (f.Down)
                OnFingerDown?.Invoke(finger);
            else if (!f.Up)
                OnFingerSet?.Invoke(finger);

            if (!f.Up && !f.Down && f.ScreenDelta != Vector2.Zero)
                OnFingerDrag?.Invoke(finger, f.ScreenDelta);

            var still = f.TotalDelta.Length < TapThreshold;
            if (!f.Up && still && f.Age >= HeldSeconds)
            {
                if (heldFingers.Add(f.Index))
                    OnFingerHeldDown?.Invoke(finger);
                else
                    OnFingerHeldSet?.Invoke(finger);
            }
            else if (heldFingers.Remove(f.Index))
            {
                OnFingerHeldUp?.Invoke(finger);
            }

            if (!f.Up)
                continue;
            OnFingerUp?.Invoke(finger);
            if (f.Age < TapSeconds && still)
            {
                taps++;
                OnFingerTap?.Invoke(finger);
            }
            else if (f.Age < TapSeconds && f.TotalDelta.Length >= SwipeThreshold)
            {
                OnFingerSwipe?.Invoke(finger, f.TotalDelta);
            }
        }

        if (taps > 1)
            OnMultiTap?.Invoke(taps);

        if (movers > 0 && moved != Vector2.Zero)
        {
            var mean = moved / movers;
            OnDrag?.Invoke(mean);
            if (movers == 1)
                OnSoloDrag?.Invoke(mean);
            else
                OnMultiDrag?.Invoke(mean);
        }

        if (movers >= 2)
            Twist(frameFingers);

        // The engine already turns wheel notches into a pinch scale; the wheel delta is not added twice.
        var pinch = pinchScale > 0f ? pinchScale : 1f;
        if (pinch != 1f)
            OnPinch?.Invoke(pinch);
    }

    /// <summary>The turn of the line between the first two held fingers since the previous frame.</summary>
    static void Twist(IReadOnlyList<Finger> frameFingers)
    {
        Finger? a = null, b = null;
        for (var i = 0; i < frameFingers.Count && b == null; i++)
        {
            if (frameFingers[i].Up)
                continue;
            if (a == null)
                a = frameFingers[i];
            else
                b = frameFingers[i];
        }

        if (a == null || b == null || a.Down || b.Down)
            return;
        var before = b.LastScreenPosition - a.LastScreenPosition;
        var now = b.ScreenPosition - a.ScreenPosition;
        if (before == Vector2.Zero || now == Vector2.Zero)
            return;
        var radians = MathF.Atan2(before.X * now.Y - before.Y * now.X, before.X * now.X + before.Y * now.Y);
        if (radians == 0f)
            return;
        OnTwistDegrees?.Invoke(radians * (180f / MathF.PI));
        OnTwistRadians?.Invoke(radians);
    }
}

/// <summary>The package's touch component: while it runs it feeds the engine's fingers to <see cref="LeanTouchService"/> each frame.</summary>
public sealed class TouchGestureRunner : Component
{
    protected override void OnEnabled()
    {
        LeanTouchService.CurrentInstance ??= this;
    }

    protected override void OnDisabled()
    {
        if (ReferenceEquals(LeanTouchService.CurrentInstance, this))
            LeanTouchService.CurrentInstance = null;
    }

    protected override void OnUpdate()
    {
        if (ReferenceEquals(LeanTouchService.CurrentInstance, this))
            LeanTouchService.Poll(Input.Fingers, Input.PinchScale);
    }
}
