using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>Switches turn drivers to a turn every frame (true, while a path preview runs) or back to real time (false).</summary>
public sealed class InstantTurnSpeed : StaticBaseEvent<InstantTurnSpeed, bool>
{
}

/// <summary>Pauses (true) or resumes (false) the fortress-environment simulation, which hides its characters meanwhile.</summary>
public sealed class PauseFortressSim : StaticBaseEvent<PauseFortressSim, bool>
{
}

/// <summary>Asks the running driver to advance its simulation by one turn at once, whatever its timer.</summary>
public sealed class CombatExternalActionAdvanceTurn : StaticBaseEvent<CombatExternalActionAdvanceTurn>
{
}

/// <summary>Raised when a driver has built its simulation and renderer.</summary>
public sealed class SimInitializationComplete : StaticBaseEvent<SimInitializationComplete>
{
}
