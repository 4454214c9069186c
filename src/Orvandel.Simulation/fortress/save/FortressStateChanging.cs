using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>The fortress layout starts (true) or stops (false) changing; the fortress-view simulation pauses meanwhile.</summary>
public sealed class FortressStateChanging : StaticBaseEvent<FortressStateChanging, bool>
{
}
