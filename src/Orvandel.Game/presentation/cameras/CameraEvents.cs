using BrenkCommon.Core;

namespace ZorvClient;

/// <summary>The fortress camera's zoom interpolant changed (0 nearest, 1 farthest; beyond while a pinch stretches it).</summary>
public sealed class CameraZoomLevelChanged : StaticBaseEvent<CameraZoomLevelChanged, float>
{
}
