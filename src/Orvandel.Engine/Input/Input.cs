/*
 * Forwards each query to the input system of whichever engine is current at the moment of the
 * call, holding no input state beyond one idle fallback. Answers therefore follow a change of
 * current engine at once, and otherwise change only when that engine begins a frame or is reset.
 */
namespace Orvandel.Engine;

/// <summary>The current engine's <see cref="InputSystem"/>. Without an engine every query answers "nothing pressed".</summary>
public static class Input
{
    /// <summary>
    /// Has a null source and is never given a frame here, so WheelDelta stays 0 and PinchScale 1.
    /// </summary>
    static readonly InputSystem none = new(null);

    static InputSystem Source => GameEngine.Current?.Input ?? none;

    public static IReadOnlyList<Finger> Fingers => Source.Fingers;
    public static Vector2 PointerPosition => Source.PointerPosition;
    public static float WheelDelta => Source.WheelDelta;
    public static float PinchScale => Source.PinchScale;
    public static string TypedText => Source.TypedText;
    public static bool BackPressed => Source.BackPressed;
    public static bool AnyKeyDown => Source.AnyKeyDown;

    public static bool GetKey(Key key) => Source.GetKey(key);
    public static bool GetKeyDown(Key key) => Source.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Source.GetKeyUp(key);
    public static bool GetButton(PointerButton button) => Source.GetButton(button);
    public static bool GetButtonDown(PointerButton button) => Source.GetButtonDown(button);
    public static bool GetButtonUp(PointerButton button) => Source.GetButtonUp(button);
    public static Finger? GetFinger(int index) => Source.GetFinger(index);
}
