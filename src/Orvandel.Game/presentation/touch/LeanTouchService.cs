using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>One finger as the touch service reports it: index, screen position in pixels (origin lower left), whether it went down over the interface.</summary>
public readonly record struct TouchFinger(int Index, Vector2 ScreenPosition, bool StartedOverGui);

/// <summary>
/// The touch gestures over the engine's input: finger down, drag and up callbacks and a pinch per frame, polled in
/// the update pass. On desktop the left mouse button is finger 0 and the engine reports the wheel as a pinch.
/// Listeners are plain static events so lower code and tests can feed gestures in without a window.
/// </summary>
public sealed class LeanTouchService : IGameComponent
{
    static readonly List<TouchFinger> fingersOnScreen = new();

    static LeanTouchService()
    {
        ProcessState.Register(ResetListeners);
    }

    public static event Action<TouchFinger>? OnFingerDown;
    public static event Action<TouchFinger>? OnFingerSet;
    public static event Action<TouchFinger>? OnFingerUp;

    /// <summary>The pinch of a frame: the ratio of the spread to the previous frame's (1 = none).</summary>
    public static event Action<float>? OnPinch;

    public static LeanTouchService? Instance => LiveInstance<LeanTouchService>.Current;

    /// <summary>Fingers on the screen this frame.</summary>
    public static int FingerCount => fingersOnScreen.Count;

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public static Vector2 PointerPosition => Input.PointerPosition;

    public void Create()
    {
        LiveInstance<LeanTouchService>.Publish(this);
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
    }

    public void Destroy()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        fingersOnScreen.Clear();
        LiveInstance<LeanTouchService>.Withdraw(this);
    }

    static void ResetListeners()
    {
        OnFingerDown = null;
        OnFingerSet = null;
        OnFingerUp = null;
        OnPinch = null;
        fingersOnScreen.Clear();
    }

    void OnUpdate(object? sender, GameLoopEventArgs e) => Poll(Input.Fingers, Input.PinchScale);

    /// <summary>Turns one frame of the engine's fingers and pinch into the callbacks.</summary>
    public static void Poll(IReadOnlyList<Finger> fingers, float pinchScale)
    {
        fingersOnScreen.Clear();
        for (var i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            var finger = new TouchFinger(f.Index, f.ScreenPosition, f.StartedOverUi);
            if (!f.Up)
                fingersOnScreen.Add(finger);
        }

        for (var i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            var finger = new TouchFinger(f.Index, f.ScreenPosition, f.StartedOverUi);
            if (f.Down)
                OnFingerDown?.Invoke(finger);
            else if (!f.Up)
                OnFingerSet?.Invoke(finger);
            if (f.Up)
                OnFingerUp?.Invoke(finger);
        }

        // The engine already turns wheel notches into a pinch scale; the wheel delta is not added twice.
        var pinch = pinchScale > 0f ? pinchScale : 1f;
        if (pinch != 1f)
            OnPinch?.Invoke(pinch);
    }
}
