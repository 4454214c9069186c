using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Missions;

/// <summary>
/// A daily mission was rerolled (the service accepted it): the profile it lives in, the mission before and after,
/// and the crowns paid. The analytics turn it into their reroll event.
/// </summary>
public sealed class DailyMissionRerolled : StaticBaseEvent<DailyMissionRerolled, PlayerProfile?, Mission?, Mission?, int>
{
}

/// <summary>A mission plus task was collected (the service accepted it); none when the profile no longer held it.</summary>
public sealed class PlusMissionCollected : StaticBaseEvent<PlusMissionCollected, PlusMission?>
{
}
