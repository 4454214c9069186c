using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>Asks the path-finding manager to scan its graphs over the fortress now on show.</summary>
public sealed class StartAStarScanEvent : StaticBaseEvent<StartAStarScanEvent>
{
}

/// <summary>Sent by the path-finding manager when a scan and the room set-up after it are done.</summary>
public sealed class AStarScanCompleteEvent : StaticBaseEvent<AStarScanCompleteEvent>
{
}
