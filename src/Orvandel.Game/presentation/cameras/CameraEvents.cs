using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>The fortress camera's zoom interpolant changed (0 nearest, 1 farthest; beyond while a pinch stretches it).</summary>
public sealed class CameraZoomLevelChanged : StaticBaseEvent<CameraZoomLevelChanged, float>
{
}

// The camera is moved by raising these events; CameraEventHandlerComponent applies them to the controller. Raised
// before the controller exists, or after it is gone, they have nothing to act on and are dropped.

/// <summary>Transition id, target pose, seconds, and a callback that receives the transition started (or null).</summary>
public sealed class CameraEventStartTransition : StaticBaseEvent<CameraEventStartTransition, string, CameraTransform, float, Action<ICameraTransition?>?>
{
}

/// <summary>Ends a running pose transition, leaving the camera where the transition had it.</summary>
public sealed class CameraEventStopTransition : StaticBaseEvent<CameraEventStopTransition>
{
}

/// <summary>Shake profile id, per-axis multipliers, rate, seconds.</summary>
public sealed class CameraEventShake : StaticBaseEvent<CameraEventShake, string, Vector3, float, float>
{
}

/// <summary>Behaviour id, match the previous pose, blend smoothly.</summary>
public sealed class CameraEventEnableCamera : StaticBaseEvent<CameraEventEnableCamera, string, bool, bool>
{
}

/// <summary>As <see cref="CameraEventEnableCamera"/>, then the callback with the behaviour now active (null for an unknown id).</summary>
public sealed class CameraEventEnableCameraAndConfigure : StaticBaseEvent<CameraEventEnableCameraAndConfigure, string, bool, bool, Action<ICameraBehavior?>?>
{
}

/// <summary>Behaviour id, match the previous pose, seconds of the blend.</summary>
public sealed class CameraEventEnableCameraOverTime : StaticBaseEvent<CameraEventEnableCameraOverTime, string, bool, float>
{
}

/// <summary>A tutorial's locks: dragging disabled (auto-panning with it), zooming disabled.</summary>
public sealed class CameraEventForceInputDisabled : StaticBaseEvent<CameraEventForceInputDisabled, bool, bool>
{
}

/// <summary>Puts back the camera of the game-mode state entered last.</summary>
public sealed class CameraEventResetToStateDefault : StaticBaseEvent<CameraEventResetToStateDefault>
{
}

/// <summary>Asks for the interface camera; the callback receives it.</summary>
public sealed class CameraEventGetUiCamera : StaticBaseEvent<CameraEventGetUiCamera, Action<Camera>>
{
}

/// <summary>Switches the world camera on or off; the interface camera then clears only depth (on) or everything (off).</summary>
public sealed class CameraEventSetWorldCameraEnabled : StaticBaseEvent<CameraEventSetWorldCameraEnabled, bool>
{
}

/// <summary>The world camera's culling mask.</summary>
public sealed class CameraEventSetWorldCameraLayerVisibility : StaticBaseEvent<CameraEventSetWorldCameraLayerVisibility, int>
{
}

/// <summary>Puts the world camera's culling mask back to its default.</summary>
public sealed class CameraEventResetWorldCameraLayerVisibility : StaticBaseEvent<CameraEventResetWorldCameraLayerVisibility>
{
}

/// <summary>Start, end, seconds and easing of a field-of-view offset.</summary>
public sealed class CameraEventAnimateFieldOfViewDelta : StaticBaseEvent<CameraEventAnimateFieldOfViewDelta, float, float, float, EasingFunction>
{
}

/// <summary>Whether a drag or pinch on the follow camera hands over to the combat camera; every follow behaviour listens.</summary>
public sealed class CameraEventSetFollowCameraAutoSwapEnabled : StaticBaseEvent<CameraEventSetFollowCameraAutoSwapEnabled, bool>
{
}

/// <summary>Locks or unlocks the kingdom-map camera's position.</summary>
public sealed class CameraLockPosition : StaticBaseEvent<CameraLockPosition, bool>
{
}

/// <summary>The kingdom-map camera's panning bounds.</summary>
public sealed class CameraSetBounds : StaticBaseEvent<CameraSetBounds, Bounds>
{
}

/// <summary>Centres the kingdom-map camera on a point.</summary>
public sealed class CameraSetFocalPoint : StaticBaseEvent<CameraSetFocalPoint, Vector3>
{
}

/// <summary>Plays the animator state of this hash on the animated camera.</summary>
public sealed class AnimatedCameraPlayAnimation : StaticBaseEvent<AnimatedCameraPlayAnimation, int>
{
}
