using XnaGeometry;

namespace ZorvCore;

/// <summary>What the path queries need of a walking combatant (a combat character).</summary>
public interface INavigationAgent
{
    Int3 Position { get; }

    bool IsFlying { get; }

    /// <summary>The path the agent walks, claimed by the agent; null without one.</summary>
    FortressPath? NavigationPath { get; set; }

    /// <summary>
    /// The footprint positions of the hatch blocking the agent, while that hatch still exists as a stationary
    /// combatant; null otherwise.
    /// </summary>
    IReadOnlyList<Int3>? BlockingHatchFootprint { get; }
}
