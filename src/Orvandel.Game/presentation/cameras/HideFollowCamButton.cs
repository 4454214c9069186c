using BrenkCommon.Core;

namespace ZorvClient.UI;

/// <summary>A camera trigger took the camera over; the battle screen hides its follow-camera button.</summary>
public sealed class HideFollowCamButton : StaticBaseEvent<HideFollowCamButton>
{
}
