using BrenkCommon.Core;

namespace ZorvClient;

/// <summary>
/// Raised once per retrieved deferred deep link with the acquisition channel, campaign name and campaign id; the
/// analytics manager reports the three values unchanged.
/// </summary>
public sealed class TelemetrySetAcquisition : StaticBaseEvent<TelemetrySetAcquisition, string, string, int>
{
}
