using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>Asks the running driver to advance its simulation by one turn at once, whatever its timer.</summary>
public sealed class CombatExternalActionAdvanceTurn : StaticBaseEvent<CombatExternalActionAdvanceTurn>
{
}
