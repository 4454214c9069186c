using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>Pauses (true) or resumes (false) the fortress-environment simulation, which hides its characters meanwhile.</summary>
public sealed class PauseFortressSim : StaticBaseEvent<PauseFortressSim, bool>
{
}

/// <summary>The fortress-environment simulation has been populated again after a path-finding scan.</summary>
public sealed class FortressEnvSimRestored : StaticBaseEvent<FortressEnvSimRestored>
{
}
