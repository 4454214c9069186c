using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>Switches turn drivers to a turn every frame (true, while a path preview runs) or back to real time (false).</summary>
public sealed class InstantTurnSpeed : StaticBaseEvent<InstantTurnSpeed, bool>
{
}

/// <summary>Raised when a driver has built its simulation and renderer.</summary>
public sealed class SimInitializationComplete : StaticBaseEvent<SimInitializationComplete>
{
}

/// <summary>The targeting manager has no path request of the tick outstanding any more.</summary>
public sealed class TargetingManagerPathingComplete : StaticBaseEvent<TargetingManagerPathingComplete>
{
}

/// <summary>The fortress environment simulation hides (false) or shows (true) its characters.</summary>
public sealed class ShowAllCharacters : StaticBaseEvent<ShowAllCharacters, bool>
{
}

/// <summary>The presentation plays every queued simulation event now.</summary>
public sealed class ProcessPendingSimEventsImmediately : StaticBaseEvent<ProcessPendingSimEventsImmediately>
{
}

/// <summary>The presentation scales the character with this id (an outpost leader).</summary>
public sealed class ScaleCharacter : StaticBaseEvent<ScaleCharacter, int>
{
}
