using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>Pauses (true) or resumes (false) the fortress-environment simulation, which hides its characters meanwhile.</summary>
public sealed class PauseFortressSim : StaticBaseEvent<PauseFortressSim, bool>
{
}

/// <summary>Asks the running driver to advance its simulation by one turn at once, whatever its timer.</summary>
public sealed class CombatExternalActionAdvanceTurn : StaticBaseEvent<CombatExternalActionAdvanceTurn>
{
}
