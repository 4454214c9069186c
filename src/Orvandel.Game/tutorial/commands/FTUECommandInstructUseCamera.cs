using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// Teaches the player to pan or zoom the camera: the overlay shows only a pointer (toward the target point for a pan,
/// a pinch at the centre for a zoom), camera input other than the taught gesture is forced off, and buttons do not
/// react; the command completes once the target lies inside the margins or the camera's depth inside the range.
/// The skip button stays usable throughout: a tap on it skips the tutorial even though the interface takes no input.
/// </summary>
public sealed class FTUECommandInstructUseCamera : FTUECommandBase
{
    public enum MovementMode
    {
        Pan = 0,
        Zoom = 1,
    }

    public enum TargetingMode
    {
        GridPosition = 0,
        WorldPosition = 1,
        Room = 2,
        Character = 3,
    }

    /// <summary>The main camera's world position, viewport projection and aspect ratio; none without a camera.</summary>
    public static readonly Hook<Func<(Vector3 Position, Func<Vector3, Vector2> Viewport, float Aspect)?>> View = new(static () =>
    {
        if (Camera.Main is not { } camera)
            return null;
        return (camera.Transform.Position, world =>
        {
            var v = camera.WorldToViewportPoint(world);
            return new Vector2(v.X, v.Y);
        }, camera.Aspect);
    });

    /// <summary>Switches the interface's input on or off; the default is the engine's event system.</summary>
    public static readonly Hook<Action<bool>> SetInterfaceInput = new(static on =>
    {
        if (GameEngine.Current is { } engine)
            engine.Ui.Events.Enabled = on;
    });

    /// <summary>Whether the interface takes input now.</summary>
    public static readonly Hook<Func<bool>> InterfaceInput = new(static () => GameEngine.Current?.Ui.Events.Enabled ?? true);

    readonly Action<TouchFinger> onFingerDown, onFingerUp;
    Vector3 targetWorldPoint;
    bool switchedInputOff;
    int skipFinger = -1;

    public FTUECommandInstructUseCamera()
    {
        // With the interface's input off the skip button cannot take its own click; a press and release on it skips.
        onFingerDown = finger =>
        {
            if (FTUEScreenHooks.IsOverSkipButton.Value(finger.ScreenPosition.X, finger.ScreenPosition.Y))
                skipFinger = finger.Index;
        };
        onFingerUp = finger =>
        {
            if (finger.Index != skipFinger)
                return;
            skipFinger = -1;
            if (IsRunning && FTUEScreenHooks.IsOverSkipButton.Value(finger.ScreenPosition.X, finger.ScreenPosition.Y))
                FTUETutorialSkipActive.SendMessage();
        };
    }

    public int Movement { get; set; }

    public int Targeting { get; set; }

    public int Id { get; set; }

    public FTUEVector2 Point { get; set; } = new();

    public FTUEVector2 ContextualData { get; set; } = new();

    public FTUEVector2 WorldPinScreenBorder { get; set; } = new();

    /// <summary>The world point a pan brings on screen.</summary>
    public Vector3 TargetWorldPoint => targetWorldPoint;

    /// <summary>
    /// Where depth <paramref name="z"/> lies in the range (0 at its x end, 1 at its y end). An empty range has no
    /// inside to divide: its end itself counts as reached (0), any other depth as before (-1) or past (2) it.
    /// </summary>
    public static float ZoomInterpolant(float z, float rangeStart, float rangeEnd)
    {
        var span = rangeEnd - rangeStart;
        if (MathF.Abs(span) < 1e-6f)
            return MathF.Abs(z - rangeStart) < 1e-3f ? 0f : z < rangeStart ? -1f : 2f;
        return (z - rangeStart) / span;
    }

    /// <summary>Whether viewport point <paramref name="v"/> lies inside the margins (fractions of the screen per side).</summary>
    public static bool InsideMargins(Vector2 v, Vector2 margins) =>
        margins.X <= v.X && v.X <= 1f - margins.X && margins.Y <= v.Y && v.Y <= 1f - margins.Y;

    /// <summary>The pan pointer's rotation toward viewport point <paramref name="v"/> from the centre, on a screen of <paramref name="aspect"/>.</summary>
    public static float PanRotation(Vector2 v, float aspect)
    {
        var d = v - new Vector2(0.5f, 0.5f);
        return MathF.Atan2(d.Y, d.X * aspect) * 57.29578f;
    }

    protected override void OnRun()
    {
        skipFinger = -1;
        var overlay = TutorialScreens.OpenOverlay();
        if (overlay != null)
        {
            overlay.ClearFocus();
            overlay.HideTargetRect();
            overlay.SetOpacity(0f);
            overlay.CatchesTouches = false;
        }

        var pan = Movement != (int)MovementMode.Zoom;
        var range = Math.Abs(ContextualData.y - ContextualData.x);
        if (!pan && range < 1e-6f)
            Log.Warning($"tutorial camera instruction: the zoom range {ContextualData.x}..{ContextualData.y} is empty; its end counts as reached");
        targetWorldPoint = pan ? RefreshTargetWorldPoint() : Vector3.Zero;
        if (overlay != null)
        {
            var screen = FTUECommandUiHighlight.ScreenSize.Value();
            if (pan)
            {
                overlay.SetPointerState(TutorialPointerState.Swipe);
                overlay.ShowPointerToWorld(targetWorldPoint, new Vector2(WorldPinScreenBorder.x, WorldPinScreenBorder.y));
            }
            else
            {
                overlay.PositionPointer(screen * 0.5f, 0f);
            }
        }

        if (Step())
            return;
        EachFrame((_, _) => Step());
        CameraEventForceInputDisabled.SendMessage(!pan, pan);
        LeanTouchService.OnFingerDown += onFingerDown;
        LeanTouchService.OnFingerUp += onFingerUp;
        if (InterfaceInput.Value())
        {
            SetInterfaceInput.Value(false);
            switchedInputOff = true;
        }
    }

    /// <summary>One frame of the instruction: the pointer follows the camera, and the command completes once the goal is met.</summary>
    bool Step()
    {
        if (View.Value() is not { } view)
            return false;
        if (Movement == (int)MovementMode.Zoom)
        {
            var t = ZoomInterpolant(view.Position.Z, ContextualData.x, ContextualData.y);
            if (TutorialScreens.Overlay is { } overlay)
            {
                if (t < 0f)
                    overlay.SetPointerState(TutorialPointerState.PinchClose);
                else if (t > 1f)
                    overlay.SetPointerState(TutorialPointerState.PinchOpen);
            }

            if (t is >= 0f and <= 1f)
            {
                Complete();
                return true;
            }

            return false;
        }

        var v = view.Viewport(targetWorldPoint);
        if (TutorialScreens.Overlay is { WorldTarget: null } shown)
            shown.PositionPointer(FTUECommandUiHighlight.ScreenSize.Value() * 0.5f, PanRotation(v, view.Aspect));
        if (InsideMargins(v, new Vector2(ContextualData.x, ContextualData.y)))
        {
            Complete();
            return true;
        }

        return false;
    }

    void Complete()
    {
        if (!IsRunning)
            return;
        Finish();
    }

    Vector3 RefreshTargetWorldPoint()
    {
        switch ((TargetingMode)Targeting)
        {
            case TargetingMode.GridPosition:
                var cell = new Int2((int)MathF.Round(Point.x, MidpointRounding.ToEven), (int)MathF.Round(Point.y, MidpointRounding.ToEven));
                return ZorvCore.FortressMap.Grid.Instance == null ? Vector3.Zero : GridSpaceConvertor.ToWorldSpacePosition(cell, 48u);
            case TargetingMode.WorldPosition:
                return new Vector3(Point.x, Point.y, 0f);
            case TargetingMode.Room:
                if (RoomPlacementRegister.Instance?.Find(Id) is { } room)
                    return new Vector3(room.CentrePoint.x, room.CentrePoint.y, 0f);
                Log.Error($"tutorial camera instruction: no room of type {Id}; the pointer points at the origin");
                return Vector3.Zero;
            case TargetingMode.Character:
                if (FTUECommandInstructPlayCard.WorldTarget.Value(FTUECommandInstructPlayCard.TargetingMode.Character, Id) is { } found)
                    return found.Point;
                Log.Error($"tutorial camera instruction: no character {Id}; the pointer points at the origin");
                return Vector3.Zero;
            default:
                return Vector3.Zero;
        }
    }

    protected override void OnCleanUp()
    {
        TutorialScreens.Overlay?.HidePointerToWorld();
        TutorialScreens.CloseOverlay();
        CameraEventForceInputDisabled.SendMessage(false, false);
        LeanTouchService.OnFingerDown -= onFingerDown;
        LeanTouchService.OnFingerUp -= onFingerUp;
        skipFinger = -1;
        if (switchedInputOff)
        {
            switchedInputOff = false;
            SetInterfaceInput.Value(true);
        }
    }
}
